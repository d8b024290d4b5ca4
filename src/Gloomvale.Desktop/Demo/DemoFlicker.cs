/*
 * Each frame eases a brightness level toward a random target that is redrawn whenever its hold
 * time runs out, then scales the bulb and lamp glow by it.
 */
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>Makes the demo room's bulb flicker, and its lamp's glow with it.</summary>
public sealed class DemoFlicker : GameComponent
{
    public Light? bulb { get; set; }
    public Renderer? lamp { get; set; }
    public float baseIntensity { get; set; } = 1.6f;
    private float level = 1f;
    private float target = 1f;
    private float hold;

    protected override void Update()
    {
        if (bulb is null) return;
        hold -= Time.deltaTime;
        if (hold <= 0f)
        {
            // Mostly steady, sometimes a short dip.
            target = Rng.value < 0.15f ? Rng.Range(0.35f, 0.7f) : Rng.Range(0.9f, 1.05f);
            hold = Rng.Range(0.04f, 0.25f);
        }
        // Limits the change to 6 per second: a fall from 1 to 0.4 takes 0.1 s, so a shorter hold
        // can end a dip early.
        level = Mathf.MoveTowards(level, target, Time.deltaTime * 6f);
        bulb.intensity = baseIntensity * level;
        if (lamp && lamp!.sharedMaterial is { } m)
            m.SetColor(Material.EmissionColorProperty, new Color(0.95f * level, 0.75f * level, 0.45f * level, 1f));
    }
}
