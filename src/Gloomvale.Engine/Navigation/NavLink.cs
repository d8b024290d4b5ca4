namespace Gloomvale.Engine;

/// <summary>
/// An off-mesh link between two surface points, given in the link object's space. With a width, the link spans
/// that many metres across its direction.
/// </summary>
public class NavLink : Behaviour
{
    private Vector3 _start = Vector3.zero;
    private Vector3 _end = Vector3.forward;
    private bool _bidirectional = true;
    private float _width;

    public Vector3 start
    {
        get => _start;
        set { _start = value; NavWorld.MarkLinksDirty(); }
    }

    public Vector3 end
    {
        get => _end;
        set { _end = value; NavWorld.MarkLinksDirty(); }
    }

    public bool bidirectional
    {
        get => _bidirectional;
        set { _bidirectional = value; NavWorld.MarkLinksDirty(); }
    }

    public float width
    {
        get => _width;
        set { _width = MathF.Max(value, 0f); NavWorld.MarkLinksDirty(); }
    }

    public Vector3 startWorld => transform.TransformPoint(_start);
    public Vector3 endWorld => transform.TransformPoint(_end);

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
