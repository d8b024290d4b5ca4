namespace Gloomvale.Engine;

/// <summary>
/// A walkable rectangle: the top face of the box <see cref="center"/>/<see cref="size"/> in its object's space.
/// Floors, walls and ceilings are all surfaces; an agent on one stands along its <see cref="up"/>.
/// Surfaces join where their edges meet: those up to 45 degrees apart for every agent, steeper ones (a floor and a
/// wall) for agents that follow surface seams; links join the rest. Objects marked static are assumed not to move
/// within a frame: their moves are picked up at the next frame's first query.
/// </summary>
public class NavSurface : Behaviour
{
    private Vector3 sizeValue = new(10f, 0f, 10f);
    private Vector3 centerValue = Vector3.zero;
    private float cellSizeValue = 0.5f;
    private int areaValue;

    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; NavWorld.MarkDirty(this); }
    }

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; NavWorld.MarkDirty(this); }
    }

    /// <summary>Kept for scene data: the walkable graph is of polygons, not cells.</summary>
    public float cellSize
    {
        get => cellSizeValue;
        set { cellSizeValue = MathF.Max(value, 0.05f); NavWorld.MarkDirty(this); }
    }

    /// <summary>Navigation area (0 to 31); a query walks only the areas of its mask.</summary>
    public int area
    {
        get => areaValue;
        set { areaValue = Math.Clamp(value, 0, 31); NavWorld.MarkDirty(this); }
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
