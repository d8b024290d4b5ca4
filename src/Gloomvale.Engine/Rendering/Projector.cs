namespace Gloomvale.Engine;

/// <summary>Projects its material down its +Z onto the surfaces in its box (the backend may draw a ground decal).</summary>
public sealed class Projector : Behaviour
{
    public Material? material { get; set; }
    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 1f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 100f;
    public float fieldOfView { get; set; } = 60f;
    public int ignoreLayers { get; set; }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        RenderWorld.Add(RenderWorld.projectors, this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        RenderWorld.projectors.Remove(this);
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        RenderWorld.projectors.Remove(this);
    }
}
