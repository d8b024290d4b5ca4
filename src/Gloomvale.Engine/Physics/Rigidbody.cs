/*
 * Keeps one body's motion state between physics steps. Callers set velocities directly, or add
 * forces and torques that pile up in four accumulators until ClearAccumulators zeroes them.
 * Velocity changes, forces, move targets and kinematic switches wake the body; Sleep stops it and
 * drops what was queued. The body joins PhysicsWorld on activation and leaves it on deactivation
 * or destruction.
 */
namespace Gloomvale.Engine;

/// <summary>
/// A simple rigid body: gravity, forces and impulses, velocity, constraints, contacts that stop, slide and rest.
/// No joints. Forces added between steps take effect at the next physics step.
/// </summary>
public class Rigidbody : Component
{
    private float massValue = 1f;
    private bool isKinematicValue;
    private Vector3 velocityValue;
    private Vector3 angularVelocityValue;

    [NonSerialized] internal bool registered;
    [NonSerialized] internal int order;
    [NonSerialized] internal bool sleeping;
    [NonSerialized] internal readonly List<ColliderProxy> proxies = new();
    [NonSerialized] internal Vector3 lastPosition;
    [NonSerialized] internal Vector3 pointVelocity;
    [NonSerialized] internal Vector3 deltaVelocity;
    [NonSerialized] internal Vector3 acceleration;
    [NonSerialized] internal Vector3 deltaAngular;
    [NonSerialized] internal Vector3 angularAcceleration;
    [NonSerialized] internal bool hasMoveTarget;
    [NonSerialized] internal Vector3 moveTarget;

    public float mass
    {
        get => massValue;
        // The floor keeps the divisions by mass finite: a mass of 0 or -3 is stored as 1e-7.
        set => massValue = MathF.Max(value, 1e-7f);
    }

    public bool isKinematic
    {
        get => isKinematicValue;
        set
        {
            if (isKinematicValue == value) return;
            isKinematicValue = value;
            // Restarts lastPosition at the present place, so a displacement measured from it
            // leaves out movement made before the switch.
            lastPosition = transform.position;
            WakeUp();
        }
    }

    public bool useGravity { get; set; } = true;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public float maxAngularVelocity { get; set; } = 7f;
    public RigidbodyConstraints constraints { get; set; }
    public RigidbodyInterpolation interpolation { get; set; }
    public CollisionDetectionMode collisionDetectionMode { get; set; }

    public Vector3 velocity
    {
        get => velocityValue;
        set
        {
            velocityValue = value;
            WakeUp();
        }
    }

    public Vector3 angularVelocity
    {
        get => angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            WakeUp();
        }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>
    /// Torque arms start at the transform's position, so colliders placed off-centre do not shift
    /// the centre of mass.
    /// </summary>
    public Vector3 worldCenterOfMass => transform.position;

    /// <summary>Inertia of a solid sphere the size of the body's colliders.</summary>
    private float Inertia
    {
        get
        {
            // The 0.5 floor keeps inertia above zero even without colliders, because AddTorque
            // divides by it. The largest half diagonal among the proxies' bounds wins; they are
            // not combined. A unit cube gives r = 0.866 and an inertia of 0.3 times the mass.
            float r = 0.5f;
            foreach (ColliderProxy p in proxies)
                r = MathF.Max(r, (p.shape.max - p.shape.min).magnitude * 0.5f);
            return 0.4f * massValue * r * r;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Continuous modes go to acceleration and instant ones to deltaVelocity; Force and Impulse
        // are divided by mass first. A Force of 10 on mass 2 adds 5 to acceleration, and an
        // Impulse of 10 adds 5 to deltaVelocity.
        switch (mode)
        {
            case ForceMode.Force: acceleration += force / massValue; break;
            case ForceMode.Acceleration: acceleration += force; break;
            case ForceMode.Impulse: deltaVelocity += force / massValue; break;
            default: deltaVelocity += force; break;
        }
        WakeUp();
    }

    internal void AddTorque(Vector3 torque, ForceMode mode)
    {
        float inertia = Inertia;
        switch (mode)
        {
            case ForceMode.Force: angularAcceleration += torque / inertia; break;
            case ForceMode.Acceleration: angularAcceleration += torque; break;
            case ForceMode.Impulse: deltaAngular += torque / inertia; break;
            default: deltaAngular += torque; break;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: the linear part plus the torque about the body's centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        // An arm of (1,0,0) with a force of (0,2,0) gives a torque of (0,0,2). A force in line
        // with the centre gives none.
        Vector3 arm = position - worldCenterOfMass;
        Vector3 torque = Vector3.Cross(arm, force);
        if (torque.sqrMagnitude > 0f) AddTorque(torque, mode);
    }

    /// <summary>Moves the body to the position at the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        // A later call before the target is consumed replaces the earlier one.
        moveTarget = position;
        hasMoveTarget = true;
        WakeUp();
    }

    public void Sleep()
    {
        sleeping = true;
        // Writes the fields, since the velocity setters call WakeUp and would clear the sleeping
        // flag just set.
        velocityValue = Vector3.zero;
        angularVelocityValue = Vector3.zero;
        ClearAccumulators();
    }

    public void WakeUp() => sleeping = false;

    public bool IsSleeping() => sleeping;

    internal void ClearAccumulators()
    {
        deltaVelocity = Vector3.zero;
        acceleration = Vector3.zero;
        deltaAngular = Vector3.zero;
        angularAcceleration = Vector3.zero;
    }

    internal void SetVelocityFromSimulation(Vector3 v, Vector3 w)
    {
        // Bypasses the setters so that storing a step's result does not wake a sleeping body.
        velocityValue = v;
        angularVelocityValue = w;
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        PhysicsWorld.RegisterBody(this);
    }

    internal override void EngineDeactivated()
    {
        PhysicsWorld.UnregisterBody(this);
        base.EngineDeactivated();
    }

    internal override void EngineDestroyed()
    {
        PhysicsWorld.UnregisterBody(this);
        base.EngineDestroyed();
    }
}
