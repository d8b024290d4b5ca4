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

    [NonSerialized] private bool placedValue;
    [NonSerialized] private Vector3 positionValue;
    [NonSerialized] private NavSurface? surfaceValue;
    [NonSerialized] private Vector3 lastWrittenValue;
    [NonSerialized] private bool hasWrittenValue;
    [NonSerialized] private Vector3 velocityValue;
    [NonSerialized] private readonly NavMeshPath routeValue = new();
    [NonSerialized] private readonly NavMeshPath viewValue = new();
    [NonSerialized] private bool hasPathValue;
    [NonSerialized] private int nextValue;
    [NonSerialized] private Vector3 destinationValue;
    // What was asked for: a partial path repaths toward it, not toward where it had to stop.
    [NonSerialized] private Vector3 requestedValue;
    [NonSerialized] private bool onLinkValue;
    [NonSerialized] private bool linkWaitingValue;
    [NonSerialized] private OffMeshLinkData linkDataValue;
    [NonSerialized] private int graphVersionValue;

    public bool pathPending => false;
    public bool hasPath => hasPathValue;
    public bool isOnNavMesh => EnsurePlaced();
    public bool isOnOffMeshLink => onLinkValue;
    public OffMeshLinkData currentOffMeshLinkData => onLinkValue ? linkDataValue : default;
    public NavMeshPathStatus pathStatus => hasPathValue ? routeValue.status : NavMeshPathStatus.PathInvalid;

    /// <summary>The object whose surface is under the agent.</summary>
    public SceneObject? currentSurfaceObject
    {
        get
        {
            EnsurePlaced();
            return surfaceValue is not null && EngineObject.IsAlive(surfaceValue) ? surfaceValue.gameObject : null;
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
            return positionValue;
        }
        set
        {
            if (!NavWorld.Sample(value, NavMesh.SampleLimit, areaMask, out Vector3 p, out NavSurface? s)) return;
            positionValue = p;
            surfaceValue = s;
            placedValue = true;
            WriteTransform();
        }
    }

    public Vector3 destination
    {
        get => hasPathValue ? destinationValue : positionValue;
        set => SetDestination(value);
    }

    /// <summary>The length of the rest of the path; 0 with no path and on arrival.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPathValue) return 0f;
            Vector3[] c = routeValue.cornerBuffer;
            int count = routeValue.cornerCount;
            if (nextValue >= count) return 0f;
            float sum = Vector3.Distance(positionValue, c[nextValue]);
            for (int i = nextValue; i < count - 1; i++) sum += Vector3.Distance(c[i], c[i + 1]);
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
                viewValue.ClearCorners();
                return viewValue;
            }
            Vector3[] c = routeValue.cornerBuffer;
            int count = Math.Max(1, routeValue.cornerCount - nextValue + 1);
            viewValue.Reserve(count);
            viewValue.cornerBuffer[0] = positionValue;
            for (int i = 1; i < count; i++) viewValue.cornerBuffer[i] = c[nextValue + i - 1];
            viewValue.cornerCount = count;
            viewValue.status = routeValue.status;
            return viewValue;
        }
        set => SetPath(value);
    }

    private Vector3 SurfaceUp => NavWorld.UpAt(surfaceValue);

    private bool EnsurePlaced()
    {
        if (placedValue && surfaceValue is not null && EngineObject.IsAlive(surfaceValue) && surfaceValue.isActiveAndEnabled) return true;
        Vector3 p = transform.position;
        if (!NavWorld.Sample(p, NavMesh.SampleLimit + MathF.Abs(baseOffset), areaMask, out Vector3 first, out NavSurface? s)) return placedValue = false;
        Vector3 up = NavWorld.UpAt(s);
        if (NavWorld.Sample(p - up * baseOffset, NavMesh.SampleLimit, areaMask, out Vector3 exact, out NavSurface? s2))
        {
            first = exact;
            s = s2;
        }
        positionValue = first;
        surfaceValue = s;
        placedValue = true;
        return true;
    }

    /// <summary>Places the agent at the nearest surface point and clears its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavWorld.Sample(newPosition, float.PositiveInfinity, areaMask, out Vector3 p, out NavSurface? s)) return false;
        positionValue = p;
        surfaceValue = s;
        placedValue = true;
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
        if (!NavWorld.CalculatePath(positionValue, target, areaMask, followSurfaceSeams, routeValue))
        {
            return false;
        }
        requestedValue = target;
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
        return NavWorld.CalculatePath(positionValue, targetPosition, areaMask, followSurfaceSeams, path);
    }

    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.status == NavMeshPathStatus.PathInvalid || path.cornerCount == 0 || !EnsurePlaced())
        {
            ClearPath();
            return false;
        }
        if (!ReferenceEquals(path, routeValue)) routeValue.CopyFrom(path);
        requestedValue = routeValue.Corner(routeValue.cornerCount - 1);
        StartRoute();
        return true;
    }

    private void StartRoute()
    {
        int count = routeValue.cornerCount;
        hasPathValue = count > 0;
        nextValue = count > 1 ? 1 : 0;
        if (count > 0 && Vector3.Distance(routeValue.Corner(0), positionValue) > ArriveEpsilon) nextValue = 0;
        destinationValue = count > 0 ? routeValue.Corner(count - 1) : positionValue;
        requestedValue = routeValue.status == NavMeshPathStatus.PathPartial ? requestedValue : destinationValue;
        onLinkValue = false;
        linkWaitingValue = false;
        graphVersionValue = NavWorld.graphVersion;
    }

    public void ResetPath() => ClearPath();

    private void ClearPath()
    {
        hasPathValue = false;
        routeValue.ClearCorners();
        nextValue = 0;
        onLinkValue = false;
        linkWaitingValue = false;
    }

    /// <summary>Ends the current link: the agent lands at its end and goes on along the path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!onLinkValue) return;
        positionValue = linkDataValue.endPos;
        onLinkValue = false;
        linkWaitingValue = false;
        if (hasPathValue && nextValue < routeValue.cornerCount) nextValue++;
        surfaceValue = routeValue.SurfaceOf(nextValue - 1) ?? NavWorld.SurfaceAt(positionValue);
        WriteTransform();
    }

    /// <summary>Displaces the agent along its surface without touching its path.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced()) return;
        positionValue = NavWorld.MoveAlongSurface(positionValue, offset, areaMask, out NavSurface? s);
        if (s is not null) surfaceValue = s;
        WriteTransform();
    }

    internal void Tick(float dt)
    {
        if (!EnsurePlaced()) return;
        FollowTransform();
        if (hasPathValue && autoRepath && graphVersionValue != NavWorld.graphVersion && !onLinkValue)
        {
            graphVersionValue = NavWorld.graphVersion;
            Vector3 goal = requestedValue;
            if (!NavWorld.CalculatePath(positionValue, goal, areaMask, followSurfaceSeams, routeValue)) ClearPath();
            else StartRoute();
        }

        Vector3 before = positionValue;
        if (hasPathValue && !isStopped && !linkWaitingValue)
        {
            float budget = speed * dt;
            float left = remainingDistance - stoppingDistance;
            if (left < budget) budget = MathF.Max(left, 0f);
            // A speed or stopping distance that is not a number leaves the body where it is instead of at NaN.
            if (float.IsFinite(budget)) Advance(budget);
        }
        velocityValue = dt > 0f ? (positionValue - before) / dt : Vector3.zero;
        // An agent that stopped at a link's start stands there, but does not turn until the link is completed.
        WriteTransform();
        if (linkWaitingValue) return;
        Turn(dt);
    }

    private void Advance(float budget)
    {
        Vector3[] c = routeValue.cornerBuffer;
        while (nextValue < routeValue.cornerCount)
        {
            bool linkLeg = nextValue >= 1 && routeValue.IsLinkLeg(nextValue - 1);
            if (linkLeg && !onLinkValue)
            {
                linkDataValue = new OffMeshLinkData { startPos = c[nextValue - 1], endPos = c[nextValue], valid = true, owner = routeValue.legLinks[nextValue - 1] };
                onLinkValue = true;
                if (!autoTraverseOffMeshLink)
                {
                    linkWaitingValue = true;
                    return;
                }
            }
            if (budget <= 0f) return;
            Vector3 target = c[nextValue];
            Vector3 d = target - positionValue;
            float dist = d.magnitude;
            if (dist <= budget + ArriveEpsilon)
            {
                positionValue = target;
                budget -= dist;
                if (routeValue.SurfaceOf(nextValue) is { } s) surfaceValue = s;
                if (linkLeg) onLinkValue = false;
                nextValue++;
                continue;
            }
            positionValue += d * (budget / dist);
            if (!linkLeg)
            {
                NavSurface? s = routeValue.SurfaceOf(nextValue - 1);
                // On a leg crossing from one surface onto a stitched neighbour, the nearer one carries the agent.
                surfaceValue = NavWorld.SurfaceAt(positionValue) ?? s ?? surfaceValue;
            }
            return;
        }
    }

    /// <summary>A transform moved by someone else moves the agent there (projected onto the surfaces).</summary>
    private void FollowTransform()
    {
        if (!updatePosition || !hasWrittenValue) return;
        Vector3 now = transform.position;
        if ((now - lastWrittenValue).sqrMagnitude < 1e-8f) return;
        Vector3 up = SurfaceUp;
        if (NavWorld.Sample(now - up * baseOffset, NavMesh.SampleLimit, areaMask, out Vector3 p, out NavSurface? s))
        {
            positionValue = p;
            surfaceValue = s;
        }
        lastWrittenValue = now;
    }

    private void WriteTransform()
    {
        if (!updatePosition) return;
        Vector3 p = positionValue + SurfaceUp * baseOffset;
        // Standing still writes nothing, so the body's colliders are not re-synced for nothing.
        if (hasWrittenValue && p.x == lastWrittenValue.x && p.y == lastWrittenValue.y && p.z == lastWrittenValue.z) return;
        transform.position = p;
        lastWrittenValue = p;
        hasWrittenValue = true;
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
