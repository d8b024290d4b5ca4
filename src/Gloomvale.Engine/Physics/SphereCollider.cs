/*
 * Sphere collider whose local center and radius become a world shape on request; either setter
 * calls OnShapeChanged after storing its value.
 */
namespace Gloomvale.Engine;

public class SphereCollider : Collider
{
    private Vector3 centerValue = Vector3.zero;
    private float radiusValue = 0.5f;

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

    /// <summary>
    /// One scale factor multiplies the radius, so the result stays a sphere.
    /// </summary>
    internal override WorldShape ComputeWorldShape()
    {
        Transform t = transform;
        return WorldShape.Sphere(t.TransformPoint(centerValue), radiusValue * MaxAbs(t.lossyScale));
    }
}
