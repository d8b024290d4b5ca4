namespace Gloomvale.Engine;

/// <summary>
/// Base of every collider. The world pose and scale come from the transform; physics reads them at each step
/// (or at once after <see cref="Physics.SyncTransforms"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    [NonSerialized] internal ColliderProxy? proxy;
    private bool isTriggerValue;

    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value) return;
            isTriggerValue = value;
            PhysicsWorld.ShapeChanged(this);
        }
    }

    /// <summary>The rigid body on this object or its nearest ancestor that has one.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.AttachedBody(this);

    /// <summary>World-space bounds of the shape at its transform's current pose.</summary>
    public Bounds bounds
    {
        get
        {
            WorldShape s = ComputeWorldShape();
            Bounds b = default;
            b.SetMinMax(s.min, s.max);
            return b;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; a point inside answers itself.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ShapeGeometry.ClosestPoint(ComputeWorldShape(), position);

    internal abstract WorldShape ComputeWorldShape();

    internal Rigidbody? FindAttachedRigidbody()
    {
        Transform? t = transform;
        while (t is not null)
        {
            Rigidbody? body = t.gameObject.GetComponent<Rigidbody>();
            if (body is not null && EngineObject.IsAlive(body)) return body;
            t = t.parent;
        }
        return null;
    }

    /// <summary>Size, centre or radius changed: the physics shape follows at once.</summary>
    protected void OnShapeChanged() => PhysicsWorld.ShapeChanged(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));

    internal override void EngineActivated()
    {
        base.EngineActivated();
        PhysicsWorld.Register(this);
    }

    internal override void EngineDeactivated()
    {
        PhysicsWorld.Unregister(this);
        base.EngineDeactivated();
    }

    internal override void EngineDestroyed()
    {
        PhysicsWorld.Unregister(this);
        base.EngineDestroyed();
    }
}
