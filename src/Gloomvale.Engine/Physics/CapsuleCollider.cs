/*
 * Holds a capsule in local space and turns it into a world segment plus radius, calling
 * OnShapeChanged after each edit.
 */
namespace Gloomvale.Engine;

public class CapsuleCollider : Collider
{
    private Vector3 centerValue = Vector3.zero;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; OnShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; OnShapeChanged(); }
    }

    public float height
    {
        get => heightValue;
        set { heightValue = value; OnShapeChanged(); }
    }

    /// <summary>The local axis of the capsule: 0 X, 1 Y, 2 Z.</summary>
    public int direction
    {
        get => directionValue;
        // Clamped because the value later indexes the scale vector; 5 is stored as 2.
        set { directionValue = Math.Clamp(value, 0, 2); OnShapeChanged(); }
    }

    internal override WorldShape ComputeWorldShape()
    {
        Transform t = transform;
        Vector3 s = t.lossyScale;
        Vector3 localAxis = directionValue == 0 ? Vector3.right : directionValue == 2 ? Vector3.forward : Vector3.up;
        float axisScale = MathF.Abs(s[directionValue]);
        // The radius follows the larger scale of the two axes across the capsule, since its
        // cross-section must stay round.
        float r = radiusValue * (directionValue == 0 ? MaxAbs(s.y, s.z) : directionValue == 1 ? MaxAbs(s.x, s.z) : MaxAbs(s.x, s.y));
        // Height includes both caps: height 2 and radius 0.5 leave a half segment of 0.5. A height
        // below the diameter gives 0, a sphere.
        float halfLine = MathF.Max(heightValue * axisScale * 0.5f - r, 0f);
        Vector3 c = t.TransformPoint(centerValue);
        Vector3 axis = (t.rotation * localAxis).normalized;
        return WorldShape.Capsule(c - axis * halfLine, c + axis * halfLine, r);
    }
}
