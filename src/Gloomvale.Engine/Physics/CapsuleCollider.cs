namespace Gloomvale.Engine;

public class CapsuleCollider : Collider
{
    private Vector3 _center = Vector3.zero;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float height
    {
        get => _height;
        set { _height = value; OnShapeChanged(); }
    }

    /// <summary>The local axis of the capsule: 0 X, 1 Y, 2 Z.</summary>
    public int direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); OnShapeChanged(); }
    }

    internal override WorldShape ComputeWorldShape()
    {
        Transform t = transform;
        Vector3 s = t.lossyScale;
        Vector3 localAxis = _direction == 0 ? Vector3.right : _direction == 2 ? Vector3.forward : Vector3.up;
        float axisScale = MathF.Abs(s[_direction]);
        float r = _radius * (_direction == 0 ? MaxAbs(s.y, s.z) : _direction == 1 ? MaxAbs(s.x, s.z) : MaxAbs(s.x, s.y));
        float halfLine = MathF.Max(_height * axisScale * 0.5f - r, 0f);
        Vector3 c = t.TransformPoint(_center);
        Vector3 axis = (t.rotation * localAxis).normalized;
        return WorldShape.Capsule(c - axis * halfLine, c + axis * halfLine, r);
    }
}
