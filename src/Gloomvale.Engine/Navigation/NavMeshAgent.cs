namespace Gloomvale.Engine;

/// <summary>
/// Walks the surfaces along computed corners at exactly <see cref="speed"/>. The body stands at the surface point
/// plus the surface's up times <see cref="baseOffset"/>. Paths are computed at once, so <see cref="pathPending"/> is
/// always false. Without automatic link traversal the agent stops at a link's start until
/// <see cref="CompleteOffMeshLink"/>.
/// </summary>
public class NavMeshAgent : Behaviour
{
    private const float ArriveEpsilon = 1e-4f;

    public float speed { get; set; } = 3.5f;
    public float angularSpeed { get; set; } = 120f;

    /// <summary>Kept for scene data: agents reach their speed at once.</summary>
    public float acceleration { get; set; } = 8f;

    public float stoppingDistance { get; set; }
    public float baseOffset { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public bool updateRotation { get; set; } = true;
    public bool updateUpAxis { get; set; } = true;
    public bool updatePosition { get; set; } = true;
    public bool autoTraverseOffMeshLink { get; set; } = true;
    public bool autoRepath { get; set; } = true;
    public bool isStopped { get; set; }
    public int areaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>
    /// Whether the agent walks on from a floor onto a wall (or a wall onto a ceiling) where the two meet, as a
    /// climbing body whose up follows the surface does. Hand-placed links are taken either way.
    /// </summary>
    public bool followSurfaceSeams { get; set; }

    [NonSerialized] private bool _placed;
    [NonSerialized] private Vector3 _position;
    [NonSerialized] private NavSurface? _surface;
    [NonSerialized] private Vector3 _lastWritten;
    [NonSerialized] private bool _hasWritten;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private readonly NavMeshPath _route = new();
    [NonSerialized] private readonly NavMeshPath _view = new();
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private int _next;
    [NonSerialized] private Vector3 _destination;
    // What was asked for: a partial path repaths toward it, not toward where it had to stop.
    [NonSerialized] private Vector3 _requested;
    [NonSerialized] private bool _onLink;
    [NonSerialized] private bool _linkWaiting;
    [NonSerialized] private OffMeshLinkData _linkData;
    [NonSerialized] private int _graphVersion;

    public bool pathPending => false;
    public bool hasPath => _hasPath;
    public bool isOnNavMesh => EnsurePlaced();
    public bool isOnOffMeshLink => _onLink;
    public OffMeshLinkData currentOffMeshLinkData => _onLink ? _linkData : default;
    public NavMeshPathStatus pathStatus => _hasPath ? _route.status : NavMeshPathStatus.PathInvalid;

    /// <summary>The object whose surface is under the agent.</summary>
    public SceneObject? currentSurfaceObject
    {
        get
        {
            EnsurePlaced();
            return _surface is not null && EngineObject.IsAlive(_surface) ? _surface.gameObject : null;
        }
    }

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The agent's point on its surface (the transform stands <see cref="baseOffset"/> above it).</summary>
    public Vector3 nextPosition
    {
        get
        {
            EnsurePlaced();
            return _position;
        }
        set
        {
            if (!NavWorld.Sample(value, NavMesh.SampleLimit, areaMask, out Vector3 p, out NavSurface? s)) return;
            _position = p;
            _surface = s;
            _placed = true;
            WriteTransform();
        }
    }

    public Vector3 destination
    {
        get => _hasPath ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>The length of the rest of the path; 0 with no path and on arrival.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            Vector3[] c = _route.cornerBuffer;
            int count = _route.cornerCount;
            if (_next >= count) return 0f;
            float sum = Vector3.Distance(_position, c[_next]);
            for (int i = _next; i < count - 1; i++) sum += Vector3.Distance(c[i], c[i + 1]);
            return sum;
        }
    }

