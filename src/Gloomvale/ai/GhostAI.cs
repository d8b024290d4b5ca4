using Gloomvale.Engine;

/// <summary>
/// The hospital's enemy. It walks the drawn rooms slowly, asks for a bear trap now and then while it searches a
/// room, scares the local survivor the first time it notices it and chases it after that, and knocks it down on
/// touch unless a crucifix is held up. The agent's speed doubles as its mode: chase, standard (to a room, a lure,
/// after a reposition) or inspect (inside a room).
/// </summary>
public class GhostAI : RoomWalkAI
{
    public const float DEFAULT_CHASE_SPEED = 4.5f;
    public const float DEFAULT_STANDARD_SPEED = 0.8f;
    public const float DEFAULT_INSPECT_SPEED = 0.5f;
    public const float BearTrapSeconds = 16f;
    public const float ChaseSeconds = 15f;

    /// <summary>A hidden survivor is given up once the chase gets this close to its last target.</summary>
    public const float HiddenGiveUpDistance = 4f;

    /// <summary>A forced visit never lands closer than this to the survivor.</summary>
    public const float VisitClearance = 2f;

    public const float DefaultCrucifixSeconds = 5f;
    public const float RepositionCooldown = 2f;

    /// <summary>A crucifix held up: the item's name on the wire and how long it keeps the ghost off.</summary>
    public readonly record struct CrucifixUse(string ItemName, float DurationSec);

    /// <summary>A crucifix item's own duration, read from the selected item when it carries one.</summary>
    public interface ICrucifix
    {
        float durationSec { get; }
    }

    public Animator? animator;
    public Renderer[] meshRenderers = [];
    public AudioSource? audioSource;

    /// <summary>The sight sphere the chase-radius perks shrink.</summary>
    public SphereCollider? chaseTrigger;

    /// <summary>
    /// Whether the local survivor holds up a crucifix now. The map's manager may set it; unset, the hotbar's selected
    /// item of the crucifix kind counts, for its <see cref="ICrucifix.durationSec"/> or <see cref="DefaultCrucifixSeconds"/>.
    /// </summary>
    public Func<CrucifixUse?>? crucifixCheck;

    public bool firstAttack = true;
    public bool attackCooldown;
    public bool inChaseArea;
    public bool distortion;
    public bool cleanForce;

    public float timeSinceInChase;
    public float movementType;

    /// <summary>The chase-radius perks' product: the sight radii are divided by it.</summary>
    public float chaseRadiusDivisor = 1f;

    /// <summary>Cooldown ends still to come: the flag clears at the last one, so a short one cannot cut a long one.</summary>
    private int pendingCooldownEnds;
    private int pendingCleanForceEnds;

    private const string MovementTypeParameter = "MovementType";
    private const string VerticalParameter = "Vertical";

    // Easing factors for t 0.3 and 0.2 (3t² − 2t³).
    private const float ModeEase = 0.216f;
    private const float RiseEase = 0.104f;

    public float chaseSpeed => values.ChaseSpeed;
    public float standardSpeed => values.StandardSpeed;
    public float inspectSpeed => values.InspectSpeed;

    private static GameManager? Gm => GameManager.Instance;

    private static PlayerController? LocalSurvivor => Gm is { } gm && gm.playerController ? gm.playerController : null;

    private static bool LocalIsMonster => Gm is { } gm && gm.ghostPlayerController;

