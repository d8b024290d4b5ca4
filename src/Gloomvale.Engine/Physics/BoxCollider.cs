namespace Gloomvale.Engine;

public class BoxCollider : Collider
{
    private Vector3 _center = Vector3.zero;
    private Vector3 _size = Vector3.one;

    public Vector3 center
    {
        get => _center;
        set { _center = value; OnShapeChanged(); }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; OnShapeChanged(); }
    }

    internal override WorldShape ComputeWorldShape()
    {
        Transform t = transform;
        Vector3 scale = t.lossyScale;
        return WorldShape.Box(t.TransformPoint(_center), t.rotation, Vector3.Scale(_size, scale) * 0.5f);
    }
}