    /// <summary>The rest of the path: corner 0 is where the agent is now.</summary>
    public NavMeshPath path
    {
        get
        {
            if (!_hasPath)
            {
                _view.ClearCorners();
                return _view;
            }
            Vector3[] c = _route.cornerBuffer;
            int count = Math.Max(1, _route.cornerCount - _next + 1);
            _view.Reserve(count);
            _view.cornerBuffer[0] = _position;
            for (int i = 1; i < count; i++) _view.cornerBuffer[i] = c[_next + i - 1];
            _view.cornerCount = count;
            _view.status = _route.status;
            return _view;
        }
        set => SetPath(value);
    }

    private Vector3 SurfaceUp => NavWorld.UpAt(_surface);

    private bool EnsurePlaced()
    {
        if (_placed && _surface is not null && EngineObject.IsAlive(_surface) && _surface.isActiveAndEnabled) return true;
        Vector3 p = transform.position;
        if (!NavWorld.Sample(p, NavMesh.SampleLimit + MathF.Abs(baseOffset), areaMask, out Vector3 first, out NavSurface? s)) return _placed = false;
        Vector3 up = NavWorld.UpAt(s);
        if (NavWorld.Sample(p - up * baseOffset, NavMesh.SampleLimit, areaMask, out Vector3 exact, out NavSurface? s2))
        {
            first = exact;
            s = s2;
        }
        _position = first;
        _surface = s;
        _placed = true;
        return true;
    }

