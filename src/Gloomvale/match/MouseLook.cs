using Gloomvale.Engine;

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
    public Quaternion m_CharacterTargetRot = Quaternion.identity;
    public Quaternion m_CameraTargetRot = Quaternion.identity;
    public Vector2 LookAxis;
    private bool subscribed;

    public void Init(Transform character, Transform camera)
    {
        m_CharacterTargetRot = character.localRotation;
        m_CameraTargetRot = camera.localRotation;
        if (subscribed) return;
        UIManager.OnCursorLockEvent += SetCursorLock;
        subscribed = true;
    }

    public void Release()
    {
        if (!subscribed) return;
        UIManager.OnCursorLockEvent -= SetCursorLock;
        subscribed = false;
    }

    public void SetCursorLock(bool value) => lockCursor = value;

    public void LookRotation(Transform character, Transform camera)
    {
        if (!TurnTargets()) return;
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

    /// <summary>
    /// The look of a body that walks on walls and ceilings: the same filtered deltas, but the body turns about its
    /// own up, so the yaw follows the surface it stands on; the camera pitches as in the normal look.
    /// </summary>
    public void LookRotationCrawler(Transform character, Transform camera)
    {
        if (!TurnTargets()) return;
        character.Rotate(0f, yRot, 0f, Space.Self);
        camera.localRotation = smooth
            ? Quaternion.Slerp(camera.localRotation, m_CameraTargetRot, smoothTime * Time.deltaTime)
            : m_CameraTargetRot;
        if (Input.backKeyReleased) UIManager.OnEscapeClick();
    }

    /// <summary>
    /// This frame's filtered deltas, and the body's and camera's targets turned by them (the pitch clamped); false,
    /// with nothing done, while movement is locked.
    /// </summary>
    private bool TurnTargets()
    {
        if (GameManager.Instance is { } gm && gm && gm.movementLocked) return false;
        float h = SettingsManager.HorizontalSensitivity / 1_000_000f;
        float v = SettingsManager.VerticalSensitivity / 1_000_000f;
        yRot = Filter(yRot, LookAxis.x * h);
        xRot = Filter(xRot, LookAxis.y * v);
        if (float.IsInfinity(yRot)) yRot = 0f;
        if (float.IsInfinity(xRot)) xRot = 0f;
        m_CharacterTargetRot *= Quaternion.Euler(0f, yRot, 0f);
        m_CameraTargetRot *= Quaternion.Euler(-xRot, 0f, 0f);
        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);
        return true;
    }

    /// <summary>35.2 % of the way to the new input each frame (the smooth-step weight at 0.4).</summary>
    public static float Filter(float current, float target) => current + (target - current) * 0.352f;

    private Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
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
