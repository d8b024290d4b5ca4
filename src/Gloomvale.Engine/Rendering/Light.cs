namespace Gloomvale.Engine;

/// <summary>A point, spot or directional light. Range and angle are scene data; intensity is set at run time.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle { get; set; } = 30f;
    public int cullingMask { get; set; } = -1;

    /// <summary>
    /// Whether walls stop this light. Spot lights are stopped by everything drawn; point lights by the static
    /// level geometry (their shadows are kept until the light or that geometry changes).
    /// </summary>
    public LightShadows shadows { get; set; } = LightShadows.Hard;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        RenderWorld.Add(RenderWorld.lights, this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        RenderWorld.lights.Remove(this);
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        RenderWorld.lights.Remove(this);
    }
}
