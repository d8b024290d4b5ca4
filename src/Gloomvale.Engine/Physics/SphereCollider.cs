namespace Gloomvale.Engine;

public class SphereCollider : Collider
{
    private Vector3 _center = Vector3.zero;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; OnShapeChanged(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = value; OnShapeChanged(); }
    }

    internal override WorldShape ComputeWorldShape()
    {
        Transform t = transform;
        return WorldShape.Sphere(t.TransformPoint(_center), _radius * MaxAbs(t.lossyScale));
    }
}
