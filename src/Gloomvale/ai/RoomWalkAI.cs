using Gloomvale.Engine;
using LiteNetLib;

/// <summary>The values that tell the ghost's room walk from the crawler's.</summary>
public sealed record WalkPlanValues
{
    public required string Name { get; init; }

    /// <summary>Below this speed for more than <see cref="RoomWalkAI.StuckSeconds"/> the enemy counts as stuck.</summary>
    public required float StuckSpeed { get; init; }
    public required float StandardSpeed { get; init; }
    public required float InspectSpeed { get; init; }
    public required float ChaseSpeed { get; init; }
    public required float LureSpeed { get; init; }

    /// <summary>An empty candidate list is refilled with every room before the draw (else a room is drawn directly).</summary>
    public required bool RefillRooms { get; init; }

    /// <summary>A lure's answer first puts the enemy where the asking copy stood.</summary>
    public required bool WarpOnLure { get; init; }

    /// <summary>Walk targets at the enemy's current height (else at the room point's).</summary>
    public required bool WalkAtOwnHeight { get; init; }

    public required DeliveryMethod ChaseDelivery { get; init; }

    public static readonly WalkPlanValues Ghost = new()
    {
        Name = "ghost", StuckSpeed = 0.1f, StandardSpeed = 0.8f, InspectSpeed = 0.5f, ChaseSpeed = 4.5f, LureSpeed = 0.8f,
        RefillRooms = true, WarpOnLure = true, WalkAtOwnHeight = true, ChaseDelivery = DeliveryMethod.Unreliable,
    };

    public static readonly WalkPlanValues Crawler = new()
    {
        Name = "crawler", StuckSpeed = 0.5f, StandardSpeed = 7f, InspectSpeed = 7f, ChaseSpeed = 7f, LureSpeed = 7f,
        RefillRooms = false, WarpOnLure = false, WalkAtOwnHeight = false, ChaseDelivery = DeliveryMethod.ReliableOrdered,
    };
}

/// <summary>
/// An enemy that walks the rooms the server draws for it, follows lures, and follows a chase another client
/// announces. Every client runs a copy; the copies stay in step because each applies the same plans from the
/// same positions. The hospital's and the sewers' enemies build on it; alone it is the fixture map's enemy.
/// </summary>
public class RoomWalkAI : BaseAI
{
    public const int UPDATING_DESTINATION = -222;
    public const int CANCEL_CHASE = -223;
    public const float StuckSeconds = 10f;
    public const float ChaseInterval = 0.5f;

    public WalkPlanValues values = WalkPlanValues.Ghost;
    public NavMeshAgent? navMeshAgent;
    public readonly List<Transform> triggeredRooms = [];
    public Transform? currPath;
    public float[] xRandWalks = [];
    public float[] zRandWalks = [];
    public int walksAround;
    public float lastBadMagnitudeTime;
    public Vector3 startPosition;
    public bool isChasing;

    /// <summary>Another client's chase is being followed.</summary>
    public bool followingChase;

    /// <summary>False while the local survivor hides.</summary>
    public bool canAttackPlayer = true;

    /// <summary>The last line-of-sight result on the local survivor.</summary>
    public bool playerIsOnSight;

    private bool slow;

    /// <summary>The map's room points, or null when the map has none.</summary>
    protected static Transform? Rooms =>
        GameManager.Instance is { } gm && gm.mapContent && gm.mapContent!.aiRoomTriggers is { } t && t.childCount > 0 ? t : null;

    protected override void Awake() => navMeshAgent ??= GetComponent<NavMeshAgent>();

    protected override void Start()
    {
        startPosition = transform.position;
        if (Rooms is { } rooms) FillStartRooms(rooms);
        if (navMeshAgent is not null && !navMeshAgent.hasPath && walksAround == 0) CalculateDestination();
    }

    protected override void Update()
    {
        if (isChasing || followingChase || navMeshAgent is not { enabled: true } agent) return;
        if (walksAround == UPDATING_DESTINATION || agent.pathPending) return;
        if (StuckGuard(agent)) return;
        if (agent.remainingDistance <= 0f)
        {
            if (currPath) triggeredRooms.Remove(currPath!);
            currPath = null;
            RandomWalkAround();
        }
    }

    /// <summary>The rooms that are candidates from the start: every room unless an enemy says otherwise.</summary>
    protected virtual void FillStartRooms(Transform rooms)
    {
        for (int i = 0; i < rooms.childCount; i++) triggeredRooms.Add(rooms.GetChild(i));
    }

    /// <summary>Every speed the walk, lures and chases set goes through here.</summary>
    protected virtual void SetWalkSpeed(float speed)
    {
        if (navMeshAgent is not null) navMeshAgent.speed = speed;
    }

    /// <summary>The height of the next walk target.</summary>
    protected virtual float WalkHeight => values.WalkAtOwnHeight || !currPath ? transform.position.y : currPath!.position.y;

    /// <summary>Told of every slow frame after the first, with the seconds since it.</summary>
    protected virtual void OnSlowFrame(float seconds) { }

    // A body that barely moves for long has lost its path (a door shut on it, a ledge): start over from the spawn.
    private bool StuckGuard(NavMeshAgent agent)
    {
        float now = Time.realtimeSinceStartup;
        if (agent.velocity.magnitude >= values.StuckSpeed)
        {
            slow = false;
            lastBadMagnitudeTime = 0f;
            return false;
        }
        if (!slow)
        {
            slow = true;
            lastBadMagnitudeTime = now;
            return false;
        }
        OnSlowFrame(now - lastBadMagnitudeTime);
        if (now - lastBadMagnitudeTime <= StuckSeconds) return false;
        slow = false;
        lastBadMagnitudeTime = 0f;
        Log.Error("BROKEN! Recalculating path");
        agent.Warp(startPosition);
        CalculateDestination();
        return true;
    }

