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

    [NonSerialized] private bool placed;
    [NonSerialized] private Vector3 position;
    [NonSerialized] private NavSurface? surface;
    [NonSerialized] private Vector3 lastWritten;
    [NonSerialized] private bool hasWritten;
    [NonSerialized] private Vector3 velocityValue;
    [NonSerialized] private readonly NavMeshPath route = new();
    [NonSerialized] private readonly NavMeshPath view = new();
    [NonSerialized] private bool hasPathValue;
    [NonSerialized] private int next;
    [NonSerialized] private Vector3 destinationValue;
    [NonSerialized] private bool onLink;
    [NonSerialized] private bool linkWaiting;
    [NonSerialized] private OffMeshLinkData linkData;
    [NonSerialized] private int graphVersion;

    public bool pathPending => false;
    public bool hasPath => hasPathValue;
    public bool isOnNavMesh => EnsurePlaced();
    public bool isOnOffMeshLink => onLink;
    public OffMeshLinkData currentOffMeshLinkData => onLink ? linkData : default;
    public NavMeshPathStatus pathStatus => hasPathValue ? route.status : NavMeshPathStatus.PathInvalid;

    /// <summary>The object whose surface is under the agent.</summary>
    public SceneObject? currentSurfaceObject
    {
        get
        {
            EnsurePlaced();
            return surface is not null && EngineObject.IsAlive(surface) ? surface.gameObject : null;
        }
    }

    public Vector3 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    /// <summary>The agent's point on its surface (the transform stands <see cref="baseOffset"/> above it).</summary>
    public Vector3 nextPosition
    {
        get
        {
            EnsurePlaced();
            return position;
        }
        set
        {
            if (!NavWorld.Sample(value, NavMesh.SampleLimit, out Vector3 p, out NavSurface? s)) return;
            position = p;
            surface = s;
            placed = true;
            WriteTransform();
        }
    }

    public Vector3 destination
    {
        get => hasPathValue ? destinationValue : position;
        set => SetDestination(value);
    }

    /// <summary>The length of the rest of the path; 0 with no path and on arrival.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPathValue) return 0f;
            Vector3[] c = route.cornerArray;
            if (next >= c.Length) return 0f;
            float sum = Vector3.Distance(position, c[next]);
            for (int i = next; i < c.Length - 1; i++) sum += Vector3.Distance(c[i], c[i + 1]);
            return sum;
        }
    }

    /// <summary>The rest of the path: corner 0 is where the agent is now.</summary>
    public NavMeshPath path
    {
        get
        {
            if (!hasPathValue)
            {
                view.ClearCorners();
                return view;
            }
            Vector3[] c = route.cornerArray;
            int count = Math.Max(1, c.Length - next + 1);
            if (view.cornerArray.Length != count) view.cornerArray = new Vector3[count];
            view.cornerArray[0] = position;
            for (int i = 1; i < count; i++) view.cornerArray[i] = c[next + i - 1];
            view.status = route.status;
            return view;
        }
        set => SetPath(value);
    }

    private Vector3 SurfaceUp => NavWorld.UpAt(surface);

    private bool EnsurePlaced()
    {
        if (placed && surface is not null && EngineObject.IsAlive(surface) && surface.isActiveAndEnabled) return true;
        Vector3 p = transform.position;
        if (!NavWorld.Sample(p, NavMesh.SampleLimit + MathF.Abs(baseOffset), out Vector3 first, out NavSurface? s)) return placed = false;
        Vector3 up = NavWorld.UpAt(s);
        if (NavWorld.Sample(p - up * baseOffset, NavMesh.SampleLimit, out Vector3 exact, out NavSurface? s2))
        {
            first = exact;
            s = s2;
        }
        position = first;
        surface = s;
        placed = true;
        return true;
    }

    /// <summary>Places the agent at the nearest surface point and clears its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavWorld.Sample(newPosition, float.PositiveInfinity, out Vector3 p, out NavSurface? s)) return false;
        position = p;
        surface = s;
        placed = true;
        ClearPath();
        velocityValue = Vector3.zero;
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
        if (!NavWorld.CalculatePath(position, target, route))
        {
            return false;
        }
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
        return NavWorld.CalculatePath(position, targetPosition, path);
    }

    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.status == NavMeshPathStatus.PathInvalid || path.cornerArray.Length == 0 || !EnsurePlaced())
        {
            ClearPath();
            return false;
        }
        if (!ReferenceEquals(path, route)) route.CopyFrom(path);
        StartRoute();
        return true;
    }

    private void StartRoute()
    {
        Vector3[] c = route.cornerArray;
        hasPathValue = c.Length > 0;
        next = c.Length > 1 ? 1 : 0;
        if (c.Length > 0 && Vector3.Distance(c[0], position) > ArriveEpsilon) next = 0;
        destinationValue = c.Length > 0 ? c[^1] : position;
        onLink = false;
        linkWaiting = false;
        graphVersion = NavWorld.graphVersion;
    }

    public void ResetPath() => ClearPath();

    private void ClearPath()
    {
        hasPathValue = false;
        route.ClearCorners();
        next = 0;
        onLink = false;
        linkWaiting = false;
    }

    /// <summary>Ends the current link: the agent lands at its end and goes on along the path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!onLink) return;
        position = linkData.endPos;
        onLink = false;
        linkWaiting = false;
        if (hasPathValue && next < route.cornerArray.Length) next++;
        surface = next - 1 < route.cornerSurfaces.Length && next >= 1 ? route.cornerSurfaces[next - 1] : NavWorld.SurfaceAt(position);
        WriteTransform();
    }

    /// <summary>Displaces the agent along its surface without touching its path.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced()) return;
        position = NavWorld.MoveAlongSurface(position, offset, out NavSurface? s);
        if (s is not null) surface = s;
        WriteTransform();
    }

    internal void Tick(float dt)
    {
        if (!EnsurePlaced()) return;
        FollowTransform();
        if (hasPathValue && autoRepath && graphVersion != NavWorld.graphVersion && !onLink)
        {
            graphVersion = NavWorld.graphVersion;
            Vector3 goal = destinationValue;
            if (!NavWorld.CalculatePath(position, goal, route)) ClearPath();
            else StartRoute();
        }

        Vector3 before = position;
        if (hasPathValue && !isStopped && !linkWaiting)
        {
            float budget = speed * dt;
            float left = remainingDistance - stoppingDistance;
            if (left < budget) budget = MathF.Max(left, 0f);
            Advance(budget);
        }
        velocityValue = dt > 0f ? (position - before) / dt : Vector3.zero;
        // An agent that stopped at a link's start stands there, but does not turn until the link is completed.
        WriteTransform();
        if (linkWaiting) return;
        Turn(dt);
    }

    private void Advance(float budget)
    {
        Vector3[] c = route.cornerArray;
        while (next < c.Length)
        {
            bool linkLeg = next >= 1 && route.IsLinkLeg(next - 1);
            if (linkLeg && !onLink)
            {
                linkData = new OffMeshLinkData { startPos = c[next - 1], endPos = c[next], valid = true, owner = route.legLinks[next - 1] };
                onLink = true;
                if (!autoTraverseOffMeshLink)
                {
                    linkWaiting = true;
                    return;
                }
            }
            if (budget <= 0f) return;
            Vector3 target = c[next];
            Vector3 d = target - position;
            float dist = d.magnitude;
            if (dist <= budget + ArriveEpsilon)
            {
                position = target;
                budget -= dist;
                if (route.cornerSurfaces.Length > next && route.cornerSurfaces[next] is { } s) surface = s;
                if (linkLeg) onLink = false;
                next++;
                continue;
            }
            position += d * (budget / dist);
            if (!linkLeg)
            {
                NavSurface? s = route.cornerSurfaces.Length > next - 1 && next >= 1 ? route.cornerSurfaces[next - 1] : null;
                // On a leg crossing from one surface onto a stitched neighbour, the nearer one carries the agent.
                surface = NavWorld.SurfaceAt(position) ?? s ?? surface;
            }
            return;
        }
    }

    /// <summary>A transform moved by someone else moves the agent there (projected onto the surfaces).</summary>
    private void FollowTransform()
    {
        if (!updatePosition || !hasWritten) return;
        Vector3 now = transform.position;
        if ((now - lastWritten).sqrMagnitude < 1e-8f) return;
        Vector3 up = SurfaceUp;
        if (NavWorld.Sample(now - up * baseOffset, NavMesh.SampleLimit, out Vector3 p, out NavSurface? s))
        {
            position = p;
            surface = s;
        }
        lastWritten = now;
    }

    private void WriteTransform()
    {
        if (!updatePosition) return;
        Vector3 p = position + SurfaceUp * baseOffset;
        // Standing still writes nothing, so the body's colliders are not re-synced for nothing.
        if (hasWritten && p.x == lastWritten.x && p.y == lastWritten.y && p.z == lastWritten.z) return;
        transform.position = p;
        lastWritten = p;
        hasWritten = true;
    }

    private void Turn(float dt)
    {
        Vector3 up = updateUpAxis ? SurfaceUp : Vector3.up;
        Transform t = transform;
        if (updateRotation)
        {
            Vector3 facing = Vector3.ProjectOnPlane(velocityValue, up);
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
