/*
 * Moves a first-person character and turns its view, once a frame in Update. Other code writes
 * MoveAxis, JumpAxis and the look axis of MouseLook; Update turns the body first, so the move
 * follows the new facing, and then passes the resulting velocity to the CharacterController.
 * FixedUpdate reads the speed that came out of it to time the footsteps. Start has to run before
 * movement, since it finds the collider and hooks MouseLook to the cursor event, which OnDestroy
 * undoes. Derived motors change the pace by overriding GetSpeed.
 */
using Gloomvale.Engine;

/// <summary>
/// The first-person motor: moves the character collider from the move axes its controller writes, applies
/// gravity, keeps the footstep cycle on the active surface set, and shapes the collider for crouching.
/// </summary>
public class FirstPersonController : GameComponent
{
    public const float m_WalkSpeed = 4f;
    public const float m_CrouchSpeed = 1.5f;
    public const float m_JumpSpeed = 7f;
    public const float m_StickToGroundForce = 1f;
    public const float m_GravityMultiplier = 2f;
    public const float standCameraPosition = 1.81f;
    public const float crouchCameraPosition = 1.2f;
    public const float hidingCrouchCameraPosition = 0.6f;

    public bool m_IsFlying;
    public bool m_IsCrouching;
    public bool m_IsCrouchHiding;
    public MouseLook mouseLook = new();
    /// <summary>
    /// Measured in units of m_StepCycle, which grows with the square of the speed, and not in
    /// distance.
    /// </summary>
    public float m_StepInterval = 2f;
    public AudioClip?[] m_FootstepSounds = [];
    public AudioClip?[] m_FootstepGroundSounds = [];
    public AudioClip?[] m_FootstepMetalSounds = [];
    public AudioClip? m_JumpSound;
    public Camera? m_Camera;
    public Vector2 m_Input;
    public Vector3 desiredMove;
    /// <summary>
    /// Velocity in units a second. The x and z parts are rewritten each frame, while y carries over
    /// so that a fall or jump builds up.
    /// </summary>
    public Vector3 m_MoveDir;
    public CharacterController? m_CharacterController;
    public CollisionFlags m_CollisionFlags;
    public float m_StepCycle;
    public float m_NextStep;
    public bool m_Jumping;
    public float startingJumpYPos;
    public AudioSource? m_AudioSource;
    public Vector2 MoveAxis;
    public bool JumpAxis;

    /// <summary>Footsteps played so far (read by tests and the bench).</summary>
    public int footstepsPlayed;

    /// <summary>The active footstep set is the metal one.</summary>
    public bool OnMetal { get; private set; }

    public virtual float GetSpeed() => m_IsCrouching ? m_CrouchSpeed : m_WalkSpeed;

    protected override void Start()
    {
        m_CharacterController = GetComponent<CharacterController>();
        m_AudioSource = GetComponent<AudioSource>();
        m_StepCycle = 0f;
        m_NextStep = 0f;
        m_Jumping = false;
        // The ground clips must be assigned before this runs; otherwise the active set stays empty
        // and steps are silent until GroundFootsteps or MetalFootsteps copies in a filled one.
        if (m_FootstepSounds.Length == 0) m_FootstepSounds = m_FootstepGroundSounds;
        mouseLook.Init(transform, m_Camera ? m_Camera!.transform : transform);
        mouseLook.lockCursor = false;
    }

    protected override void OnDestroy() => mouseLook.Release();

    protected override void Update()
    {
        RotateView();
        m_Input = MoveAxis;
        // A diagonal of (1, 1) shrinks to about (0.71, 0.71), so it is no faster than walking
        // straight. Shorter input is kept, which allows slow walking.
        if (m_Input.sqrMagnitude > 1f) m_Input.Normalize();
        // The dead zone works on each axis alone: (0.05, 0.9) becomes (0, 0.9), a straight walk.
        if (MathF.Abs(m_Input.x) < 0.1f) m_Input.x = 0f;
        if (MathF.Abs(m_Input.y) < 0.1f) m_Input.y = 0f;
        Vector3 forward = transform.forward;
        Vector3 right = transform.right;
        desiredMove = forward.normalized * m_Input.y + right.normalized * m_Input.x;
        float speed = GetSpeed();
        m_MoveDir.x = desiredMove.x * speed;
        m_MoveDir.z = desiredMove.z * speed;
        float dt = Time.deltaTime;
        CharacterController? cc = m_CharacterController;
        if (cc is null) return;
        if (cc.isGrounded)
        {
            // Replaces the fall speed gathered in the air with a slight downward push that holds
            // the body to the floor. Without the reset, the old speed would still be there when it
            // next walks off an edge.
            m_MoveDir.y = -m_StickToGroundForce * dt;
            if (JumpAxis)
            {
                // With gravity at 9.81 and its multiplier of 2, a start at 7 rises about 1.25
                // units in some 0.36 seconds.
                m_MoveDir.y = m_JumpSpeed;
                Play(m_JumpSound);
                startingJumpYPos = transform.localPosition.y;
                m_Jumping = true;
            }
        }
        else
        {
            m_MoveDir += Physics.gravity * m_GravityMultiplier * dt;
        }
        m_CollisionFlags = cc.Move(m_MoveDir * dt);
    }

