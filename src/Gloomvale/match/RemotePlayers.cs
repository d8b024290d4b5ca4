/*
 * Animates the figures of other players and turns their name labels to the local view.
 * ClientPlayerController copies the input axes into the animator during Update and paces footsteps
 * in FixedUpdate. When the player moves with hips and head out of line, it raises shouldRotateHips
 * on AimIKClient, which poses the spine, head and hips in LateUpdate and clears the flag once they
 * line up. LookAtUsername works on its own, following the camera that GameManager announces.
 */
using Gloomvale.Engine;

/// <summary>Brings another player's model to life from the received input axes: animation floats and footsteps.</summary>
public class ClientPlayerController : GameComponent
{
    public float InputY;
    public float ObjectAnimType;
    public float vertical;
    public float horizontal;
    public Vector2 InputXY;
    public Transform? playerMasks;
    public Animator? animator;
    public AudioClip?[] m_FootstepSounds = [];
    public AudioSource? m_AudioSource;
    public float m_StepCycle;
    public float m_NextStep;
    public float m_StepInterval = 2f;
    public AimIKClient? aimIKClient;
    public bool isSurvivor = true;
    public bool isGhost;
    public bool progressStepCycle = true;
    public int footstepsPlayed;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        m_AudioSource = GetComponent<AudioSource>();
        aimIKClient = GetComponent<AimIKClient>();
    }

    protected override void Update() => Step(Time.deltaTime);

    public virtual void Step(float dt)
    {
        // Ghosts skip these two animator values but still receive Horizontal and Vertical below.
        if (!isGhost && animator is not null)
        {
            animator.SetFloat("ObjectType", ObjectAnimType);
            animator.SetFloat("InputY", InputY);
        }
        if (InputXY != Vector2.zero)
        {
            vertical = InputXY.y;
            horizontal = InputXY.x;
            // Moving asks the hips to line up once they are more than 1 degree off the head.
            // AimIKClient drops the request below 1 degree, so the two limits do not fight each
            // other.
            if (aimIKClient is { } aim && aim.headSocket is { } head && aim.hips is { } hips &&
                MathF.Abs(Mathf.DeltaAngle(head.eulerAngles.y, hips.eulerAngles.y)) > 1f)
                aim.shouldRotateHips = true;
        }
        else
        {
            // With no input the axes ease out instead of stopping dead: a 0.02 s frame covers a
            // fifth of the way to zero.
            vertical = Mathf.Lerp(vertical, 0f, 10f * dt);
            horizontal = Mathf.Lerp(horizontal, 0f, 10f * dt);
        }
        if (animator is not null)
        {
            animator.SetFloat("Horizontal", horizontal);
            animator.SetFloat("Vertical", vertical);
        }
    }

    protected override void FixedUpdate() => StepCycle(Time.fixedDeltaTime);

    /// <summary>
    /// Distance grows with the square of the axes, and a step falls due when it passes m_NextStep.
    /// One axis at 1 adds 5 per second, so the interval of 2 gives a step about every 0.4 s; at 0.5
    /// it is about 1.6 s.
    /// </summary>
    public void StepCycle(float dt)
    {
        if (!progressStepCycle) return;
        if (horizontal != 0f || vertical != 0f) m_StepCycle += dt * 5f * (horizontal * horizontal + vertical * vertical);
        if (m_StepCycle <= m_NextStep) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    private void PlayFootStepAudio()
    {
        // A positive InputY silences the step, but m_NextStep has already moved on, so no sound is
        // owed later.
        if (InputY > 0f || m_FootstepSounds.Length == 0) return;
        footstepsPlayed++;
        // A one-clip set plays its clip each step.
        if (m_FootstepSounds.Length == 1)
        {
            if (m_FootstepSounds[0] is { } only) m_AudioSource?.PlayOneShot(only);
            return;
        }
        // The draw starts at 1 because slot 0 holds the clip played last; swapping the chosen clip
        // into slot 0 prevents an immediate repeat.
        int n = Rng.Range(1, m_FootstepSounds.Length);
        AudioClip? clip = m_FootstepSounds[n];
        if (clip is not null) m_AudioSource?.PlayOneShot(clip);
        m_FootstepSounds[n] = m_FootstepSounds[0];
        m_FootstepSounds[0] = clip;
    }
}

