namespace Gloomvale.Engine;

/// <summary>
/// A walkable rectangle: the top face of the box <see cref="center"/>/<see cref="size"/> in its object's space.
/// Floors, walls and ceilings are all surfaces; an agent on one stands along its <see cref="up"/>.
/// Neighbouring surfaces that face the same way join where their edges meet; links join the rest.
/// </summary>
public class NavSurface : Behaviour
{
    private Vector3 _size = new(10f, 0f, 10f);
    private Vector3 _center = Vector3.zero;
    private float _cellSize = 0.5f;
    private int _area;

    public Vector3 size
    {
        get => _size;
        set { _size = value; NavWorld.MarkDirty(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; NavWorld.MarkDirty(); }
    }

    /// <summary>Resolution of the walkable grid in metres; paths are straightened afterwards.</summary>
    public float cellSize
    {
        get => _cellSize;
        set { _cellSize = MathF.Max(value, 0.05f); NavWorld.MarkDirty(); }
    }

    /// <summary>Navigation area (0 to 31); a query walks only the areas of its mask.</summary>
    public int area
    {
        get => _area;
        set { _area = Math.Clamp(value, 0, 31); NavWorld.MarkDirty(); }
    }

    /// <summary>The surface's up axis: its transform's up.</summary>
    public Vector3 up => transform.up;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        NavWorld.AddSurface(this);
    }

    internal override void EngineDeactivated()
    {
        NavWorld.RemoveSurface(this);
        base.EngineDeactivated();
    }

    internal override void EngineDestroyed()
    {
        NavWorld.RemoveSurface(this);
        base.EngineDestroyed();
    }
}