    protected override void FixedUpdate()
    {
        CharacterController? cc = m_CharacterController;
        if (cc is null) return;
        // Walking at 4 adds 4 * 0.5 * 4 = 8 a second, a step every quarter second; crouching at
        // 1.5 adds 1.125, a step about every 1.8 seconds. Requiring input as well keeps a body
        // that is merely falling or being pushed from stepping.
        if (cc.velocity != Vector3.zero && m_Input != Vector2.zero)
            m_StepCycle += cc.velocity.magnitude * 0.5f * m_MoveDir.magnitude * Time.fixedDeltaTime;
        if (m_StepCycle <= m_NextStep) return;
        // Both counters start at 0, so the first movement sounds at once and later steps wait a
        // full interval. The interval is used up even if the step turns out silent in the air.
        m_NextStep = m_StepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    private void PlayFootStepAudio()
    {
        if (m_CharacterController is not { isGrounded: true } || m_FootstepSounds.Length == 0) return;
        footstepsPlayed++;
        if (m_FootstepSounds.Length == 1)
        {
            Play(m_FootstepSounds[0]);
            return;
        }
        // Slot 0 holds the clip played last, so the draw starts at 1 and the chosen clip is
        // swapped into slot 0. From [A, B, C], drawing 2 plays C and leaves [C, B, A], and C
        // cannot come up next.
        int n = Rng.Range(1, m_FootstepSounds.Length);
        AudioClip? clip = m_FootstepSounds[n];
        Play(clip);
        m_FootstepSounds[n] = m_FootstepSounds[0];
        m_FootstepSounds[0] = clip;
    }

    private void Play(AudioClip? clip)
    {
        if (m_AudioSource is null || clip is null) return;
        m_AudioSource.PlayOneShot(clip);
    }

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Contact with nothing but the floor pushes nothing; a touch at the side or above goes on
        // to shove a loose body.
        if (m_CollisionFlags == CollisionFlags.Below) return;
        Rigidbody? body = hit.collider?.attachedRigidbody;
        if (body is null || body.isKinematic || m_CharacterController is null) return;
        body.AddForceAtPosition(m_CharacterController.velocity * 0.1f, hit.point, ForceMode.Impulse);
    }

    public void RotateView() => mouseLook.LookRotation(transform, m_Camera ? m_Camera!.transform : transform);

    /// <summary>
    /// Changes the speed and the collider but not the camera height. The lower end stays almost
    /// level, at 0.1 standing and 0.12 crouched, so the feet neither sink nor lift noticeably.
    /// </summary>
    public void SetIsCrouching(bool value)
    {
        m_IsCrouching = value;
        SetShape(value ? 0.9f : 1.8f, value ? 0.57f : 1f);
    }

    /// <summary>
    /// Goes between crouched and lower still: false returns to the crouched shape, and standing up
    /// takes SetIsCrouching(false). The camera is moved through its parent, leaving its own
    /// transform to the look code.
    /// </summary>
    public void SetIsCrouchHiding(bool value)
    {
        m_IsCrouchHiding = value;
        SetShape(value ? 0.45f : 0.9f, value ? 0.2835f : 0.57f);
        Transform? mount = GameManager.Instance?.PlayerCam is { } cam && cam ? cam.transform.parent : null;
        if (mount is not null) mount.localPosition = new Vector3(0f, value ? hidingCrouchCameraPosition : crouchCameraPosition, 0f);
    }

    private void SetShape(float height, float centre)
    {
        // The fallback lets the shape be set before Start has found the collider.
        CharacterController? cc = m_CharacterController ?? GetComponent<CharacterController>();
        if (cc is null) return;
        cc.height = height;
        cc.center = new Vector3(cc.center.x, centre, cc.center.z);
    }

    public Vector3 GetVelocity() => m_CharacterController?.velocity ?? Vector3.zero;
    public bool IsCrouching() => m_IsCrouching;
    public bool IsCrouchHiding() => m_IsCrouchHiding;
    public bool IsGrounded() => m_CharacterController?.isGrounded ?? false;

