/*
 * Drives an assigned image's fill from a sine of engine time.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop;

/// <summary>Slowly fills and empties the demo gauge.</summary>
public sealed class DemoGauge : GameComponent
{
    public Image? image { get; set; }

    protected override void Update()
    {
        if (image is null) return;
        // Stays within 0.05 to 0.95; a cycle takes 2π / 0.8, about 7.85 units of Time.time.
        image.fillAmount = 0.5f + 0.45f * MathF.Sin(Time.time * 0.8f);
    }
}
