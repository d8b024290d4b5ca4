using Gloomvale.Engine;

/// <summary>
/// The school's statue. It never moves while a survivor sees it: every client reports its own survivor's view ten
/// times a second, the server ticks every client while nobody sees it, and the first step computed per half
/// second is applied by everybody. A step goes 3 m along the path toward the nearest living survivor, waits
/// behind a closed door and then opens it, and knocks the local survivor down when it ends close by in plain view.
/// </summary>
public class StatueAI : BaseAI
{
    public const float statueYOffset = 1.27f;
    public const float StepLength = 3f;
    public const float KillDistance = 3.25f;
    public const float LookCooldownSeconds = 120f;
    public const float SightInterval = 0.1f;

    /// <summary>How far and how wide the local survivor's view reaches for the sight test.</summary>
    public float sightRange = 30f;
    public float sightHalfAngle = 50f;

    public int behindDoorsWait = 100;
    public int currentBehindDoors = 100;
    public Renderer[] meshRenderers = [];
    public AudioClip[] movingClips = [];
    public AudioClip[] lookAtStatueClips = [];
    public NavMeshAgent? navMeshAgent;
    public AudioSource? audioSource;
    public bool OnSight;
    public bool OnDoorSight;
    public bool lookAtStatueCooldown;
    public RaycastHit raycastHit, doorHit, playerHit;
    public int hitLayer;
    public int doorLayer = 1 << 0;

    /// <summary>The figure's joints: posed anew at every step, left as they are while it waits.</summary>
    public StatuePose? pose;

    /// <summary>Steps applied and steps sent (read by tests and the bench).</summary>
    public int stepsTaken, stepsSent;

    private readonly NavMeshPath path = new();
    private readonly Vector3[] corners = new Vector3[64];
    private bool sightFromLocal;
    private bool seenNow;

    protected override void Awake()
    {
        hitLayer = ~(1 << LayerMask.NameToLayer("Ignore Raycast"));
        audioSource ??= GetComponent<AudioSource>();
        navMeshAgent ??= GetComponent<NavMeshAgent>();
    }

    protected override void Start()
    {
        sightFromLocal = MatchSend.Local;
        InvokeRepeating(sightFromLocal ? nameof(OnSightUpdate) : nameof(OnSightUpdateGameLift), 0f, SightInterval);
        GameManager.OnExitPlayerFromSightEvent += OnExitPlayerFromSight;
    }

    protected override void OnDestroy()
    {
        CancelInvoke(nameof(OnSightUpdate));
        CancelInvoke(nameof(OnSightUpdateGameLift));
        GameManager.OnExitPlayerFromSightEvent -= OnExitPlayerFromSight;
    }

    private static PlayerController? LocalController =>
        GameManager.Instance is { } gm && gm.playerController ? gm.playerController : null;

    /// <summary>What the next sight report says.</summary>
    public (bool onSight, bool onDoorSight) SightReport()
    {
        PlayerController? pc = LocalController;
        // A dying or dead survivor cannot hold the statue still.
        if (pc is null || pc.InDyingState || pc.Killed) return (false, false);
        return (OnSight, OnDoorSight);
    }

    public void OnSightUpdate()
    {
        (bool s, bool d) = SightReport();
        LocalClient.ClientSendNetLib.OnSightInfo(s, d);
    }

    public void OnSightUpdateGameLift()
    {
        (bool s, bool d) = SightReport();
        GameliftClient.ClientSendNetLib.OnSightInfo(s, d);
    }

    private void OnExitPlayerFromSight(int instanceId)
    {
        _ = instanceId;
        OnSight = false;
        OnDoorSight = false;
    }

    /// <summary>The sight volume: the local survivor's view cone, tested at every physics step.</summary>
    protected override void FixedUpdate()
    {
        Transform? sight = LocalSight();
        bool inside = false;
        Transform? view = LocalController?.fpsCam;
        if (sight is not null && view is not null)
        {
            Vector3 toStatue = EyePoint - view.position;
            float d = toStatue.magnitude;
            inside = d <= sightRange && (d < 0.5f || Vector3.Angle(view.forward, toStatue) <= sightHalfAngle);
        }
        if (inside) SightStay(sight!);
        else if (seenNow) SightExit();
    }

    private static Transform? LocalSight()
    {
        if (GameManager.Instance is not { } gm || !gm.playerController || !gm.playerManager) return null;
        SceneObject? s = gm.playerManager!.playerSight;
        return s && s!.activeInHierarchy ? s.transform : null;
    }

    private Vector3 EyePoint => transform.position + new Vector3(0f, statueYOffset, 0f);

    /// <summary>A survivor's sight object stays in the volume: a clear line to it means the statue is seen.</summary>
    public void SightStay(Transform sightObject)
    {
        seenNow = true;
        if (!Physics.Linecast(EyePoint, sightObject.position, out raycastHit, hitLayer)) return;
        if (raycastHit.collider!.CompareTag("Player"))
        {
            PlayLookSound();
            OnSight = true;
            OnDoorSight = false;
            return;
        }
        OnSight = false;
        OnDoorSight = raycastHit.collider.CompareTag("Door");
    }

    public void SightExit()
    {
        seenNow = false;
        OnSight = false;
        OnDoorSight = false;
    }

    public void PlayLookSound()
    {
        PlayerController? pc = LocalController;
        AudioSource? heart = pc?.heartBeatSource;
        if (pc is null || heart is null || heart.isPlaying || lookAtStatueCooldown) return;
        lookAtStatueCooldown = true;
        Invoke(nameof(LookAtStatueCooldown), LookCooldownSeconds);
        heart.Stop();
        if (lookAtStatueClips.Length > 0) heart.clip = lookAtStatueClips[Rng.Range(0, lookAtStatueClips.Length)];
        heart.Play();
    }

