using System.Collections;
using Gloomvale.Engine;
using LiteNetLib;

/// <summary>
/// The sewers' blind enemy. It runs at 7 over floors, walls and ceilings on the shared room walk, jumping every
/// link at once; a player in its area slows it to its league's pace, and only then does a lit survivor inside its
/// chase sphere get chased. A chase re-paths at each arrival, and goes on while the survivor stays in the sphere
/// or stays lit.
/// </summary>
public class CrawlerAI : RoomWalkAI
{
    public const float CHASE_SPEED = 7f;
    public const float STANDARD_SPEED = 7f;
    public const float INSPECT_SPEED = 7f;
    public const float DEFAULT_SLOWDOWN_SPEED = 4f;
    public const float smoothMovement = 5f;
    public const float AttackScreamCooldown = 30f;
    public const float IntenseFadeSeconds = 3f;
    public const float StopIntenseDelay = 4f;

    /// <summary>Below this a chase counts its target as reached.</summary>
    public const float ChaseArrival = 0.05f;

    public Animator? animator;
    public Renderer[] meshRenderers = [];
    public int[] defaultTriggeredRooms = [0];
    public CrawlerArea? crawlerArea;
    public SphereCollider? chaseTrigger;
    public AudioSource? attackAudioSource;
    public AudioClip[] intenseClips = [];
    public AudioSource? offmeshAudioSource;

    public Vector3 prevEndPoint;
    public Vector3 lastChasePos = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
    public Vector3 lastStablePos;
    public float yWalk;

    public bool attackCooldown;
    public bool attackAudioCooldown;
    public bool inChaseArea;
    public bool inLightArea;
    public bool inSlowDownArea;
    public bool slowedDown;
    public float slowdownSpeed = DEFAULT_SLOWDOWN_SPEED;

    /// <summary>Every surface owner's up, by object name.</summary>
    public readonly Dictionary<string, Vector3> navMeshOwnersUpAxis = new(StringComparer.Ordinal);

    /// <summary>Links jumped so far (read by tests and the bench).</summary>
    public int linksJumped;

    private readonly Vector3[] steer = new Vector3[2];
    private RaycastHit raycastHit;

