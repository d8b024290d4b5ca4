/*
 * Switches the camera's depth of field on and off and steers its focus while on. Enabling or
 * disabling sets this component's own enabled flag together with the layer and the volume, so the
 * casts stop with the effect. Each physics step casts from cam to target, and the distance to the
 * first surface hit becomes the goal the focus eases towards.
 */
using Gloomvale.Engine;

/// <summary>While an object is held up close, the depth of field focuses on what the camera looks at.</summary>
public class DepthOfFieldController : GameComponent
{
    public float timeSmooth = 10f;
    public float smallestDist = 2147483648f;
    public Transform? cam;
    public Transform? target;
    public PostProcessLayer? postProcessLayer;
    public PostProcessVolume? postProcessVolume;
    public DepthOfField? depthOfField;
    public RaycastHit hit;

    /// <summary>Casts made so far (the benchmark reads it).</summary>
    public int Casts { get; private set; }

    protected override void Awake()
    {
        if (cam is not null)
        {
            postProcessLayer ??= cam.GetComponent<PostProcessLayer>();
            postProcessVolume ??= cam.GetComponent<PostProcessVolume>();
        }
        if (depthOfField is null && postProcessVolume is not null && postProcessVolume.TryGetSettings(out DepthOfField d)) depthOfField = d;
    }

    public void EnablePostProcess() => Set(true);

    public void DisablePostProcess() => Set(false);

    private void Set(bool on)
    {
        enabled = on;
        if (postProcessLayer is not null) postProcessLayer.enabled = on;
        if (postProcessVolume is not null) postProcessVolume.enabled = on;
    }

    protected override void FixedUpdate()
    {
        if (cam is null || target is null) return;
        Casts++;
        // A miss keeps the last hit's distance, so the focus holds there; before any hit it is the
        // huge starting value.
        if (Physics.Linecast(cam.position, target.position, out hit)) smallestDist = Vector3.Distance(cam.position, hit.point);
        // Tried again here for a volume that had no such setting at Awake; once found it is kept.
        if (depthOfField is null && postProcessVolume is not null && postProcessVolume.TryGetSettings(out DepthOfField d)) depthOfField = d;
        if (depthOfField is not null)
            depthOfField.focusDistance = DoorScript.SmoothStep(depthOfField.focusDistance, smallestDist, timeSmooth * Time.deltaTime);
    }
}