    /// <summary>Places the agent at the nearest surface point and clears its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavWorld.Sample(newPosition, float.PositiveInfinity, areaMask, out Vector3 p, out NavSurface? s)) return false;
        _position = p;
        _surface = s;
        _placed = true;
        ClearPath();
        _velocity = Vector3.zero;
        WriteTransform();
        return true;
    }

    public bool SetDestination(Vector3 target)
    {
        if (!EnsurePlaced())
        {
            Log.Warning("SetDestination can only be called on an agent that stands on a walkable surface.");
            return false;
        }
        if (!NavWorld.CalculatePath(_position, target, areaMask, followSurfaceSeams, _route))
        {
            return false;
        }
        _requested = target;
        StartRoute();
        return true;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!EnsurePlaced())
        {
            path.ClearCorners();
            return false;
        }
        return NavWorld.CalculatePath(_position, targetPosition, areaMask, followSurfaceSeams, path);
    }

    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.status == NavMeshPathStatus.PathInvalid || path.cornerCount == 0 || !EnsurePlaced())
        {
            ClearPath();
            return false;
        }
        if (!ReferenceEquals(path, _route)) _route.CopyFrom(path);
        _requested = _route.Corner(_route.cornerCount - 1);
        StartRoute();
        return true;
    }

    private void StartRoute()
    {
        int count = _route.cornerCount;
        _hasPath = count > 0;
        _next = count > 1 ? 1 : 0;
        if (count > 0 && Vector3.Distance(_route.Corner(0), _position) > ArriveEpsilon) _next = 0;
        _destination = count > 0 ? _route.Corner(count - 1) : _position;
        _requested = _route.status == NavMeshPathStatus.PathPartial ? _requested : _destination;
        _onLink = false;
        _linkWaiting = false;
        _graphVersion = NavWorld.GraphVersion;
    }

    public void ResetPath() => ClearPath();

    private void ClearPath()
    {
        _hasPath = false;
        _route.ClearCorners();
        _next = 0;
        _onLink = false;
        _linkWaiting = false;
    }

    /// <summary>Ends the current link: the agent lands at its end and goes on along the path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _position = _linkData.endPos;
        _onLink = false;
        _linkWaiting = false;
        if (_hasPath && _next < _route.cornerCount) _next++;
        _surface = _route.SurfaceOf(_next - 1) ?? NavWorld.SurfaceAt(_position);
        WriteTransform();
    }

    /// <summary>Displaces the agent along its surface without touching its path.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced()) return;
        _position = NavWorld.MoveAlongSurface(_position, offset, areaMask, out NavSurface? s);
        if (s is not null) _surface = s;
        WriteTransform();
    }

    internal void Tick(float dt)
    {
        if (!EnsurePlaced()) return;
        FollowTransform();
        if (_hasPath && autoRepath && _graphVersion != NavWorld.GraphVersion && !_onLink)
        {
            _graphVersion = NavWorld.GraphVersion;
            Vector3 goal = _requested;
            if (!NavWorld.CalculatePath(_position, goal, areaMask, followSurfaceSeams, _route)) ClearPath();
            else StartRoute();
        }

        Vector3 before = _position;
        if (_hasPath && !isStopped && !_linkWaiting)
        {
            float budget = speed * dt;
            float left = remainingDistance - stoppingDistance;
            if (left < budget) budget = MathF.Max(left, 0f);
            Advance(budget);
        }
        _velocity = dt > 0f ? (_position - before) / dt : Vector3.zero;
        // An agent that stopped at a link's start stands there, but does not turn until the link is completed.
        WriteTransform();
        if (_linkWaiting) return;
        Turn(dt);
    }

    private void Advance(float budget)
    {
        Vector3[] c = _route.cornerBuffer;
        while (_next < _route.cornerCount)
        {
            bool linkLeg = _next >= 1 && _route.IsLinkLeg(_next - 1);
            if (linkLeg && !_onLink)
            {
                _linkData = new OffMeshLinkData { startPos = c[_next - 1], endPos = c[_next], valid = true, owner = _route.legLinks[_next - 1] };
                _onLink = true;
                if (!autoTraverseOffMeshLink)
                {
                    _linkWaiting = true;
                    return;
                }
            }
            if (budget <= 0f) return;
            Vector3 target = c[_next];
            Vector3 d = target - _position;
            float dist = d.magnitude;
            if (dist <= budget + ArriveEpsilon)
            {
                _position = target;
                budget -= dist;
                if (_route.SurfaceOf(_next) is { } s) _surface = s;
                if (linkLeg) _onLink = false;
                _next++;
                continue;
            }
            _position += d * (budget / dist);
            if (!linkLeg)
            {
                NavSurface? s = _route.SurfaceOf(_next - 1);
                // On a leg crossing from one surface onto a stitched neighbour, the nearer one carries the agent.
                _surface = NavWorld.SurfaceAt(_position) ?? s ?? _surface;
            }
            return;
        }
    }

    /// <summary>A transform moved by someone else moves the agent there (projected onto the surfaces).</summary>
    private void FollowTransform()
    {
        if (!updatePosition || !_hasWritten) return;
        Vector3 now = transform.position;
        if ((now - _lastWritten).sqrMagnitude < 1e-8f) return;
        Vector3 up = SurfaceUp;
        if (NavWorld.Sample(now - up * baseOffset, NavMesh.SampleLimit, areaMask, out Vector3 p, out NavSurface? s))
        {
            _position = p;
            _surface = s;
        }
        _lastWritten = now;
    }

    private void WriteTransform()
    {
        if (!updatePosition) return;
        Vector3 p = _position + SurfaceUp * baseOffset;
        // Standing still writes nothing, so the body's colliders are not re-synced for nothing.
        if (_hasWritten && p.x == _lastWritten.x && p.y == _lastWritten.y && p.z == _lastWritten.z) return;
        transform.position = p;
        _lastWritten = p;
        _hasWritten = true;
    }

    private void Turn(float dt)
    {
        Vector3 up = updateUpAxis ? SurfaceUp : Vector3.up;
        Transform t = transform;
        if (updateRotation)
        {
            Vector3 facing = Vector3.ProjectOnPlane(_velocity, up);
            if (facing.sqrMagnitude < 1e-8f) return;
            Quaternion want = Quaternion.LookRotation(facing, up);
            t.rotation = Quaternion.RotateTowards(t.rotation, want, angularSpeed * dt);
        }
        else if (updateUpAxis && Vector3.Angle(t.up, up) > 0.01f)
        {
            t.rotation = Quaternion.FromToRotation(t.up, up) * t.rotation;
        }
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        NavWorld.AddAgent(this);
    }

    internal override void EngineDeactivated()
    {
        NavWorld.RemoveAgent(this);
        base.EngineDeactivated();
    }

    internal override void EngineDestroyed()
    {
        NavWorld.RemoveAgent(this);
        base.EngineDestroyed();
    }
}
