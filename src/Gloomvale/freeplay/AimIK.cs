using Gloomvale.Engine;

/// <summary>
/// Bends a locally driven model's spine toward where its camera looks; the hips hold their heading until the
/// body is twisted too far or the player moves, then follow at each physics step.
/// </summary>
public class AimIK : GameComponent
{
    public Transform? target;
    public Transform? spine;
    public Transform? hips;
    public Transform? cam;
    public Vector3 initialRotation;
    public bool shouldRotateHips;
    public bool isGhost;

    protected override void Start()
    {
        cam = Camera.main is { } main ? main.transform : cam;
        if (hips is not null) initialRotation = hips.eulerAngles;
        shouldRotateHips = false;
    }

    protected override void LateUpdate()
    {
        if (spine is null) return;
        if (target is not null && target) spine.LookAt(target.position);
        if (isGhost || hips is null || cam is null || !cam) return;
        Vector3 he = hips.eulerAngles;
        hips.eulerAngles = new Vector3(he.x, initialRotation.y, he.z);
        Vector3 se = spine.eulerAngles;
        spine.eulerAngles = new Vector3(se.x, cam.eulerAngles.y, se.z);
        if (shouldRotateHips && MathF.Abs(Mathf.DeltaAngle(cam.eulerAngles.y, hips.eulerAngles.y)) < 1f)
        {
            shouldRotateHips = false;
            return;
        }
        float localYaw = spine.localEulerAngles.y;
        if (localYaw > 70f && localYaw < 300f) shouldRotateHips = true;
    }

    protected override void FixedUpdate()
    {
        if (!shouldRotateHips || isGhost || hips is null) return;
        Vector3 local = hips.localEulerAngles;
        float goal = local.y > 200f ? 360f : 0f;
        hips.localEulerAngles = new Vector3(local.x, Mathf.Lerp(local.y, goal, Mathf.Clamp01(20f * Time.deltaTime)), local.z);
        initialRotation = hips.eulerAngles;
    }
}