    public CrawlerAI() => values = WalkPlanValues.Crawler;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<Animator>();
        offmeshAudioSource ??= GetComponent<AudioSource>();
        if (navMeshAgent is not null)
        {
            navMeshAgent.updateRotation = false;
            navMeshAgent.updateUpAxis = false;
            navMeshAgent.autoTraverseOffMeshLink = false;
            navMeshAgent.followSurfaceSeams = true;
            navMeshAgent.speed = STANDARD_SPEED;
        }
        if (GameManager.Instance?.GetNavMeshOwners() is { } owners)
        {
            foreach (Transform t in owners)
                if (t) navMeshOwnersUpAxis[t.name] = t.up;
        }
        lastStablePos = transform.position;
    }

    protected override void Start()
    {
        // A survivor already standing under a lamp when the crawler comes is lit from the start.
        inLightArea = LightAreaTrigger.LocalSurvivorLit;
        base.Start();
    }

    protected override void FillStartRooms(Transform rooms)
    {
        foreach (int i in defaultTriggeredRooms)
        {
            if (i < 0 || i >= rooms.childCount)
            {
                Log.Warning("CrawlerAI: start room " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no room; skipped");
                continue;
            }
            Transform room = rooms.GetChild(i);
            if (!triggeredRooms.Contains(room)) triggeredRooms.Add(room);
        }
    }

    // Any speed set through the walk, a lure or a chase is 7 and ends a slow-down.
    protected override void SetWalkSpeed(float speed)
    {
        base.SetWalkSpeed(speed);
        slowedDown = false;
    }

    protected override float WalkHeight => yWalk;

    protected override void OnSlowFrame(float seconds) =>
        Log.Info("Bad magnitude " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s");

    private static GameManager? Gm => GameManager.Instance;

    /// <summary>The local survivor's controller while it is a living survivor, else null.</summary>
    private static PlayerController? LocalSurvivor =>
        Gm is { } gm && gm.playerController is { } pc && pc && !pc.Killed ? pc : null;

    /// <summary>Whether the local survivor's torch is lit.</summary>
    public static bool LocalFlashlightOn =>
        Gm?.playerManager?.localPlayerFlashlight is { } f && f && f.BeamOn;

    private bool Lit => LocalFlashlightOn || inLightArea;

    protected override void Update()
    {
        if (navMeshAgent is not { enabled: true } agent) return;
        CrossLink(agent);
        Face(agent);
        animator?.SetFloat("Vertical", agent.velocity.magnitude);
        if (!isChasing)
        {
            base.Update();
            return;
        }
        if (agent.remainingDistance >= ChaseArrival) return;
        if (walksAround != CANCEL_CHASE || Lit)
        {
            CalculateChaseDestination();
            return;
        }
        EndOwnChase();
    }

    /// <summary>Lands the body at the end of a link it stands on, at once.</summary>
    public void CrossLink(NavMeshAgent agent)
    {
        if (!agent.isOnOffMeshLink) return;
        OffMeshLinkData link = agent.currentOffMeshLinkData;
        transform.position = link.endPos + transform.up * agent.baseOffset;
        agent.CompleteOffMeshLink();
        linksJumped++;
        if (offmeshAudioSource) offmeshAudioSource!.Play();
    }

    /// <summary>Looks a little past the next corner, standing along the up of the surface under it.</summary>
    public void Face(NavMeshAgent agent)
    {
        NavMeshPath path = agent.path;
        if (path.GetCornersNonAlloc(steer) < 2) return;
        Vector3 along = steer[1] - steer[0];
        if (along.sqrMagnitude < 1e-10f) return;
        Vector3 up = SurfaceUp(agent);
        Vector3 look = steer[1] + along.normalized * smoothMovement - transform.position;
        if (Vector3.Cross(look, up).sqrMagnitude < 1e-10f) return;
        transform.rotation = Quaternion.LookRotation(look, up);
    }

    private Vector3 SurfaceUp(NavMeshAgent agent)
    {
        SceneObject? owner = agent.currentSurfaceObject;
        if (owner is null) return transform.up;
        if (navMeshOwnersUpAxis.TryGetValue(owner.name, out Vector3 up)) return up;
        // A surface the map did not list: its own up is the same axis.
        return owner.GetComponent<NavSurface>() is { } s ? s.up : owner.transform.up;
    }

    protected override void FixedUpdate()
    {
        if (!isChasing) return;
        if (LocalSurvivor is not { } pc)
        {
            isChasing = false;
            playerIsOnSight = false;
            LostPlayer();
            return;
        }
        Vector3 target = pc.transform.position + new Vector3(0f, 0.5f, 0f);
        playerIsOnSight = Physics.Linecast(transform.position, target, out raycastHit) && raycastHit.collider is { } hit && hit.CompareTag("Player");
    }

    public override void CalculateDestination()
    {
        base.CalculateDestination();
        if (currPath) Log.Info("CurrPath: " + currPath!.name);
    }

    public override void UpdateDestination(int roomPathIndex, int walksAround, float[] xRandWalks, float[] zRandWalks, Vector3 ghostPos)
    {
        Transform? before = currPath;
        base.UpdateDestination(roomPathIndex, walksAround, xRandWalks, zRandWalks, ghostPos);
        if (Rooms is not { } rooms || roomPathIndex < 0 || roomPathIndex >= rooms.childCount) return;
        Transform room = rooms.GetChild(roomPathIndex);
        yWalk = room.position.y;
        if (before != room) Log.Info("CurrPath: " + room.name);
    }

    public override void GetPlayer(bool perkUsed)
    {
        if (Gm is not { } gm || gm.ghostPlayerController || attackCooldown) return;
        if (!perkUsed && WorldPerks.UsePerk("left_behind")) return;
        walksAround = 0;
        inChaseArea = true;
        // A chase already running is not started again, even if a player's arrival slowed it meanwhile.
        if (!canAttackPlayer || !slowedDown || isChasing || !Lit) return;
        AttackScream();
        followingChase = false;
        MatchSend.AIChaseClient();
        isChasing = true;
        CalculateChaseDestination();
        SetWalkSpeed(CHASE_SPEED);
    }

    /// <summary>Plays the attack scream unless it played in the last 30 s.</summary>
    private void AttackScream()
    {
        if (attackAudioCooldown || (attackAudioSource && attackAudioSource!.isPlaying)) return;
        attackAudioCooldown = true;
        attackAudioSource?.Play();
        Invoke(nameof(EndAttackAudioCooldown), AttackScreamCooldown);
    }

    private void EndAttackAudioCooldown() => attackAudioCooldown = false;

    public override void CalculateChaseDestination()
    {
        if (Gm is not { } gm || gm.ghostPlayerController || LocalSurvivor is not { } pc || navMeshAgent is not { } agent)
        {
            isChasing = false;
            playerIsOnSight = false;
            LostPlayer();
            return;
        }
        if (agent.speed != CHASE_SPEED) SetWalkSpeed(CHASE_SPEED);
        Vector3 target = pc.transform.position;
        MatchSend.ChaseDestination(target, DeliveryMethod.ReliableOrdered);
        agent.SetDestination(target);
        if (agent.remainingDistance == 0f) LostPlayer();
    }

    public override void LostPlayer()
    {
        if (!inChaseArea) return;
        inChaseArea = false;
        walksAround = CANCEL_CHASE;
    }

    private void EndOwnChase()
    {
        isChasing = false;
        playerIsOnSight = false;
        CalculateDestination();
        MatchSend.AILostClient();
    }

    // The attack scream is left to GetPlayer, so a torch switched on and off again cannot scream past its 30 s.
    public override void AttackPlayerCheck()
    {
        if (canAttackPlayer && inChaseArea && Lit) GetPlayer(false);
    }

    public override void GhostAreaEnter(bool value)
    {
        inSlowDownArea = value;
        if (value)
        {
            base.SetWalkSpeed(slowdownSpeed);
            slowedDown = true;
            lastStablePos = transform.position;
            return;
        }
        SetWalkSpeed(STANDARD_SPEED);
        CancelInvoke(nameof(StopIntenseMusic));
        Invoke(nameof(StopIntenseMusic), StopIntenseDelay);
    }

    public override void OnRenderAI()
    {
        if (!inSlowDownArea || Gm?.playerController is not { } pc || !pc || pc.heartBeatSource is not { } heart || heart.isPlaying) return;
        heart.Stop();
        if (intenseClips.Length > 0) heart.clip = intenseClips[Rng.Range(0, intenseClips.Length)];
        heart.volume = 0f;
        heart.loop = true;
        heart.Play();
        StopAllCoroutines();
        StartCoroutine(FadeIn(heart));
    }

    private static IEnumerator FadeIn(AudioSource source)
    {
        while (source.volume < 1f)
        {
            source.volume = MathF.Min(1f, source.volume + Time.deltaTime / IntenseFadeSeconds);
            yield return null;
        }
        source.volume = 1f;
    }

    public void StopIntenseMusic()
    {
        // Timed from the area's exit, it may come after the match put the crawler away.
        if (!gameObject.activeInHierarchy) return;
        if (inSlowDownArea || Gm?.playerController is not { } pc || !pc || pc.heartBeatSource is not { } heart) return;
        StopAllCoroutines();
        StartCoroutine(FadeOut(heart));
    }

    private static IEnumerator FadeOut(AudioSource source)
    {
        float start = source.volume;
        while (source.volume > 0f)
        {
            source.volume -= start * Time.deltaTime / IntenseFadeSeconds;
            yield return null;
        }
        source.Stop();
        source.volume = start;
    }

    public override void KillAreaTriggered()
    {
        // Light does not matter here. A survivor already taken is not taken again on the next physics step.
        if (!canAttackPlayer || LocalSurvivor is not { } pc) return;
        StopAllCoroutines();
        if (Gm?.playerManager?.localPlayerFlashlight is { } torch && torch)
        {
            torch.enabled = true;
            if (torch.spotLight) torch.spotLight!.enabled = true;
        }
        pc.DyingState(transform.position);
        isChasing = false;
        playerIsOnSight = false;
        CalculateDestination();
        MatchSend.AILostClient();
    }

    public override void CanAttackPlayer(bool value)
    {
        if (Gm is { } gm && gm.GameMode == GameServer.Constants.GAMEMODE.SURVIVAL) return;
        canAttackPlayer = value;
        AttackPlayerCheck();
    }

    public override void ForceCanAttackPlayer(bool value) => canAttackPlayer = value;

    public override void LightAreaEnter(bool value)
    {
        inLightArea = value;
        AttackPlayerCheck();
    }

    public override void ChaseClient(int clientId)
    {
        AttackScream();
        playerIsOnSight = false;
        base.ChaseClient(clientId);
    }

    public override void UpdateChaseDestination(Vector3 destination)
    {
        if (navMeshAgent is { } agent && agent.speed != CHASE_SPEED) SetWalkSpeed(CHASE_SPEED);
        base.UpdateChaseDestination(destination);
    }

    public override void LostClient(int clientId)
    {
        base.LostClient(clientId);
        AttackPlayerCheck();
    }

    public override void SpawnNearPlayer()
    {
        if (Gm?.playerController is { } pc && pc && slowedDown) CalculateTrapDestination(pc.transform.position);
    }

    public override void RoomTrigger(Transform room)
    {
        // Only a room point can be named on the wire.
        if (!room || Rooms is not { } rooms || room.parent != rooms) return;
        if (!triggeredRooms.Contains(room)) triggeredRooms.Add(room);
    }

    public override void Flashbang(float duration)
    {
        if (navMeshAgent is null) return;
        navMeshAgent.enabled = false;
        CancelInvoke(nameof(EndFlashbang));
        Invoke(nameof(EndFlashbang), duration);
    }

    private void EndFlashbang()
    {
        if (navMeshAgent is not null) navMeshAgent.enabled = true;
    }

    public override void DecreaseChaseRadius(float decreaseBy)
    {
        if (!float.IsFinite(decreaseBy) || decreaseBy <= 0f)
        {
            Log.Warning("CrawlerAI: chase radius divided by " + decreaseBy.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; ignored");
            return;
        }
        if (chaseTrigger) chaseTrigger!.radius /= decreaseBy;
    }

    public override void StartAttackCooldown(float time)
    {
        attackCooldown = true;
        CancelInvoke(nameof(EndGhostAttackCooldown));
        Invoke(nameof(EndGhostAttackCooldown), time);
    }

    private void EndGhostAttackCooldown() => attackCooldown = false;

    public override void BarrelHit()
    {
        if (inSlowDownArea && crawlerArea) crawlerArea!.ForceScream();
    }

    public override void ForceExitSlowDownArea(string player)
    {
        if (crawlerArea) crawlerArea!.ForceExitArea(player);
    }

    public override void SetGlowingAura(bool value) => ApplyAura(meshRenderers, value);

    public override void SetDifficulty(string difficulty)
    {
        base.SetDifficulty(difficulty);
        if (difficulty is null) return;
        // A name outside the table keeps what the crawler has.
        if (AIDifficulty.TryGet(difficulty, out AIDifficulty.Tuning tuning)) slowdownSpeed = tuning.CrawlerSlowDown;
    }
}
