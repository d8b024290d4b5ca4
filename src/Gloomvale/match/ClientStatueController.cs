/*
 * Two loops meet in OnSight. FixedUpdate tests the local survivor's view cone and sets the flag
 * through SightStay or SightExit, while a repeating timer started in Start reads it through
 * SightReport and sends the result. Step copies the input without easing, so the inherited
 * footstep cycle stops advancing as soon as the input is zero.
 */
using Gloomvale.Engine;

/// <summary>
/// The statue player as a survivor's phone shows it: tells the room ten times a second whether the local survivor
/// sees it (never while dying), plays a look sound at most every 120 s, and steps to the received input.
/// </summary>
public class ClientStatueController : ClientPlayerController
{
    public const float statueYOffset = 1.27f;
    public const float SightInterval = 0.1f;
    public const float LookCooldownSeconds = 120f;

    public AudioClip[] lookAtStatueClips = [];
    public bool OnSight;
    public bool lookAtStatueCooldown;
    public RaycastHit raycastHit;
    public int hitLayer;

    /// <summary>How far and how wide the local survivor's view reaches: the statue's sight volume.</summary>
    public float sightRange = 30f;
    public float sightHalfAngle = 50f;

    public int sightReports;
    private bool seenNow;

    public ClientStatueController()
    {
        progressStepCycle = true;
    }

    /// <summary>
    /// The inverted mask leaves out just the Ignore Raycast layer, so the sight line in SightStay
    /// passes through objects on it.
    /// </summary>
    protected override void Awake() => hitLayer = ~(1 << LayerMask.NameToLayer("Ignore Raycast"));

    protected override void Start()
    {
        m_AudioSource = GetComponent<AudioSource>();
        // The sender is chosen once, here; OnDestroy cancels both names, so it needs no record of
        // which was scheduled.
        InvokeRepeating(MatchSend.Local ? nameof(OnSightUpdate) : nameof(OnSightUpdateGameLift), 0f, SightInterval);
        GameManager.OnExitPlayerFromSightEvent += OnExitPlayerFromSight;
    }

    protected override void OnDestroy()
    {
        CancelInvoke(nameof(OnSightUpdate));
        CancelInvoke(nameof(OnSightUpdateGameLift));
        GameManager.OnExitPlayerFromSightEvent -= OnExitPlayerFromSight;
    }

    private void OnExitPlayerFromSight(int instanceId)
    {
        _ = instanceId;
        // Clears the flag whichever player left; if the statue is still in view, the next physics
        // step sets it again.
        OnSight = false;
    }

    private static PlayerController? LocalController =>
        GameManager.Instance is { } gm && gm.playerController ? gm.playerController : null;

    /// <summary>
    /// A null controller fails the pattern, so without a local survivor the report is false.
    /// </summary>
    public bool SightReport() => LocalController is { InDyingState: false, Killed: false } && OnSight;

    public void OnSightUpdate()
    {
        sightReports++;
        LocalClient.ClientSendNetLib.OnSightInfo(SightReport(), false);
    }

    public void OnSightUpdateGameLift()
    {
        sightReports++;
        GameliftClient.ClientSendNetLib.OnSightInfo(SightReport(), false);
    }

    public override void Step(float dt)
    {
        _ = dt;
        vertical = InputXY.y;
        horizontal = InputXY.x;
    }

    private Vector3 EyePoint => transform.position + new Vector3(0f, statueYOffset, 0f);

    // The sight volume is the local survivor's view cone, tested at every physics step, as for the AI statue.
    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        Transform? sight = GameManager.Instance is { } gm && gm.playerController && gm.playerManager?.playerSight is { } s && s.activeInHierarchy ? s.transform : null;
        Transform? view = LocalController?.fpsCam;
        bool inside = false;
        if (sight is not null && view is not null)
        {
            Vector3 toStatue = EyePoint - view.position;
            float d = toStatue.magnitude;
            // Closer than 0.5 the angle is not tested, so a statue 0.3 behind the camera is
            // inside, while one 10 away must lie within 50 degrees of the view direction.
            inside = d <= sightRange && (d < 0.5f || Vector3.Angle(view.forward, toStatue) <= sightHalfAngle);
        }
        // seenNow limits SightExit to the first step after the statue leaves the cone.
        if (inside) SightStay(sight!);
        else if (seenNow) SightExit();
    }

    public void SightStay(Transform sightObject)
    {
        seenNow = true;
        // The first collider on the line must be tagged Player: a wall in between is hit first and
        // blocks sight, and a line that hits nothing also counts as unseen.
        if (Physics.Linecast(EyePoint, sightObject.position, out raycastHit, hitLayer) && raycastHit.collider!.CompareTag("Player"))
        {
            PlayLookSound();
            OnSight = true;
            return;
        }
        OnSight = false;
    }

    public void SightExit()
    {
        seenNow = false;
        OnSight = false;
    }

    public void PlayLookSound()
    {
        PlayerController? pc = LocalController;
        AudioSource? heart = pc?.heartBeatSource;
        // Returning while the heart source is busy leaves the cooldown unstarted, so a later
        // physics step can try again.
        if (pc is null || heart is null || heart.isPlaying || lookAtStatueCooldown) return;
        lookAtStatueCooldown = true;
        Invoke(nameof(LookAtStatueCooldown), LookCooldownSeconds);
        heart.Stop();
        if (lookAtStatueClips.Length > 0) heart.clip = lookAtStatueClips[Rng.Range(0, lookAtStatueClips.Length)];
        heart.Play();
    }

    public void LookAtStatueCooldown() => lookAtStatueCooldown = false;
}