    /// <summary>Floor-material triggers call these by name.</summary>
    public void GroundFootsteps()
    {
        OnMetal = false;
        // A copy is taken because playing steps reorders the active array, and the source set
        // should keep its order.
        m_FootstepSounds = (AudioClip?[])m_FootstepGroundSounds.Clone();
    }

    public void MetalFootsteps()
    {
        OnMetal = true;
        m_FootstepSounds = (AudioClip?[])m_FootstepMetalSounds.Clone();
    }
}

/// <summary>Turns look deltas into the body's yaw and the camera's clamped pitch, filtered against jitter.</summary>
[Serializable]
public class MouseLook
{
    public float xRot;
    public float yRot;
    public bool clampVerticalRotation = true;
    public float MinimumX = -80f;
    public float MaximumX = 80f;
    public bool smooth;
    public float smoothTime = 5f;
    public bool lockCursor = true;
    /// <summary>
    /// The look is built up here and written over the body's rotation each frame. Code that turns
    /// the body from outside must set this too, as FallGuard does, or the next frame turns it back.
    /// </summary>
    public Quaternion m_CharacterTargetRot = Quaternion.identity;
    public Quaternion m_CameraTargetRot = Quaternion.identity;
    public Vector2 LookAxis;
    private bool subscribed;

    public void Init(Transform character, Transform camera)
    {
        m_CharacterTargetRot = character.localRotation;
        m_CameraTargetRot = camera.localRotation;
        // A repeated Init takes over the current rotations but does not subscribe twice.
        if (subscribed) return;
        UIManager.OnCursorLockEvent += SetCursorLock;
        subscribed = true;
    }

    public void Release()
    {
        if (!subscribed) return;
        // The event belongs to the UIManager type, so a handler left on it would keep this object
        // alive after its player is destroyed.
        UIManager.OnCursorLockEvent -= SetCursorLock;
        subscribed = false;
    }

    public void SetCursorLock(bool value) => lockCursor = value;

    public void LookRotation(Transform character, Transform camera)
    {
        // While movement is locked the targets stay put, and the back key at the end is not
        // handled here either.
        if (GameManager.Instance is { } gm && gm && gm.movementLocked) return;
        float h = SettingsManager.HorizontalSensitivity / 1_000_000f;
        float v = SettingsManager.VerticalSensitivity / 1_000_000f;
        // The filter spreads a turn over frames without losing any: a single-frame delta worth 10
        // degrees gives 3.52, then 2.28, and so on, adding up to 10.
        yRot = Filter(yRot, LookAxis.x * h);
        xRot = Filter(xRot, LookAxis.y * v);
        // An infinite value would never decay through the filter, so it is dropped to 0.
        if (float.IsInfinity(yRot)) yRot = 0f;
        if (float.IsInfinity(xRot)) xRot = 0f;
        m_CharacterTargetRot *= Quaternion.Euler(0f, yRot, 0f);
        // The minus sign makes a positive vertical look tilt the view upward.
        m_CameraTargetRot *= Quaternion.Euler(-xRot, 0f, 0f);
        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);
        if (smooth)
        {
            character.localRotation = Quaternion.Slerp(character.localRotation, m_CharacterTargetRot, smoothTime * Time.deltaTime);
            camera.localRotation = Quaternion.Slerp(camera.localRotation, m_CameraTargetRot, smoothTime * Time.deltaTime);
        }
        else
        {
            character.localRotation = m_CharacterTargetRot;
            camera.localRotation = m_CameraTargetRot;
        }
        if (Input.backKeyReleased) UIManager.OnEscapeClick();
    }

    /// <summary>35.2 % of the way to the new input each frame (the smooth-step weight at 0.4).</summary>
    public static float Filter(float current, float target) => current + (target - current) * 0.352f;

    private Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
        // Dividing by w turns x into the tangent of half the pitch, which holds for a rotation
        // about x alone. A pitch of 100 degrees is cut to 80, so x becomes tan 40, about 0.84,
        // beside a w of 1.
        q.x /= q.w;
        q.y /= q.w;
        q.z /= q.w;
        q.w = 1f;
        float angleX = 2f * MathF.Atan(q.x) * (180f / MathF.PI);
        angleX = Mathf.Clamp(angleX, MinimumX, MaximumX);
        q.x = MathF.Tan(0.5f * angleX * (MathF.PI / 180f));
        // The clamp leaves w = 1; the pitch it means is kept, at unit length, so the camera's forward (the cast)
        // and the drawn view agree.
        return q.normalized;
    }
}
