using Gloomvale.Engine;

/// <summary>The torch shines brighter the farther the surface it lights: measured each physics step, eased each frame.</summary>
public class FlashlightIntensity : GameComponent
{
    public float timeSmooth = 10f;
    public float min = 3f;
    public float max = 14f;
    public float intensityMultiplier = 1f;
    public Transform? lightEnd;
    public Light? spotlight;
    public int layerMask;
    public float intensity;
    public RaycastHit hit;

    /// <summary>Our renderer's light units per unit of <see cref="intensity"/> (scene data; 1 keeps the raw value).</summary>
    public float unitScale = 1f;

    /// <summary>Casts made so far (the benchmark reads it).</summary>
    public int Casts { get; private set; }

    protected override void Awake()
    {
        spotlight ??= GetComponent<Light>();
        layerMask = ~(1 << 1 | LayerMask.GetMask("Water", "UI", "PostProcessing", "VolumetricLightLayer", "Minimap"));
        intensity = max;
        if (spotlight is null) Log.Warning($"FlashlightIntensity '{name}': no light");
    }

    protected override void FixedUpdate() => RecalculateIntensity();

    public void RecalculateIntensity()
    {
        if (lightEnd is null) { intensity = max; return; }
        Casts++;
        intensity = Physics.Linecast(transform.position, lightEnd.position, out hit, layerMask)
            ? Mathf.Clamp(Vector3.Distance(transform.position, hit.point) * intensityMultiplier, min, max)
            : max;
    }

    protected override void Update()
    {
        if (spotlight is null) return;
        spotlight.intensity = DoorScript.SmoothStep(spotlight.intensity, intensity * unitScale, timeSmooth * Time.deltaTime);
    }
}
