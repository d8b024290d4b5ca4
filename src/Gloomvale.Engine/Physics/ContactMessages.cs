/*
 * Calls the contact and pointer handlers on the components of a scene object. Each public entry
 * rents a list from a shared pool, fills it with the target's components, calls one handler on
 * those still alive and returns the list. Trigger and collision sends go first to the collider's
 * own object, then to the object of its rigid body when that is a different one. PhysicsWorld
 * sends both sides of a pair through here, one call per side.
 */
namespace Gloomvale.Engine;

/// <summary>
/// Delivers contact and picking calls to the game components of an object. Contact calls reach disabled components
/// too; an exception in one is logged and the rest still run.
/// </summary>
internal static class ContactMessages
{
    /// <summary>
    /// A pool rather than one shared list, because a handler can lead to another send while the
    /// outer loop is still walking its own list.
    /// </summary>
    private static readonly Stack<List<GameComponent>> pool = new();

    private static List<GameComponent> Rent() => pool.Count > 0 ? pool.Pop() : new List<GameComponent>(8);

    private static void Return(List<GameComponent> list)
    {
        list.Clear();
        pool.Push(list);
    }

    /// <summary>
    /// Kind 0 is enter, 1 is stay and anything else is exit, matching the first three values of
    /// PhysicsWorld.EventKind.
    /// </summary>
    internal static void SendTrigger(int kind, ColliderProxy self, ColliderProxy other)
    {
        SceneObject own = self.collider.gameObject;
        SendTrigger(kind, own, other.collider);
        // Read after the first send, so a handler that unregistered the collider leaves null here.
        // The registered test then also covers a collider that kept a body link.
        Rigidbody? body = self.body;
        if (body is not null && self.registered && !ReferenceEquals(body.gameObject, own)) SendTrigger(kind, body.gameObject, other.collider);
    }

    private static void SendTrigger(int kind, SceneObject target, Collider other)
    {
        List<GameComponent> list = Rent();
        target.GetComponents(list);
        foreach (GameComponent c in list)
        {
            // A handler that ran earlier in this loop may have destroyed this component after the
            // list was filled.
            if (!EngineObject.IsAlive(c)) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.OnTriggerEnter(other); break;
                    case 1: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
        Return(list);
    }

    internal static void SendCollision(ColliderProxy self, ColliderProxy other, Vector3 normal, Vector3 point, Vector3 relativeVelocity, float separation)
    {
        // The one-element array and the Collision around it are shared by the handlers of both the
        // collider's object and the body's object.
        ContactPoint[] contacts = [new ContactPoint(point, normal, self.collider, other.collider, separation)];
        Collision collision = new(other.collider, relativeVelocity, contacts);
        SceneObject own = self.collider.gameObject;
        SendCollision(own, collision);
        Rigidbody? body = self.body;
        if (body is not null && self.registered && !ReferenceEquals(body.gameObject, own)) SendCollision(body.gameObject, collision);
    }

    private static void SendCollision(SceneObject target, Collision collision)
    {
        List<GameComponent> list = Rent();
        target.GetComponents(list);
        foreach (GameComponent c in list)
        {
            if (!EngineObject.IsAlive(c)) continue;
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
        Return(list);
    }

    internal static void SendControllerHit(SceneObject target, ControllerColliderHit hit)
    {
        List<GameComponent> list = Rent();
        target.GetComponents(list);
        foreach (GameComponent c in list)
        {
            if (!EngineObject.IsAlive(c)) continue;
            try
            {
                c.OnControllerColliderHit(hit);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
        Return(list);
    }

    internal enum PointerCall
    {
        Pressed,
        Tapped,
        Exited,
    }

    internal static void SendPointer(SceneObject target, PointerCall call)
    {
        // Unlike the contact sends, a dead or inactive target is turned away before a list is
        // rented.
        if (!EngineObject.IsAlive(target) || !target.activeInHierarchy) return;
        List<GameComponent> list = Rent();
        target.GetComponents(list);
        foreach (GameComponent c in list)
        {
            if (!EngineObject.IsAlive(c)) continue;
            try
            {
                switch (call)
                {
                    case PointerCall.Pressed: c.OnPointerPressed(); break;
                    case PointerCall.Tapped: c.OnPointerTapped(); break;
                    default: c.OnPointerExited(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
        Return(list);
    }
}