/// <summary>Bends a remote model's spine and head toward where that player looks; the hips follow past the limits.</summary>
public class AimIKClient : GameComponent
{
    public Transform? target;
    public Transform? spine;
    public Transform? head;
    public Transform? headSocket;
    public Transform? hips;
    /// <summary>
    /// Only the yaw is used: it carries the hips' heading from one frame to the next.
    /// </summary>
    public Vector3 initialRotation;
    public bool shouldRotateHips;
    public bool isGhost;

    private Quaternion spineRest = Quaternion.identity;
    private Quaternion headRest = Quaternion.identity;

    /// <summary>
    /// The rest rotations are captured before the first Step bends anything, since each Step starts
    /// from them.
    /// </summary>
    protected override void Start()
    {
        if (hips) initialRotation = hips!.eulerAngles;
        if (spine) spineRest = spine!.localRotation;
        if (head) headRest = head!.localRotation;
        shouldRotateHips = false;
    }

    protected override void LateUpdate() => Step(Time.deltaTime);

    public void Step(float dt)
    {
        if (spine is null) return;
        // The part-built figure has no animation to pose the spine each frame; its rest pose stands in for it.
        spine.localRotation = spineRest;
        if (head is not null) head.localRotation = headRest;
        if (target) spine.LookAt(target!.position);
        // A ghost gets just the spine's turn toward the target; the hip and head work below is
        // skipped.
        if (isGhost || hips is null || headSocket is null) return;
        Vector3 he = hips.eulerAngles;
        // The hips return to their stored yaw first, so they hold their heading while the head
        // turns, until a turn is requested.
        hips.eulerAngles = new Vector3(he.x, initialRotation.y, he.z);
        Vector3 se = spine.eulerAngles;
        spine.eulerAngles = new Vector3(se.x + 20f, headSocket.eulerAngles.y, se.z);
        if (head is not null) head.eulerAngles = headSocket.eulerAngles;
        if (shouldRotateHips && MathF.Abs(Mathf.DeltaAngle(headSocket.eulerAngles.y, hips.eulerAngles.y)) < 1f)
        {
            shouldRotateHips = false;
            return;
        }
        float localYaw = spine.localEulerAngles.y;
        // Local yaw is read as 0 to 360, so this means more than 70 degrees to one side or 60 to
        // the other: 350 is only 10 off and passes, while 90 starts a turn. The flag then persists
        // over frames until the gap is under 1 degree.
        if (localYaw > 70f && localYaw < 300f) shouldRotateHips = true;
        if (shouldRotateHips)
        {
            // Turn the hips under the head (and with them the spine's parent frame).
            float wanted = headSocket.eulerAngles.y;
            Vector3 h = hips.eulerAngles;
            // At 0.02 s the hips cover 40% of the gap; from 0.05 s upward the clamp makes them
            // arrive at once.
            hips.eulerAngles = new Vector3(h.x, Mathf.LerpAngle(h.y, wanted, Mathf.Clamp01(20f * dt)), h.z);
            spine.eulerAngles = new Vector3(spine.eulerAngles.x, headSocket.eulerAngles.y, spine.eulerAngles.z);
        }
        initialRotation = hips.eulerAngles;
    }
}

/// <summary>Keeps a name label facing the way the local camera looks.</summary>
public class LookAtUsername : GameComponent
{
    public Transform? target;

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnChangeCameraEvent += OnChangeCamera;
            target = gm.PlayerCam ? gm.PlayerCam!.transform : null;
        }
    }

    public void OnChangeCamera(Transform newTarget) => target = newTarget;

    protected override void LateUpdate()
    {
        // Covers a label started before a camera existed, or one whose camera has gone: first the
        // player camera, then the main one.
        if (!target && GameManager.Instance?.PlayerCam is { } cam && cam) target = cam.transform;
        if (!target && Camera.main is { } main) target = main.transform;
        if (!target) return;
        // Copying the camera's direction, rather than aiming at its position, keeps labels
        // parallel to the view.
        transform.rotation = Quaternion.LookRotation(target!.forward);
    }

    protected override void OnDestroy()
    {
        // Unsubscribing keeps GameManager from calling a label that has been destroyed.
        if (GameManager.Instance is { } gm) gm.OnChangeCameraEvent -= OnChangeCamera;
    }
}