    /// <summary>Takes the next walk of the room's plan, from the last entry down; past the first, the next room.</summary>
    protected void RandomWalkAround()
    {
        walksAround--;
        if (walksAround < 0)
        {
            CalculateDestination();
            return;
        }
        NavMeshAgent agent = navMeshAgent!;
        SetWalkSpeed(values.InspectSpeed);
        agent.SetDestination(new Vector3(xRandWalks[walksAround], WalkHeight, zRandWalks[walksAround]));
    }

    /// <summary>Draws the next room and asks the server for its plan; nothing moves until the plan comes.</summary>
    public virtual void CalculateDestination()
    {
        walksAround = UPDATING_DESTINATION;
        if (Rooms is not { } rooms)
        {
            Log.Warning(values.Name + ": the map has no rooms to walk");
            return;
        }
        Transform room;
        if (triggeredRooms.Count == 0 && values.RefillRooms)
            for (int i = 0; i < rooms.childCount; i++) triggeredRooms.Add(rooms.GetChild(i));
        room = triggeredRooms.Count == 0 ? rooms.GetChild(Rng.Range(0, rooms.childCount)) : Rng.Pick(triggeredRooms);
        currPath = room;
        WalkValues? walk = room.GetComponent<WalkValues>();
        MatchSend.CalculateAIDest(room.GetSiblingIndex(), walk?.xWalk ?? Vector2.zero, walk?.zWalk ?? Vector2.zero, transform.position);
    }

    public override void UpdateDestination(int roomPathIndex, int walksAround, float[] xRandWalks, float[] zRandWalks, Vector3 ghostPos)
    {
        if (Rooms is not { } rooms || roomPathIndex < 0 || roomPathIndex >= rooms.childCount)
        {
            Log.Warning(values.Name + ": walk plan for room " + roomPathIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of no room; dropped");
            return;
        }
        xRandWalks ??= [];
        zRandWalks ??= [];
        // A count beyond its arrays walks as far as both reach.
        this.walksAround = Math.Clamp(walksAround, 0, Math.Min(xRandWalks.Length, zRandWalks.Length));
        this.xRandWalks = xRandWalks;
        this.zRandWalks = zRandWalks;
        slow = false;
        if (navMeshAgent is not { enabled: true } agent) return;
        agent.Warp(ghostPos);
        Transform room = rooms.GetChild(roomPathIndex);
        if (currPath != room)
        {
            if (currPath) triggeredRooms.Remove(currPath!);
            currPath = room;
            if (!triggeredRooms.Contains(room)) triggeredRooms.Add(room);
        }
        SetWalkSpeed(values.StandardSpeed);
        agent.SetDestination(room.position);
    }

    public override void CalculateTrapDestination(Vector3 pos)
    {
        walksAround = UPDATING_DESTINATION;
        MatchSend.CalculateTrapDest(pos, transform.position);
    }

    public override void UpdateTrapDestination(Vector3 trapPos, Vector3 ghostPos)
    {
        if (navMeshAgent is not { enabled: true } agent) return;
        if (values.WarpOnLure) agent.Warp(ghostPos);
        SetWalkSpeed(values.LureSpeed);
        agent.SetDestination(new Vector3(trapPos.x, transform.position.y, trapPos.z));
        slow = false;
        walksAround = 0;
    }

    /// <summary>Starts this copy's own chase of the local survivor and tells the others.</summary>
    public void BeginChase()
    {
        if (isChasing) return;
        followingChase = false;
        MatchSend.AIChaseClient();
        isChasing = true;
        SetWalkSpeed(values.ChaseSpeed);
        InvokeRepeating(nameof(CalculateChaseDestination), 0f, ChaseInterval);
    }

    /// <summary>Re-paths to the local survivor and hands its position to the other copies.</summary>
    public virtual void CalculateChaseDestination()
    {
        if (GameManager.Instance is not { } gm || !gm.playerController || navMeshAgent is not { enabled: true } agent)
        {
            EndChase();
            return;
        }
        Vector3 target = gm.playerController!.transform.position;
        MatchSend.ChaseDestination(target, values.ChaseDelivery);
        agent.SetDestination(target);
    }

    /// <summary>Ends this copy's own chase, tells the others and walks on.</summary>
    public void EndChase()
    {
        if (!isChasing) return;
        CancelLocalChase();
        CalculateDestination();
        MatchSend.AILostClient();
    }

    protected void CancelLocalChase()
    {
        CancelInvoke(nameof(CalculateChaseDestination));
        isChasing = false;
    }

    public override void ChaseClient(int clientId)
    {
        CancelLocalChase();
        followingChase = true;
        SetWalkSpeed(values.ChaseSpeed);
        NearGhost(clientId, true);
    }

    public override void UpdateChaseDestination(Vector3 destination)
    {
        if (navMeshAgent is { enabled: true } agent) agent.SetDestination(destination);
    }

    public override void LostClient(int clientId)
    {
        followingChase = false;
        slow = false;
        SetWalkSpeed(values.StandardSpeed);
        NearGhost(clientId, false);
    }

    // Survival matches ignore hiding.
    public override void CanAttackPlayer(bool value)
    {
        if (GameManager.Instance is { } gm && gm.GameMode == GameServer.Constants.GAMEMODE.SURVIVAL) return;
        canAttackPlayer = value;
    }

    public override bool IsPlayerOnSight() => playerIsOnSight;

    // A chase for a player this client never met still moves the enemy; only the walkie-talkie is skipped.
    private static void NearGhost(int clientId, bool value)
    {
        if (GameManager.Instance?.FindPlayer(clientId) is { } p && p) p.SetWalkieTalkieNearGhost(value);
    }
}
