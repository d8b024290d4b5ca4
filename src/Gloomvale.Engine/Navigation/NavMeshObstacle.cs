namespace Gloomvale.Engine;

/// <summary>
/// An obstacle on the walkable surfaces. While it carves and is active, paths route around its footprint
/// (the box or upright cylinder of its shape, in its object's space).
/// </summary>
public class NavMeshObstacle : Behaviour
{
    private bool _carving;
    private Vector3 _size = Vector3.one;
    private Vector3 _center = Vector3.zero;
    private NavMeshObstacleShape _shape = NavMeshObstacleShape.Box;
    private float _radius = 0.5f;
    private float _height = 2f;

    public bool carving
    {
        get => _carving;
        set
        {
            if (_carving == value) return;
            _carving = value;
            NavWorld.MarkObstaclesDirty();
        }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; if (_carving) NavWorld.MarkObstaclesDirty(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; if (_carving) NavWorld.MarkObstaclesDirty(); }
    }

    public NavMeshObstacleShape shape
    {
        get => _shape;
        set { _shape = value; if (_carving) NavWorld.MarkObstaclesDirty(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = value; if (_carving) NavWorld.MarkObstaclesDirty(); }
    }

    public float height
    {
        get => _height;
        set { _height = value; if (_carving) NavWorld.MarkObstaclesDirty(); }
    }

    /// <summary>Whether a point lies in the carved footprint, grown by <paramref name="margin"/> across and a metre along its height.</summary>
    internal bool Covers(Vector3 point, float margin)
    {
        Transform t = transform;
        Vector3 local = t.InverseTransformPoint(point) - _center;
        Vector3 s = t.lossyScale;
        local = new Vector3(local.x * MathF.Abs(s.x), local.y * MathF.Abs(s.y), local.z * MathF.Abs(s.z));
        if (_shape == NavMeshObstacleShape.Box)
        {
            Vector3 h = new(MathF.Abs(_size.x * s.x) * 0.5f, MathF.Abs(_size.y * s.y) * 0.5f, MathF.Abs(_size.z * s.z) * 0.5f);
            return MathF.Abs(local.x) <= h.x + margin && MathF.Abs(local.z) <= h.z + margin && MathF.Abs(local.y) <= h.y + 1f;
        }
        float r = _radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z)) + margin;
        float halfHeight = MathF.Abs(_height * s.y) * 0.5f;
        return local.x * local.x + local.z * local.z <= r * r && MathF.Abs(local.y) <= halfHeight + 1f;
    }

    internal Bounds WorldBounds(float margin)
    {
        Transform t = transform;
        Vector3 half = _shape == NavMeshObstacleShape.Box
            ? _size * 0.5f
            : new Vector3(_radius, _height * 0.5f, _radius);
        half += new Vector3(margin, 1f, margin);
        Bounds b = new(t.TransformPoint(_center), Vector3.zero);
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = new((i & 1) != 0 ? half.x : -half.x, (i & 2) != 0 ? half.y : -half.y, (i & 4) != 0 ? half.z : -half.z);
            b.Encapsulate(t.TransformPoint(_center + corner));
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
