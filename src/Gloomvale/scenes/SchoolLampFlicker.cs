using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>
/// A worn ceiling lamp of the school: mostly steady with now and then a short dip, and one of the set of restless
/// lamps that take turns to go dark with a crackle. Held still (disabled), it is lit at its own brightness and
/// gives up its turn.
/// </summary>
public sealed class SchoolLampFlicker : ConstantLightFlickering
{
    public Light? lamp;
    public float baseIntensity = 1f;
    private float level = 1f;
    private float target = 1f;
    private float hold;

    protected override void Awake()
    {
        base.Awake();
        lamp = roomLight;
    }

    protected override void Start()
    {
        if (lamp is not null) baseIntensity = lamp.intensity;
    }

    protected override void Update()
    {
        base.Update();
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

    protected override void OnDisable()
    {
        StopAllCoroutines();
        if (lamp is not null) lamp.enabled = true;
        if (holdsTurn) Flickering = false;
        holdsTurn = false;
    }
}