    public void LookAtStatueCooldown() => lookAtStatueCooldown = false;

    /// <summary>The nearest survivor: the local one, or a remote survivor whose name label shows and who is strictly nearer.</summary>
    public Transform? Target()
    {
        PlayerController? pc = LocalController;
        if (pc is null) return null;
        Transform target = pc.transform;
        float best = Vector3.Distance(transform.position, target.position);
        foreach (KeyValuePair<int, PlayerManager> e in GameManager.Instance!.players)
        {
            PlayerManager p = e.Value;
            if (!p || !p.IsClientSurvivor() || p.usernameText is null || !p.usernameText.gameObject.activeInHierarchy) continue;
            float d = Vector3.Distance(transform.position, p.transform.position);
            if (d < best)
            {
                best = d;
                target = p.transform;
            }
        }
        return target;
    }

    public override void CalculateMoveDirection(bool playersOnSightThroughDoor)
    {
        PlayerController? pc = LocalController;
        if (pc is null || pc.InDyingState) return;
        Transform? target = Target();
        if (target is null) return;
        NavMesh.CalculatePath(transform.position, target.position, NavMesh.AllAreas, path);
        int count = path.GetCornersNonAlloc(corners);
        if (count < 2) return;
        Vector3 segment = corners[1] - corners[0];
        Vector3 dir = segment.normalized;
        Vector3 up = new(0f, 1f, 0f);
        if (Physics.Linecast(transform.position + up, transform.position + dir * StepLength + up, out doorHit, doorLayer))
        {
            if (doorHit.collider!.CompareTag("Door"))
            {
                if (currentBehindDoors > 0)
                {
                    currentBehindDoors--;
                    return;
                }
                currentBehindDoors = behindDoorsWait;
            }
            else
            {
                currentBehindDoors = behindDoorsWait;
                if (playersOnSightThroughDoor) return;
            }
        }
        else if (playersOnSightThroughDoor)
        {
            return;
        }
        Vector3 offset;
        if (segment.magnitude < StepLength)
        {
            Log.ContractError("Less than normalized x 3");
            offset = segment;
        }
        else
        {
            offset = dir * StepLength;
        }
        stepsSent++;
        if (MatchSend.Local) LocalClient.ClientSendNetLib.MoveStatue(transform.position, offset);
        else GameliftClient.ClientSendNetLib.MoveStatue(transform.position, offset);
    }

    public override void MoveStatue(Vector3 pos, Vector3 offset)
    {
        float d = Vector3.Distance(transform.position, pos);
        if (audioSource is not null && !audioSource.isPlaying)
        {
            if (movingClips.Length > 0) audioSource.clip = movingClips[Rng.Range(0, movingClips.Length)];
            audioSource.Play();
        }
        Vector3 up = new(0f, 1f, 0f);
        if (Physics.Linecast(pos + up, pos + offset + up, out doorHit, doorLayer) && doorHit.collider!.CompareTag("Door"))
            DoorOf(doorHit.collider)?.OpenItemOutside();
        if (navMeshAgent is not null && navMeshAgent.enabled) navMeshAgent.Warp(pos);
        else transform.position = pos;
        Vector3 flat = new(offset.x, 0f, offset.z);
        if (flat.sqrMagnitude > 1e-6f) transform.rotation = Quaternion.LookRotation(flat);
        if (navMeshAgent is not null && navMeshAgent.enabled)
        {
            navMeshAgent.Move(offset);
            // Where floor and stairs meet at the same height the move can follow the wrong one; the step must
            // end where it was granted, so every copy lands on the same surface.
            if (Vector3.Distance(transform.position, pos + offset) > 0.75f) navMeshAgent.Warp(pos + offset);
        }
        else
        {
            transform.position = pos + offset;
        }
        Physics.SyncTransforms();
        stepsTaken++;
        pose?.NextPose();
        PlayerController? pc = LocalController;
        // A copy that had drifted from the granted start does not judge the catch.
        if (d >= KillDistance || pc is null) return;
        Transform? sight = GameManager.Instance!.playerManager && GameManager.Instance.playerManager!.playerSight
            ? GameManager.Instance.playerManager.playerSight!.transform : pc.transform;
        Vector3 eye = EyePoint;
        if (Vector3.Distance(eye, sight.position) >= KillDistance) return;
        if (!Physics.Linecast(eye, sight.position, out playerHit, hitLayer) || playerHit.collider!.CompareTag("Player"))
            pc.DyingState(transform.position);
    }

    /// <summary>The door a hit panel belongs to: its own usable component or its hinge's.</summary>
    private static Interact? DoorOf(Collider c)
    {
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<Interact>() is { } i) return i;
        }
        return null;
    }

    public override void UpdatePosition(Vector3 newPos)
    {
        if (navMeshAgent is not null && navMeshAgent.enabled) navMeshAgent.Warp(newPos);
        else transform.position = newPos;
    }

    public override void SetGlowingAura(bool value) => ApplyAura(meshRenderers, value);

    public override void SetDifficulty(string difficulty)
    {
        base.SetDifficulty(difficulty);
        if (!AIDifficulty.TryGet(difficulty, out AIDifficulty.Tuning t)) return;
        behindDoorsWait = t.StatueDoorWait;
        currentBehindDoors = t.StatueDoorWait;
        UIManager.SetFlashlightSpeed(t.Multiplier);
    }
}
