using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>A worn ceiling lamp of the school: mostly steady, now and then a short dip.</summary>
public sealed class SchoolLampFlicker : GameComponent
{
    public Light? lamp;
    public float baseIntensity = 1f;
    private float level = 1f;
    private float target = 1f;
    private float hold;

    protected override void Start()
    {
        lamp ??= GetComponent<Light>();
        if (lamp is not null) baseIntensity = lamp.intensity;
    }

    protected override void Update()
    {
        if (lamp is null) return;
        hold -= Time.deltaTime;
        if (hold <= 0f)
        {
            target = Rng.value < 0.12f ? Rng.Range(0.2f, 0.6f) : Rng.Range(0.9f, 1.05f);
            hold = Rng.Range(0.05f, 0.4f);
        }
        level = Mathf.MoveTowards(level, target, Time.deltaTime * 8f);
        lamp.intensity = baseIntensity * level;
    }
}
