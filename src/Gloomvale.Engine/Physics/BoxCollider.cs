/*
 * Holds a box in local space and builds its world shape from the transform, calling OnShapeChanged
 * after each edit.
 */
namespace Gloomvale.Engine;

public class BoxCollider : Collider
{
    private Vector3 centerValue = Vector3.zero;
    private Vector3 sizeValue = Vector3.one;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; OnShapeChanged(); }
    }

    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; OnShapeChanged(); }
    }

    internal override WorldShape ComputeWorldShape()
    {
        Transform t = transform;
        Vector3 scale = t.lossyScale;
        // Box takes half extents: size 2 under scale 3 gives 3.
        return WorldShape.Box(t.TransformPoint(centerValue), t.rotation, Vector3.Scale(sizeValue, scale) * 0.5f);
    }
}
