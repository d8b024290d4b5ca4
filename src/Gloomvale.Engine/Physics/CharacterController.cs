/*
 * Holds the settings and last results of a walking capsule, while CharacterMotor does the
 * movement. Move asks the motor for the new position, stores velocity, flags and grounding from
 * it, and only then has the recorded hits delivered. The motor also calls ShapeAt to test
 * positions the transform has not reached.
 */
namespace Gloomvale.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along what it touches, climbs steps up to
/// <see cref="stepOffset"/> and does not climb slopes steeper than <see cref="slopeLimit"/>. Gravity is the caller's.
/// For triggers it counts as a body.
/// </summary>
public class CharacterController : Collider
{
    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private Vector3 centerValue = Vector3.zero;
    /// <summary>
    /// Hit objects are reused from move to move; only the first hitCount entries are current.
    /// </summary>
    [NonSerialized] internal readonly List<ControllerColliderHit> hitPool = new();
    [NonSerialized] internal int hitCount;
    [NonSerialized] internal bool deliveringHits;
    [NonSerialized] private bool warnedInactive;

    public float height
    {
        get => heightValue;
        set { heightValue = value; OnShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; OnShapeChanged(); }
    }

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; OnShapeChanged(); }
    }

    public float stepOffset { get; set; } = 0.3f;
    public float slopeLimit { get; set; } = 45f;
    public float skinWidth { get; set; } = 0.08f;
    public float minMoveDistance { get; set; }
    public bool detectCollisions { get; set; } = true;

    [field: NonSerialized] public bool isGrounded { get; private set; }
    [field: NonSerialized] public Vector3 velocity { get; private set; }
    [field: NonSerialized] public CollisionFlags collisionFlags { get; private set; }

    internal override WorldShape ComputeWorldShape() => ShapeAt(transform.position);

    internal WorldShape ShapeAt(Vector3 position)
    {
        Transform t = transform;
        Vector3 s = t.lossyScale;
        float r = radiusValue * MaxAbs(s.x, s.z);
        // Never less than the radius, so the segment cannot turn inside out. Height 2 and radius
        // 0.5 give 1, with segment ends 0.5 from the centre.
        float half = MathF.Max(heightValue * MathF.Abs(s.y) * 0.5f, r);
        // Only the centre's offset comes from the transform, so any position can be tried without
        // moving it. The axis is world up, so rotation does not tilt the capsule.
        Vector3 c = position + (t.TransformPoint(centerValue) - t.position);
        Vector3 axis = Vector3.up * (half - r);
        return WorldShape.Capsule(c - axis, c + axis, r);
    }

    /// <summary>Moves by <paramref name="motion"/>, reporting what the capsule touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        // Velocity, flags and grounding keep their earlier values here. The warning appears once
        // per run of inactive calls, as the next successful move re-arms it.
        if (proxy is not { registered: true })
        {
            if (!warnedInactive) Log.Warning("CharacterController.Move called on inactive controller");
            warnedInactive = true;
            return CollisionFlags.None;
        }
        warnedInactive = false;
        float dt = Time.deltaTime;
        CollisionFlags flags = CharacterMotor.Move(this, motion, out Vector3 start, out Vector3 end);
        // Measured from the distance really covered, so a blocked move gives a low velocity.
        velocity = dt > 0f ? (end - start) / dt : Vector3.zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        // Comes after the results are stored, so callbacks read this move's state. A callback may
        // move again and overwrite them, but the local flags still return this move's result.
        CharacterMotor.DeliverHits(this);
        return flags;
    }
}
