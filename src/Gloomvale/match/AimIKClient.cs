using Gloomvale.Engine;

/// <summary>Bends a remote model's spine and head toward where that player looks; the hips follow past the limits.</summary>
public class AimIKClient : GameComponent
{
    public Transform? target;
    public Transform? spine;
    public Transform? head;
    public Transform? headSocket;
    public Transform? hips;
    public Vector3 initialRotation;
    public bool shouldRotateHips;
    public bool isGhost;

    private Quaternion spineRest = Quaternion.identity;
    private Quaternion headRest = Quaternion.identity;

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
        if (isGhost || hips is null || headSocket is null) return;
        Vector3 he = hips.eulerAngles;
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
        if (localYaw > 70f && localYaw < 300f) shouldRotateHips = true;
        if (shouldRotateHips)
        {
            // Turn the hips under the head (and with them the spine's parent frame).
            float wanted = headSocket.eulerAngles.y;
            Vector3 h = hips.eulerAngles;
            hips.eulerAngles = new Vector3(h.x, Mathf.LerpAngle(h.y, wanted, Mathf.Clamp01(20f * dt)), h.z);
            spine.eulerAngles = new Vector3(spine.eulerAngles.x, headSocket.eulerAngles.y, spine.eulerAngles.z);
        }
        initialRotation = hips.eulerAngles;
    }
}
