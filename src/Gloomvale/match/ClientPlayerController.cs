/*
 * Each frame Step turns the received InputXY and InputY into animator floats, and each physics
 * step StepCycle turns horizontal and vertical into footstep sounds. Both work on the same two
 * values, so steps can still sound while those ease out after input stops. Subclasses replace Step
 * to pose differently and keep the footstep cycle.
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
        if (!isGhost && animator is not null)
        {
            animator.SetFloat("ObjectType", ObjectAnimType);
            animator.SetFloat("InputY", InputY);
        }
        if (InputXY != Vector2.zero)
        {
            vertical = InputXY.y;
            horizontal = InputXY.x;
            // Moving with the head over 1 degree off the hips asks AimIKClient to turn them; it
            // clears the flag itself once they are within 1 degree.
            if (aimIKClient is { } aim && aim.headSocket is { } head && aim.hips is { } hips &&
                MathF.Abs(Mathf.DeltaAngle(head.eulerAngles.y, hips.eulerAngles.y)) > 1f)
                aim.shouldRotateHips = true;
        }
        else
        {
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

    public void StepCycle(float dt)
    {
        if (!progressStepCycle) return;
        // The gain follows the squared axis length: a full stick adds 5 per second, so an interval
        // of 2 gives a step about every 0.4 s, and half stick one every 1.6 s.
        if (horizontal != 0f || vertical != 0f) m_StepCycle += dt * 5f * (horizontal * horizontal + vertical * vertical);
        if (m_StepCycle <= m_NextStep) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    private void PlayFootStepAudio()
    {
        if (InputY > 0f || m_FootstepSounds.Length == 0) return;
        footstepsPlayed++;
        // A one-clip set plays its clip each step.
        if (m_FootstepSounds.Length == 1)
        {
            if (m_FootstepSounds[0] is { } only) m_AudioSource?.PlayOneShot(only);
            return;
        }
        // The draw skips slot 0, and the swap below puts the clip just played there, so the next
        // step picks a different slot.
        int n = Rng.Range(1, m_FootstepSounds.Length);
        AudioClip? clip = m_FootstepSounds[n];
        if (clip is not null) m_AudioSource?.PlayOneShot(clip);
        m_FootstepSounds[n] = m_FootstepSounds[0];
        m_FootstepSounds[0] = clip;
    }
}