    private float AgentSpeed => navMeshAgent?.speed ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<Animator>();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        base.Start();
        playerIsOnSight = false;
        inChaseArea = false;
        canAttackPlayer = true;
        distortion = WorldPerks.HasPerk("distortion");
        InvokeRepeating(nameof(SpawnBearTrapInvoke), BearTrapSeconds, BearTrapSeconds);
    }

    protected override void Update()
    {
        if (animator is not null) movementType = animator.GetFloat(MovementTypeParameter);
        Animate();
        if (isChasing)
        {
            // The survivor hid: the ghost gives up once it is close to where it last saw it.
            if (!canAttackPlayer && navMeshAgent is { } agent && agent.remainingDistance > 0f && agent.remainingDistance <= HiddenGiveUpDistance)
            {
                CancelChase();
                CalculateDestination();
                MatchSend.AILostClient();
            }
            return;
        }
        base.Update();
    }

    private void Animate()
    {
        if (navMeshAgent is not { } agent) return;
        float speed = agent.speed;
        bool chasing = speed != inspectSpeed && speed != standardSpeed;
        float multiplier = speed == inspectSpeed ? 1.5f : 1.3f;
        if (audioSource is not null && audioSource.enabled != chasing) audioSource.enabled = chasing;
        float targetMovement = chasing ? 1f : 0f;
        float targetOffset = chasing ? 1f : 0f;
        if (animator is not null)
        {
            float current = animator.GetFloat(MovementTypeParameter);
            if (current != targetMovement) animator.SetFloat(MovementTypeParameter, Ease(current, targetMovement, ModeEase));
            animator.SetFloat(VerticalParameter, MathF.Abs(agent.velocity.magnitude * multiplier));
        }
        if (agent.baseOffset != targetOffset) agent.baseOffset = Ease(agent.baseOffset, targetOffset, RiseEase);
    }

    // Lands on the target once within a hair, so the parameter stops changing.
    private static float Ease(float current, float target, float s)
    {
        float next = current + (target - current) * s;
        return MathF.Abs(target - next) < 1e-3f ? target : next;
    }

    protected override void FixedUpdate()
    {
        if (isChasing)
        {
            if (LocalSurvivor is null)
            {
                CancelChase();
                ResetGhost();
                return;
            }
            DistortionCheck();
        }
        else if (inChaseArea && distortion && DistortionCheck())
        {
            GetPlayer(false);
        }
    }

    /// <summary>Whether a line from the ghost to the local survivor meets the survivor first.</summary>
    public bool DistortionCheck()
    {
        playerIsOnSight = false;
        if (LocalSurvivor is not { } pc) return false;
        Vector3 up = new(0f, 0.3f, 0f);
        playerIsOnSight = Physics.Linecast(transform.position + up, pc.transform.position + up, out RaycastHit hit) &&
            hit.collider is { } c && c.CompareTag("Player");
        return playerIsOnSight;
    }

    public override void GetPlayer(bool perkUsed)
    {
        if (LocalIsMonster || attackCooldown) return;
        if (!perkUsed && WorldPerks.HasPerk("left_behind") && WorldPerks.UsePerk("left_behind")) return;
        inChaseArea = true;
        // A survivor already down is nobody's to chase.
        if (!canAttackPlayer || LocalSurvivor is not { Killed: false } pc) return;
        if (AgentSpeed == chaseSpeed) return;
        if (distortion && !DistortionCheck())
        {
            WorldPerks.UsePerk("distortion");
            return;
        }
        if (firstAttack)
        {
            firstAttack = false;
            pc.SpookPlayer();
            ResetGhost();
            return;
        }
        timeSinceInChase = Time.realtimeSinceStartup;
        BeginChase();
    }

    public override void CalculateChaseDestination()
    {
        if (LocalIsMonster || LocalSurvivor is not { } pc || navMeshAgent is not { enabled: true } agent)
        {
            CancelChase();
            ResetGhost();
            return;
        }
        // Close to the last target there is nothing new to chase.
        if (agent.remainingDistance > 0.25f || agent.remainingDistance == 0f)
        {
            Vector3 target = pc.transform.position;
            MatchSend.ChaseDestination(target, values.ChaseDelivery);
            agent.SetDestination(target);
            if (Time.realtimeSinceStartup - timeSinceInChase > ChaseSeconds)
            {
                pc.SpookPlayer();
                ResetGhost();
            }
        }
    }

    /// <summary>
    /// Plans reach every copy whoever asked: one arriving during a chase (this copy's or a followed one) is kept for
    /// afterwards instead of slowing the body to walking pace and sending it off to a room mid-chase.
    /// </summary>
    public override void UpdateDestination(int roomPathIndex, int walksAround, float[] xRandWalks, float[] zRandWalks, Vector3 ghostPos)
    {
        if (!(isChasing || followingChase) || navMeshAgent is not { } agent)
        {
            base.UpdateDestination(roomPathIndex, walksAround, xRandWalks, zRandWalks, ghostPos);
            return;
        }
        Vector3 at = transform.position;
        Vector3 target = agent.destination;
        float speed = agent.speed;
        base.UpdateDestination(roomPathIndex, walksAround, xRandWalks, zRandWalks, ghostPos);
        agent.Warp(at);
        agent.speed = speed;
        agent.SetDestination(target);
    }

    // A lure answered mid-chase is not followed; the walk asks for its next room once the chase is over.
    public override void UpdateTrapDestination(Vector3 trapPos, Vector3 ghostPos)
    {
        if (isChasing || followingChase)
        {
            walksAround = 0;
            return;
        }
        base.UpdateTrapDestination(trapPos, ghostPos);
    }

    public override void LostPlayer()
    {
        if (!inChaseArea) return;
        inChaseArea = false;
        CancelChase();
        CalculateDestination();
        MatchSend.AILostClient();
    }

    public override void KillAreaTriggered()
    {
        if (LocalSurvivor is not { Killed: false } pc) return;
        if (canAttackPlayer)
        {
            if (SelectedCrucifix() is { } crucifix)
            {
                UseCrucifix(pc, crucifix);
                return;
            }
            pc.DyingState(transform.position);
            CancelChase();
            navMeshAgent?.Warp(startPosition);
            CalculateDestination();
            MatchSend.AILostClient();
            return;
        }
        // A hidden survivor touched on every physics step would otherwise ask for a room each step: only a chase
        // running into it is given up.
        if (!isChasing) return;
        CancelChase();
        CalculateDestination();
        MatchSend.AILostClient();
    }

    private CrucifixUse? SelectedCrucifix()
    {
        if (crucifixCheck is not null) return crucifixCheck();
        if (WorldUi.Inventory is not { } inventory) return null;
        if (inventory.GetSelectedItemType() != Merrowby.Items.InventoryItemType.ItemType.Crucifix || inventory.GetSelectedItem() is not { } item) return null;
        return new CrucifixUse(item.name, item.GetComponent<ICrucifix>()?.durationSec ?? DefaultCrucifixSeconds);
    }

    private void UseCrucifix(PlayerController pc, CrucifixUse crucifix)
    {
        float duration = float.IsFinite(crucifix.DurationSec) && crucifix.DurationSec > 0f ? crucifix.DurationSec : DefaultCrucifixSeconds;
        StartAttackCooldown(duration);
        // The crucifix is spent: its own placement answer takes it out of the hotbar on every client.
        WorldSend.InventoryObjectPlaced(-1, crucifix.ItemName, string.Empty, false);
        pc.SpookPlayer();
        ResetGhost();
    }

    public override void UseCrucifixClient(float duration)
    {
        StartAttackCooldown(duration);
        navMeshAgent?.Warp(startPosition);
    }

    public override void StartAttackCooldown(float time)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            Log.Warning("StartAttackCooldown: " + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no duration; ignored");
            return;
        }
        attackCooldown = true;
        pendingCooldownEnds++;
        Invoke(nameof(EndGhostAttackCooldown), time);
    }

    public void EndGhostAttackCooldown()
    {
        if (pendingCooldownEnds > 0) pendingCooldownEnds--;
        if (pendingCooldownEnds == 0) attackCooldown = false;
    }

    /// <summary>Back to the start; a survivor in sight is let go and the next room asked for.</summary>
    public void ResetGhost()
    {
        navMeshAgent?.Warp(startPosition);
        LostPlayer();
    }

    private void CancelChase()
    {
        CancelLocalChase();
        playerIsOnSight = false;
    }

    public override void CanAttackPlayer(bool value)
    {
        if (Gm is { } gm && gm.GameMode == GameServer.Constants.GAMEMODE.SURVIVAL) return;
        canAttackPlayer = value;
        if (value && inChaseArea) GetPlayer(false);
    }

    // The car sequence sets it in every mode, survival included.
    public override void ForceCanAttackPlayer(bool value) => canAttackPlayer = value;

    public override void ChaseClient(int clientId)
    {
        playerIsOnSight = false;
        base.ChaseClient(clientId);
    }

    public override void LostClient(int clientId)
    {
        base.LostClient(clientId);
        if (canAttackPlayer && inChaseArea) GetPlayer(false);
    }

    public override void UpdatePosition(Vector3 newPos)
    {
        StartAttackCooldown(RepositionCooldown);
        followingChase = false;
        walksAround = 0;
        if (navMeshAgent is not { } agent) return;
        agent.Warp(newPos);
        agent.speed = standardSpeed;
    }

    public override void SpawnNearPlayer()
    {
        if (LocalSurvivor is not { } pc || navMeshAgent is not { } agent) return;
        if (agent.speed == chaseSpeed || !canAttackPlayer || cleanForce) return;
        Log.ContractError("SpawnNear");
        Vector3 survivor = pc.transform.position;
        Vector3 choice = transform.position;
        float d = Vector3.Distance(choice, survivor);
        if (Gm?.mapContent?.ghostSpawnPoints is { } points)
        {
            for (int i = 0; i < points.childCount; i++)
            {
                Vector3 p = points.GetChild(i).position;
                float dp = Vector3.Distance(p, survivor);
                if (dp <= d && dp > VisitClearance)
                {
                    choice = p;
                    d = dp;
                }
            }
        }
        CancelChase();
        walksAround = 0;
        agent.Warp(choice);
        agent.speed = standardSpeed;
        GhostSend.AINewPosition(choice);
    }

    public override void CleanForce(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f) return;
        cleanForce = true;
        pendingCleanForceEnds++;
        Invoke(nameof(EndCleanForce), duration);
    }

    public void EndCleanForce()
    {
        if (pendingCleanForceEnds > 0) pendingCleanForceEnds--;
        if (pendingCleanForceEnds == 0) cleanForce = false;
    }

    public override void DecreaseChaseRadius(float decreaseBy)
    {
        if (!float.IsFinite(decreaseBy) || decreaseBy <= 0f)
        {
            Log.Warning("DecreaseChaseRadius: " + decreaseBy.ToString(System.Globalization.CultureInfo.InvariantCulture) + " divides nothing; ignored");
            return;
        }
        chaseRadiusDivisor *= decreaseBy;
        if (chaseTrigger is not null) chaseTrigger.radius /= decreaseBy;
    }

    public override void SetGlowingAura(bool value) => ApplyAura(meshRenderers, value);

    public override void SetDifficulty(string difficulty)
    {
        base.SetDifficulty(difficulty);
        if (!AIDifficulty.TryGet(difficulty, out AIDifficulty.Tuning t)) return;
        WalkPlanValues old = values;
        values = values with { ChaseSpeed = t.GhostChase, StandardSpeed = t.GhostStandard, InspectSpeed = t.GhostInspect, LureSpeed = t.GhostStandard };
        // The mode is read from the speed: a body already under way keeps its mode at the new pace.
        if (navMeshAgent is { } agent)
        {
            if (agent.speed == old.ChaseSpeed) agent.speed = values.ChaseSpeed;
            else if (agent.speed == old.StandardSpeed) agent.speed = values.StandardSpeed;
            else if (agent.speed == old.InspectSpeed) agent.speed = values.InspectSpeed;
        }
    }

    /// <summary>Every 16 s: a bear trap where the ghost stands, only while it searches a room.</summary>
    public void SpawnBearTrapInvoke()
    {
        if (AgentSpeed != inspectSpeed) return;
        GhostSend.SpawnBearTrap(transform.position, Quaternion.Euler(-90f, Rng.Range(0, 180), 0f));
    }
}
