/*
 * Supplies the base class and the recording component that the physics tests share. xUnit makes a
 * new instance of a test class for each test, so the constructor and Dispose put a new
 * HeadlessHost around every one. The static helpers take no host and create their objects in the
 * current world, so they must be called while the fixture is alive. A test usually builds
 * colliders, attaches a ContactLog with Log, advances time with Step or Steps, and reads the
 * recorded calls.
 */
namespace Gloomvale.Engine.Tests.PhysicsLayer;

/// <summary>Records every contact and picking call it receives, tagged with the other collider's object name.</summary>
public sealed class ContactLog : GameComponent
{
    /// <summary>
    /// Calls of all kinds share this list in arrival order, so a test can check the order across
    /// kinds; the two lists below keep the details of collisions and controller hits.
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<Collision> Collisions { get; } = new();
    public List<ControllerColliderHit> Hits { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.gameObject.name);
    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.gameObject.name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.gameObject.name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        Calls.Add("collision " + c.collider.gameObject.name);
        Collisions.Add(c);
    }

    protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        Calls.Add("hit " + hit.gameObject.name);
        Hits.Add(hit);
    }

    protected internal override void OnPointerPressed() => Calls.Add("pressed");
    protected internal override void OnPointerTapped() => Calls.Add("tapped");
    protected internal override void OnPointerExited() => Calls.Add("exited");

    /// <summary>
    /// Matches the whole entry, name included: "enter Box" does not count "enter Box2".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A fresh headless world per test, with helpers that build colliders in one line.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture() => Host = new HeadlessHost();

    /// <summary>
    /// Lives from the constructor to Dispose; tests use it directly for touches and frames.
    /// </summary>
    protected HeadlessHost Host { get; }

    /// <summary>One fixed step (the default fixed step is 0.02 s).</summary>
    protected void Step() => Host.Step(Time.fixedDeltaTime);

    /// <summary>
    /// At the default 0.02 s, 50 steps make one simulated second. Zero or a negative count does
    /// nothing.
    /// </summary>
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        SceneObject o = new(name) { layer = layer };
        // The position is set before the collider is added, because casts see a later transform
        // write only after a step or a sync. In this order a test can cast right away.
        o.transform.position = position;
        BoxCollider b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        SceneObject o = new(name) { layer = layer };
        o.transform.position = position;
        SphereCollider s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    /// <summary>A kinematic body with a sphere collider: what enemies carry so that volumes see them.</summary>
    protected static SphereCollider KinematicBall(string name, Vector3 position, float radius = 0.5f)
    {
        SphereCollider s = Sphere(name, position, radius);
        Rigidbody rb = s.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return s;
    }

    /// <summary>
    /// Calling it twice for one object gives the same log, so calls are not recorded in two places.
    /// </summary>
    protected static ContactLog Log(Component c) => c.gameObject.GetComponent<ContactLog>() ?? c.gameObject.AddComponent<ContactLog>();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
