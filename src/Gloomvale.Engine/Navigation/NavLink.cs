namespace Gloomvale.Engine;

/// <summary>
/// An off-mesh link between two surface points, given in the link object's space. With a width, the link spans
/// that many metres across its direction.
/// </summary>
public class NavLink : Behaviour
{
    private Vector3 startValue = Vector3.zero;
    private Vector3 endValue = Vector3.forward;
    private bool bidirectionalValue = true;
    private float widthValue;

    public Vector3 start
    {
        get => startValue;
        set { startValue = value; NavWorld.MarkLinksDirty(); }
    }

    public Vector3 end
    {
        get => endValue;
        set { endValue = value; NavWorld.MarkLinksDirty(); }
    }

    public bool bidirectional
    {
        get => bidirectionalValue;
        set { bidirectionalValue = value; NavWorld.MarkLinksDirty(); }
    }

    public float width
    {
        get => widthValue;
        set { widthValue = MathF.Max(value, 0f); NavWorld.MarkLinksDirty(); }
    }

    public Vector3 startWorld => transform.TransformPoint(startValue);
    public Vector3 endWorld => transform.TransformPoint(endValue);

    internal override void EngineActivated()
    {
        base.EngineActivated();
        NavWorld.AddLink(this);
    }

    internal override void EngineDeactivated()
    {
        NavWorld.RemoveLink(this);
        base.EngineDeactivated();
    }

    internal override void EngineDestroyed()
    {
        NavWorld.RemoveLink(this);
        base.EngineDestroyed();
    }
}
