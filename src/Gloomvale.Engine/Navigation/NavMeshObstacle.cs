namespace Gloomvale.Engine;

/// <summary>
/// An obstacle on the walkable surfaces. While it carves and is active, paths route around its footprint
/// (the box or upright cylinder of its shape, in its object's space).
/// </summary>
public class NavMeshObstacle : Behaviour
{
    private bool carvingValue;
    private Vector3 sizeValue = Vector3.one;
    private Vector3 centerValue = Vector3.zero;
    private NavMeshObstacleShape shapeValue = NavMeshObstacleShape.Box;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

    public bool carving
    {
        get => carvingValue;
        set
        {
            if (carvingValue == value) return;
            carvingValue = value;
            NavWorld.MarkObstaclesDirty();
        }
    }

    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; if (carvingValue) NavWorld.MarkObstaclesDirty(); }
    }

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; if (carvingValue) NavWorld.MarkObstaclesDirty(); }
    }

    public NavMeshObstacleShape shape
    {
        get => shapeValue;
        set { shapeValue = value; if (carvingValue) NavWorld.MarkObstaclesDirty(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; if (carvingValue) NavWorld.MarkObstaclesDirty(); }
    }

    public float height
    {
        get => heightValue;
        set { heightValue = value; if (carvingValue) NavWorld.MarkObstaclesDirty(); }
    }

    /// <summary>Whether a point lies in the carved footprint, grown by <paramref name="margin"/> across and a metre along its height.</summary>
    internal bool Covers(Vector3 point, float margin)
    {
        Transform t = transform;
        Vector3 local = t.InverseTransformPoint(point) - centerValue;
        Vector3 s = t.lossyScale;
        local = new Vector3(local.x * MathF.Abs(s.x), local.y * MathF.Abs(s.y), local.z * MathF.Abs(s.z));
        if (shapeValue == NavMeshObstacleShape.Box)
        {
            Vector3 h = new(MathF.Abs(sizeValue.x * s.x) * 0.5f, MathF.Abs(sizeValue.y * s.y) * 0.5f, MathF.Abs(sizeValue.z * s.z) * 0.5f);
            return MathF.Abs(local.x) <= h.x + margin && MathF.Abs(local.z) <= h.z + margin && MathF.Abs(local.y) <= h.y + 1f;
        }
        float r = radiusValue * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z)) + margin;
        float halfHeight = MathF.Abs(heightValue * s.y) * 0.5f;
        return local.x * local.x + local.z * local.z <= r * r && MathF.Abs(local.y) <= halfHeight + 1f;
    }

    internal Bounds WorldBounds(float margin)
    {
        Transform t = transform;
        Vector3 half = shapeValue == NavMeshObstacleShape.Box
            ? sizeValue * 0.5f
            : new Vector3(radiusValue, heightValue * 0.5f, radiusValue);
        half += new Vector3(margin, 1f, margin);
        Bounds b = new(t.TransformPoint(centerValue), Vector3.zero);
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = new((i & 1) != 0 ? half.x : -half.x, (i & 2) != 0 ? half.y : -half.y, (i & 4) != 0 ? half.z : -half.z);
            b.Encapsulate(t.TransformPoint(centerValue + corner));
        }
        return b;
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        NavWorld.AddObstacle(this);
    }

    internal override void EngineDeactivated()
    {
        NavWorld.RemoveObstacle(this);
        base.EngineDeactivated();
    }

    internal override void EngineDestroyed()
    {
        NavWorld.RemoveObstacle(this);
        base.EngineDestroyed();
    }
}
