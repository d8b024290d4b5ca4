/*
 * Keeps cached shapes for registered colliders and advances the simulation over them. Step syncs
 * the shapes with their transforms, moves the bodies and pushes them out of contacts, finds
 * trigger overlaps, and finally turns the pair tables into events and sends them. Two counters tie
 * this together: stepIndex stamps pairs seen in the current step, and bodyEpoch tells whether a
 * proxy's cached body link is still current. Events are copied out before any handler runs, so
 * handlers may unregister colliders without upsetting the tables. Casts and overlap queries read
 * the same shapes and grid, and so see transforms as of the last sync.
 */
namespace Gloomvale.Engine;

/// <summary>
/// The one physics world: registered colliders and bodies, the broadphase, the fixed-step simulation and the
/// contact bookkeeping. Everything here runs on the main thread and reuses its buffers.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>Touching within this distance keeps a collision contact alive without re-reporting it.</summary>
    internal const float ContactMargin = 0.01f;
    /// <summary>
    /// Pushing a body out of one collider can push it into another, so the contact pass repeats up
    /// to this many times and stops early once nothing moves.
    /// </summary>
    private const int ResolveIterations = 4;
    /// <summary>
    /// Caps the sideways impulse at this fraction of the normal impulse.
    /// </summary>
    private const float Friction = 0.6f;

    internal static readonly SpatialHash grid = new();
    private static readonly List<ColliderProxy> proxies = new();
    private static readonly List<Rigidbody> bodies = new();
    private static readonly HashSet<long> ignoredPairs = new();
    /// <summary>
    /// Row a holds one bit per layer b. Both rows of a pair are written together, so a lookup may
    /// take the layers in either order.
    /// </summary>
    private static readonly uint[] layerIgnore = new uint[32];
    private static readonly List<ColliderProxy> bodyCandidates = new();
    private static readonly List<ColliderProxy> triggerCandidates = new();

    /// <summary>
    /// Shared by colliders and bodies. Orders are compared to decide which side of a pair handles
    /// it and to sort overlap results.
    /// </summary>
    private static int nextOrder;
    private static int stepIndex;
    /// <summary>
    /// Goes up whenever a body registers or unregisters. A proxy whose own bodyEpoch differs must
    /// look up its body again, and since this starts at zero and is only incremented, a proxy value
    /// of -1 forces that lookup.
    /// </summary>
    internal static int bodyEpoch;

    /// <summary>
    /// A value type held in lists: changing a fetched copy has no effect until it is written back
    /// to its slot. The field seen holds the last step that found the pair, and isNew stays true
    /// until the pair has been through Compact.
    /// </summary>
    private struct Pair
    {
        public ColliderProxy a;
        public ColliderProxy b;
        public long key;
        public int seen;
        public bool isNew;
        public Vector3 normal;
        public Vector3 point;
        public Vector3 relativeVelocity;
        public float separation;
    }

    private static readonly List<Pair> triggerPairs = new();
    /// <summary>
    /// Maps a pair key to its position in the list, so it must be rebuilt whenever a removal shifts
    /// later entries.
    /// </summary>
    private static readonly Dictionary<long, int> triggerIndex = new();
    private static readonly List<Pair> collisionPairs = new();
    private static readonly Dictionary<long, int> collisionIndex = new();

    /// <summary>
    /// The trigger values are cast to int and passed to ContactMessages.SendTrigger, so their order
    /// must stay in line with its switch.
    /// </summary>
    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    private struct ContactEvent
    {
        public EventKind kind;
        public Pair pair;
    }

    private static readonly List<ContactEvent> events = new();

    internal static int StepIndex => stepIndex;
    internal static int ProxyCount => proxies.Count;

    /// <summary>Clears the world; the engine reset calls this between tests.</summary>
    internal static void Reset()
    {
        // Colliders and bodies outlive the reset and a collider keeps its proxy object. With
        // registered left true, a later Register or RegisterBody would return early and the object
        // would stay out of the world.
        foreach (ColliderProxy p in proxies)
        {
            p.registered = false;
            p.inGrid = false;
            p.body = null;
        }
        proxies.Clear();
        foreach (Rigidbody b in bodies) b.registered = false;
        bodies.Clear();
        bodyCandidates.Clear();
        triggerCandidates.Clear();
        nextOrder = 0;
        stepIndex = 0;
        grid.Clear();
        ignoredPairs.Clear();
        Array.Clear(layerIgnore);
        triggerPairs.Clear();
        triggerIndex.Clear();
        collisionPairs.Clear();
        collisionIndex.Clear();
        events.Clear();
        // Moved on rather than set back to zero, so that a body link cached before the reset
        // cannot pass for a current one.
        bodyEpoch++;
        Physics.ResetSettings();
        PointerPicking.Reset();
        ProjectLayerTable.Apply();
    }

    /// <summary>
    /// Gives the same key for either order of ids: the smaller goes in the upper 32 bits, the
    /// larger in the lower. PairKey(7, 3) and PairKey(3, 7) both give 3 * 2^32 + 7 = 12884901895.
    /// The uint cast keeps a negative id from sign-extending over the upper half.
    /// </summary>
    internal static long PairKey(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---------------------------------------------------------------- registration

    internal static void Register(Collider c)
    {
        EnsureInstalled();
        // The proxy is reused when a collider registers again, but it gets a new order, which puts
        // the collider behind those already registered.
        ColliderProxy p = c.proxy ??= new ColliderProxy(c);
        if (p.registered) return;
        p.registered = true;
        p.id = c.GetInstanceID();
        p.transform = c.transform;
        p.order = nextOrder++;
        proxies.Add(p);
        // Makes Refresh look up the body. Refresh has to come before the insert, as it gives the
        // shape its current bounds.
        p.bodyEpoch = -1;
        Refresh(p);
        grid.Insert(p);
    }

    internal static void Unregister(Collider c)
    {
        ColliderProxy? p = c.proxy;
        if (p is null || !p.registered) return;
        // Clearing this flag is also what stops events already queued for the collider, since
        // DispatchEvents tests it before each send.
        p.registered = false;
        proxies.Remove(p);
        grid.Remove(p);
        p.body?.proxies.Remove(p);
        p.body = null;
        p.bodyEpoch = -1;
        // The pairs go without an exit event, so disabling a collider inside a trigger does not
        // call OnTriggerExit on either side.
        RemovePairsOf(p, triggerPairs, triggerIndex);
        RemovePairsOf(p, collisionPairs, collisionIndex);
        PointerPicking.Forget(c);
    }

    internal static void RegisterBody(Rigidbody b)
    {
        EnsureInstalled();
        if (b.registered) return;
        b.registered = true;
        b.order = nextOrder++;
        // Starts the position history here, so the first velocity measured for a kinematic body
        // does not include the distance from an unset position.
        b.lastPosition = b.transform.position;
        bodies.Add(b);
        // Colliders on or below this object may now belong to it. The new epoch makes the next
        // sync look up their bodies again and fill b.proxies.
        bodyEpoch++;
    }

    internal static void UnregisterBody(Rigidbody b)
    {
        if (!b.registered) return;
        b.registered = false;
        bodies.Remove(b);
        // Detached proxies are marked stale, so the next sync searches the hierarchy again.
        foreach (ColliderProxy p in b.proxies)
        {
            p.body = null;
            p.bodyEpoch = -1;
        }
        b.proxies.Clear();
        bodyEpoch++;
    }

    /// <summary>A collider's size, centre or trigger flag changed: the shape follows at once.</summary>
    internal static void ShapeChanged(Collider c)
    {
        ColliderProxy? p = c.proxy;
        if (p is null || !p.registered) return;
        Refresh(p);
        grid.Update(p);
    }

    private static void RemovePairsOf(ColliderProxy p, List<Pair> pairs, Dictionary<long, int> index)
    {
        bool removed = false;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].a != p && pairs[i].b != p) continue;
            pairs.RemoveAt(i);
            removed = true;
        }
        if (removed) Reindex(pairs, index);
    }

    private static void Reindex(List<Pair> pairs, Dictionary<long, int> index)
    {
        index.Clear();
        for (int i = 0; i < pairs.Count; i++) index[pairs[i].key] = i;
    }

    // ---------------------------------------------------------------- transforms

    private static void Refresh(ColliderProxy p)
    {
        Collider c = p.collider;
        p.shape = c.ComputeWorldShape();
        p.transformVersion = p.transform!.version;
        p.shapeDirty = false;
        // The hierarchy walk is skipped while the cached link is current, so a mere change of size
        // costs only the shape computation.
        if (p.bodyEpoch != bodyEpoch) ResolveBody(p);
    }

    private static void ResolveBody(ColliderProxy p)
    {
        Rigidbody? found = p.collider.FindAttachedRigidbody();
        // Keeps the link two-way: when the body changes, the proxy leaves the old body's list
        // before it points to the new one. The list matters because simulation moves and tests
        // just the proxies found in it.
        if (!ReferenceEquals(found, p.body))
        {
            p.body?.proxies.Remove(p);
            p.body = found;
        }
        // A body that registers later (same activation pass) picks its colliders up when the epoch moves on.
        if (found is not null && found.registered && !found.proxies.Contains(p)) found.proxies.Add(p);
        p.bodyEpoch = bodyEpoch;
    }

    /// <summary>Brings every cached shape up to date with its transform.</summary>
    internal static void SyncTransforms()
    {
        for (int i = 0; i < proxies.Count; i++)
        {
            ColliderProxy p = proxies[i];
            int version = p.transform!.version;
            if (version == p.transformVersion && !p.shapeDirty)
            {
                // An unmoved collider can still gain or lose a body when one registers or
                // unregisters on an ancestor, so the epoch is checked even though the shape is
                // current.
                if (p.bodyEpoch != bodyEpoch) ResolveBody(p);
                continue;
            }
            // A moved transform may have a new parent, and so a new body.
            p.bodyEpoch = -1;
            Refresh(p);
            grid.Update(p);
        }
    }

    internal static Rigidbody? AttachedBody(Collider c)
    {
        ColliderProxy? p = c.proxy;
        // The cached link is used only while the collider is registered, the epoch matches and the
        // transform has not changed since the last refresh. Otherwise the hierarchy is walked and
        // the cache is left as it was.
        if (p is { registered: true } && p.bodyEpoch == bodyEpoch && p.transformVersion == p.transform!.version)
            return p.body;
        return c.FindAttachedRigidbody();
    }

    /// <summary>
    /// Rebuilds the shapes from the transforms and stores the new versions, so the next
    /// SyncTransforms does not take the simulation's own movement for an outside change.
    /// </summary>
    private static void RefreshBodyProxies(Rigidbody b)
    {
        foreach (ColliderProxy p in b.proxies)
        {
            p.shape = p.collider.ComputeWorldShape();
            p.transformVersion = p.transform!.version;
            grid.Update(p);
        }
    }

    /// <summary>
    /// Shifts the cached shapes without touching transforms or grid cells. The cells may lag during
    /// sub-steps because the moving body queries with its shifted bounds and skips its own proxies;
    /// RefreshBodyProxies brings them up to date afterwards.
    /// </summary>
    private static void TranslateBodyProxies(Rigidbody b, Vector3 delta)
    {
        foreach (ColliderProxy p in b.proxies)
        {
            p.shape.p0 += delta;
            p.shape.p1 += delta;
            p.shape.min += delta;
            p.shape.max += delta;
        }
    }

    // ---------------------------------------------------------------- ignore rules

    internal static void SetIgnored(Collider a, Collider b, bool ignore)
    {
        // Keyed by instance id, not by proxy, so a rule can be set before a collider registers and
        // survives its being disabled. Reset clears the rules.
        long key = PairKey(a.GetInstanceID(), b.GetInstanceID());
        if (ignore) ignoredPairs.Add(key);
        else ignoredPairs.Remove(key);
    }

    internal static bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.GetInstanceID(), b.GetInstanceID()));

    internal static void SetLayerIgnored(int a, int b, bool ignore)
    {
        // The cast turns a negative layer into a very large number, so one comparison rejects both
        // ends of the range. Such a call changes nothing.
        if ((uint)a > 31 || (uint)b > 31) return;
        if (ignore)
        {
            // For layers 8 and 10, row 8 gains bit 10 (1024) and row 10 gains bit 8 (256).
            layerIgnore[a] |= 1u << b;
            layerIgnore[b] |= 1u << a;
        }
        else
        {
            layerIgnore[a] &= ~(1u << b);
            layerIgnore[b] &= ~(1u << a);
        }
    }

    internal static bool IsLayerIgnored(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (layerIgnore[a] & (1u << b)) != 0;

    internal static bool Ignored(ColliderProxy p, ColliderProxy q)
    {
        int la = p.collider.gameObject.layer, lb = q.collider.gameObject.layer;
        if (IsLayerIgnored(la, lb)) return true;
        // Proxy ids come from GetInstanceID, so these keys match those made by SetIgnored. The
        // count test avoids building a key when there are no rules.
        return ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(p.id, q.id));
    }

    // ---------------------------------------------------------------- the step

    internal static void Step(float dt)
    {
        // The order matters: the new index must exist before pairs are stamped with it, triggers
        // are tested after the bodies have reached their final positions, and handlers run last,
        // when the pair tables are settled.
        stepIndex++;
        SyncTransforms();
        for (int i = 0; i < bodies.Count; i++) SimulateBody(bodies[i], dt);
        DetectTriggers();
        BuildEvents();
        DispatchEvents();
    }

    /// <summary>
    /// Applied to velocities as well as to contact corrections and pushes, so a contact cannot
    /// shift a body along a frozen world axis.
    /// </summary>
    private static Vector3 Mask(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.x = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.z = 0f;
        return v;
    }

    private static Vector3 MaskRotation(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.x = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.z = 0f;
        return w;
    }

    private static void SimulateBody(Rigidbody b, float dt)
    {
        Transform t = b.transform;
        // Applied before the position is read, so a kinematic body's measured velocity below
        // includes this move.
        if (b.hasMoveTarget)
        {
            t.position = b.moveTarget;
            b.hasMoveTarget = false;
        }
        // The move target above, or the step of another body higher in the hierarchy, may have
        // changed the transform since the sync.
        if (b.proxies.Count > 0 && b.proxies[0].transformVersion != b.proxies[0].transform!.version)
            RefreshBodyProxies(b);

        Vector3 pos = t.position;
        if (b.isKinematic)
        {
            // A kinematic body's velocity is measured from how far it went: 0.1 units in a step of
            // 0.02 gives 5 units per second. Contacts read it through VelocityOf, which is how a
            // moving platform drags what rests on it.
            b.pointVelocity = dt > 0f ? (pos - b.lastPosition) / dt : Vector3.zero;
            b.lastPosition = pos;
            b.ClearAccumulators();
            return;
        }
        // A sleeping body is neither integrated nor tested for contacts here. Its accumulators
        // stay as they are, unlike in the kinematic branch.
        if (b.sleeping)
        {
            b.pointVelocity = Vector3.zero;
            b.lastPosition = pos;
            return;
        }

        float invMass = 1f / b.mass;
        // The delta is an instant change and is added whole, while acceleration is scaled by the
        // step.
        Vector3 v = b.velocity + b.deltaVelocity + b.acceleration * dt;
        if (b.useGravity) v += Physics.gravity * dt;
        // Dividing keeps the factor between 0 and 1 however large the drag is, so drag cannot
        // reverse the motion. Drag 2 with a step of 0.02 gives 1 / 1.04, about 0.96.
        if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
        Vector3 w = b.angularVelocity + b.deltaAngular + b.angularAcceleration * dt;
        if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
        if (w.magnitude > b.maxAngularVelocity) w = w.normalized * b.maxAngularVelocity;
        v = Mask(v, b.constraints);
        w = MaskRotation(w, b.constraints);
        b.ClearAccumulators();

        Vector3 displacement = v * dt;
        // Finds the thinnest solid collider of the body, by half-size or radius. Triggers do not
        // count, as they take no part in contact resolution.
        float minExtent = float.PositiveInfinity;
        foreach (ColliderProxy p in b.proxies)
        {
            if (p.collider.isTrigger) continue;
            float e = p.shape.kind == ShapeKind.Box
                ? MathF.Min(p.shape.half.x, MathF.Min(p.shape.half.y, p.shape.half.z))
                : p.shape.radius;
            minExtent = MathF.Min(minExtent, e);
        }
        // A sub-step covers at most half that thickness, unless the 0.01 floor or the cap of 32
        // applies. A sphere of radius 0.25 moving 0.2 units has a step length of 0.125, so it
        // takes 2 sub-steps of 0.1. With no solid collider the length is infinite, the quotient is
        // zero and the clamp gives one sub-step.
        float stepLength = float.IsPositiveInfinity(minExtent) ? float.PositiveInfinity : MathF.Max(minExtent * 0.5f, 0.01f);
        int substeps = Math.Clamp((int)MathF.Ceiling(displacement.magnitude / stepLength), 1, 32);
        Vector3 sub = displacement / substeps;
        for (int s = 0; s < substeps; s++)
        {
            // The position and the cached shapes must move together, since the transform is not
            // written until the loop ends. The sub-step length is not recomputed: a velocity
            // changed by a contact affects the displacement from the next step on.
            pos += sub;
            TranslateBodyProxies(b, sub);
            ResolveBodyContacts(b, ref pos, ref v, invMass);
        }
        b.SetVelocityFromSimulation(v, w);

        t.position = pos;
        // Skips a spin too small to give a usable axis. The angle is in degrees: pi radians per
        // second over 0.02 s is 3.6. Multiplying from the left turns the body about a world axis.
        if (w.sqrMagnitude > 1e-12f)
        {
            float angle = w.magnitude * dt * Mathf.Rad2Deg;
            t.rotation = Quaternion.AngleAxis(angle, w) * t.rotation;
        }
        // The sub-steps only translated the shapes, so the rotation reaches them here, along with
        // the new grid cells.
        RefreshBodyProxies(b);
        b.pointVelocity = v;
        b.lastPosition = pos;
    }

    /// <summary>
    /// A kinematic body answers with its measured velocity and a dynamic one with its stored
    /// velocity. A character controller is asked only when no body is attached, and anything else
    /// counts as still.
    /// </summary>
    private static Vector3 VelocityOf(ColliderProxy q)
    {
        if (q.body is { } other) return other.isKinematic ? other.pointVelocity : other.velocity;
        if (q.collider is CharacterController cc) return cc.velocity;
        return Vector3.zero;
    }

    /// <summary>
    /// Handles contacts one after another, each seeing the position and velocity left by the one
    /// before. The caller's pos and v are updated in place, while the other body is written to
    /// directly.
    /// </summary>
    private static void ResolveBodyContacts(Rigidbody b, ref Vector3 pos, ref Vector3 v, float invMass)
    {
        for (int iter = 0; iter < ResolveIterations; iter++)
        {
            bool moved = false;
            for (int i = 0; i < b.proxies.Count; i++)
            {
                ColliderProxy p = b.proxies[i];
                if (p.collider.isTrigger) continue;
                bodyCandidates.Clear();
                Vector3 margin = new(ContactMargin, ContactMargin, ContactMargin);
                // Widened by the margin so that a collider resting close by without overlapping is
                // still found, which keeps its contact pair alive.
                grid.Query(p.shape.min - margin, p.shape.max + margin, bodyCandidates);
                for (int k = 0; k < bodyCandidates.Count; k++)
                {
                    ColliderProxy q = bodyCandidates[k];
                    if (q == p || q.collider.isTrigger || ReferenceEquals(q.body, b)) continue;
                    Rigidbody? other = q.body;
                    // The sleeping test below matters because a sleeping body returned early from
                    // its own step, so a pair skipped here would be handled by neither side.
                    bool otherDynamic = other is not null && !other.isKinematic;
                    // Dynamic pairs are settled by the body simulated first.
                    if (otherDynamic && other!.order < b.order && !other.sleeping) continue;
                    if (Ignored(p, q)) continue;
                    // The separation is negative when the shapes overlap, and the normal points
                    // from q toward p, the direction in which this body is pushed out.
                    float sep = ShapeGeometry.Contact(p.shape, q.shape, out Vector3 n, out Vector3 point);
                    if (sep >= ContactMargin) continue;
                    Vector3 vOther = VelocityOf(q);
                    // Recorded before this contact's impulse changes v. A gap from 0 up to the
                    // margin counts as touching but goes no further than this.
                    RecordCollision(p, q, n, point, vOther - v, sep);
                    if (sep >= 0f) continue;

                    float invOther = otherDynamic ? 1f / other!.mass : 0f;
                    // Splits the push by inverse mass. Masses 1 and 3 give 1 / (1 + 1/3) = 0.75,
                    // so the lighter body moves three quarters of the depth. A static or kinematic
                    // collider has inverse mass 0 here, which leaves the whole push to this body.
                    float share = invMass / (invMass + invOther);
                    float depth = -sep;
                    Vector3 correction = Mask(n * (depth * share), b.constraints);
                    if (correction.sqrMagnitude > 0f)
                    {
                        pos += correction;
                        TranslateBodyProxies(b, correction);
                        moved = true;
                    }
                    if (otherDynamic)
                    {
                        Vector3 push = Mask(-n * (depth * (1f - share)), other!.constraints);
                        if (push.sqrMagnitude > 0f)
                        {
                            // The other body's transform is written at once, so its shapes and
                            // grid cells are refreshed at once too, and later tests see it in its
                            // new place.
                            other.transform.position += push;
                            RefreshBodyProxies(other);
                        }
                        other.WakeUp();
                    }

                    Vector3 rel = v - vOther;
                    float vn = Vector3.Dot(rel, n);
                    if (vn < 0f)
                    {
                        // The impulse that brings the approach speed to zero, without bounce. Two
                        // bodies of mass 1 closing at 4 give j = 4 / 2 = 2, a change of 2 for
                        // each, after which they move together along the normal.
                        float j = -vn / (invMass + invOther);
                        Vector3 tangent = rel - n * vn;
                        float tangentSpeed = tangent.magnitude;
                        Vector3 change = n * j;
                        if (tangentSpeed > 1e-6f)
                        {
                            // Takes the impulse that would stop the sliding, up to the friction
                            // limit. Against a static collider, with mass 1, sliding speed 5 and j
                            // = 4, the limit is 2.4, so 2.6 of the speed remains.
                            float jt = MathF.Min(tangentSpeed / (invMass + invOther), Friction * j);
                            change -= tangent / tangentSpeed * jt;
                        }
                        v = Mask(v + change * invMass, b.constraints);
                        if (otherDynamic)
                            other!.SetVelocityFromSimulation(Mask(other.velocity - change * invOther, other.constraints), other.angularVelocity);
                    }
                }
            }
            if (!moved) break;
        }
    }

    /// <summary>
    /// The first touch stores its normal, point and velocity, and these are what the event reports.
    /// Later touches only renew the stamp, so a lasting contact raises no second enter event.
    /// </summary>
    private static void RecordCollision(ColliderProxy a, ColliderProxy b, Vector3 normal, Vector3 point, Vector3 relativeVelocity, float separation)
    {
        long key = PairKey(a.id, b.id);
        if (collisionIndex.TryGetValue(key, out int index))
        {
            Pair existing = collisionPairs[index];
            if (existing.seen == stepIndex) return;
            existing.seen = stepIndex;
            collisionPairs[index] = existing;
            return;
        }
        collisionIndex[key] = collisionPairs.Count;
        collisionPairs.Add(new Pair
        {
            a = a, b = b, key = key, seen = stepIndex, isNew = true,
            normal = normal, point = point, relativeVelocity = relativeVelocity, separation = separation,
        });
    }

    private static void DetectTriggers()
    {
        for (int i = 0; i < proxies.Count; i++)
        {
            ColliderProxy p = proxies[i];
            // A search starts only from a collider with a body or from a character controller, so
            // two plain colliders without bodies never form a trigger pair.
            if (!p.IsParticipant) continue;
            triggerCandidates.Clear();
            grid.Query(p.shape.min, p.shape.max, triggerCandidates);
            for (int k = 0; k < triggerCandidates.Count; k++)
            {
                ColliderProxy q = triggerCandidates[k];
                if (q == p) continue;
                // When both sides are participants each would find the other; the one with the
                // lower order keeps the pair.
                if (q.IsParticipant && q.order < p.order) continue;
                if (!p.collider.isTrigger && !q.collider.isTrigger) continue;
                if (p.body is not null && ReferenceEquals(p.body, q.body)) continue;
                if (Ignored(p, q)) continue;
                if (!ShapeGeometry.Overlaps(p.shape, q.shape)) continue;
                long key = PairKey(p.id, q.id);
                if (triggerIndex.TryGetValue(key, out int index))
                {
                    Pair existing = triggerPairs[index];
                    existing.seen = stepIndex;
                    triggerPairs[index] = existing;
                }
                else
                {
                    triggerIndex[key] = triggerPairs.Count;
                    triggerPairs.Add(new Pair { a = p, b = q, key = key, seen = stepIndex, isNew = true });
                }
            }
        }
    }

    /// <summary>
    /// A sleeping body does not search for contacts, so its pairs may go unstamped. Keeping them
    /// stops a resting body from reporting a new collision when it wakes. Trigger pairs need no
    /// such care, as DetectTriggers also covers sleeping bodies.
    /// </summary>
    private static bool IsSleepingPair(in Pair pair) =>
        pair.a.body is { sleeping: true } || pair.b.body is { sleeping: true };

    /// <summary>
    /// Queues trigger enters, then stays, then exits, then collision enters. A trigger pair not
    /// stamped in this step has ended and raises an exit; an ended collision pair is dropped
    /// without an event.
    /// </summary>
    private static void BuildEvents()
    {
        events.Clear();
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            Pair pair = triggerPairs[i];
            if (pair.seen == stepIndex && pair.isNew) events.Add(new ContactEvent { kind = EventKind.TriggerEnter, pair = pair });
        }
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            Pair pair = triggerPairs[i];
            if (pair.seen == stepIndex && !pair.isNew) events.Add(new ContactEvent { kind = EventKind.TriggerStay, pair = pair });
        }
        bool removed = false;
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            Pair pair = triggerPairs[i];
            if (pair.seen != stepIndex)
            {
                events.Add(new ContactEvent { kind = EventKind.TriggerExit, pair = pair });
                removed = true;
            }
        }
        Compact(triggerPairs, triggerIndex, removed, false);

        removed = false;
        for (int i = 0; i < collisionPairs.Count; i++)
        {
            Pair pair = collisionPairs[i];
            if (pair.seen == stepIndex && pair.isNew) events.Add(new ContactEvent { kind = EventKind.CollisionEnter, pair = pair });
            else if (pair.seen != stepIndex && !IsSleepingPair(pair)) removed = true;
        }
        Compact(collisionPairs, collisionIndex, removed, true);
    }

    /// <summary>
    /// Slides the kept pairs to the front in their old order and clears isNew, which is why it runs
    /// even when nothing is removed. If B drops out of A, B, C, then C moves from position 2 to 1
    /// and the index must be rebuilt.
    /// </summary>
    private static void Compact(List<Pair> pairs, Dictionary<long, int> index, bool removed, bool keepSleeping)
    {
        int write = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            Pair pair = pairs[i];
            bool keep = pair.seen == stepIndex || (keepSleeping && IsSleepingPair(pair));
            if (!keep) continue;
            pair.isNew = false;
            pairs[write++] = pair;
        }
        if (write < pairs.Count) pairs.RemoveRange(write, pairs.Count - write);
        if (removed) Reindex(pairs, index);
    }

    private static void DispatchEvents()
    {
        for (int i = 0; i < events.Count; i++)
        {
            ContactEvent e = events[i];
            ColliderProxy a = e.pair.a, b = e.pair.b;
            // A callback earlier in this pass may have disabled, deactivated or destroyed one side: that ends it silently.
            if (!a.registered || !b.registered) continue;
            if (e.kind == EventKind.CollisionEnter)
            {
                ContactMessages.SendCollision(a, b, e.pair.normal, e.pair.point, e.pair.relativeVelocity, e.pair.separation);
                // Handlers on the first side may have unregistered either collider, in which case
                // the second side gets no call.
                if (!a.registered || !b.registered) continue;
                // The normal and relative velocity are negated so that they read correctly from
                // the other side.
                ContactMessages.SendCollision(b, a, -e.pair.normal, e.pair.point, -e.pair.relativeVelocity, e.pair.separation);
                continue;
            }
            int kind = (int)e.kind;
            ContactMessages.SendTrigger(kind, a, b);
            if (!a.registered || !b.registered) continue;
            ContactMessages.SendTrigger(kind, b, a);
        }
        events.Clear();
    }

    // ---------------------------------------------------------------- queries

    private struct ClosestVisitor : IProxyRayVisitor
    {
        public Vector3 origin;
        public Vector3 direction;
        public float best;
        public int mask;
        public ColliderProxy? hit;
        public Vector3 normal;

        public float Visit(ColliderProxy proxy)
        {
            Collider c = proxy.collider;
            if (c.isTrigger || (mask & (1 << c.gameObject.layer)) == 0) return best;
            // Each hit lowers best, so later shapes are tested only up to the nearest one so far.
            // The null test lets a first hit at exactly the maximum distance count.
            if (ShapeGeometry.Raycast(proxy.shape, origin, direction, best, out float t, out Vector3 n) && (t < best || hit is null))
            {
                best = t;
                hit = proxy;
                normal = n;
            }
            return best;
        }
    }

    private struct AllVisitor : IProxyRayVisitor
    {
        public Vector3 origin;
        public Vector3 direction;
        public float maxDistance;
        public int mask;
        public List<RaycastHit> results;

        public float Visit(ColliderProxy proxy)
        {
            Collider c = proxy.collider;
            if (c.isTrigger || (mask & (1 << c.gameObject.layer)) == 0) return maxDistance;
            if (ShapeGeometry.Raycast(proxy.shape, origin, direction, maxDistance, out float t, out Vector3 n))
                results.Add(new RaycastHit { point = origin + direction * t, normal = n, distance = t, collider = c });
            // Returns the full distance whatever was hit, so colliders behind the first hit are
            // still reported.
            return maxDistance;
        }
    }

    private static readonly List<RaycastHit> allHits = new();
    private static readonly Comparison<RaycastHit> byDistance = (x, y) => x.distance.CompareTo(y.distance);

    internal static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        Vector3 d = direction.normalized;
        // A direction that normalises to zero hits nothing. The negated comparison rejects NaN as
        // well as negative distances, while zero and infinity pass.
        if (d.sqrMagnitude == 0f || !(maxDistance >= 0f)) return false;
        if (Physics.autoSyncTransforms) SyncTransforms();
        ClosestVisitor visitor = new() { origin = origin, direction = d, best = maxDistance, mask = mask };
        grid.Raycast(origin, d, maxDistance, ref visitor);
        if (visitor.hit is null) return false;
        hit = new RaycastHit
        {
            point = origin + d * visitor.best, normal = visitor.normal, distance = visitor.best, collider = visitor.hit.collider,
        };
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, in a shared buffer valid until the next call.</summary>
    internal static List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask)
    {
        // Cleared before the early return, so an invalid ray answers with an empty list and not
        // the hits of the previous call.
        allHits.Clear();
        Vector3 d = direction.normalized;
        if (d.sqrMagnitude == 0f || !(maxDistance >= 0f)) return allHits;
        if (Physics.autoSyncTransforms) SyncTransforms();
        AllVisitor visitor = new() { origin = origin, direction = d, maxDistance = maxDistance, mask = mask, results = allHits };
        grid.Raycast(origin, d, maxDistance, ref visitor);
        if (allHits.Count > 1) allHits.Sort(byDistance);
        return allHits;
    }

    internal static void OverlapSphere(Vector3 center, float radius, int mask, List<Collider> results)
    {
        if (Physics.autoSyncTransforms) SyncTransforms();
        WorldShape probe = WorldShape.Sphere(center, radius);
        List<ColliderProxy> found = new();
        grid.Query(probe.min, probe.max, found);
        // The grid gives candidates by bounds, which are put in registration order here and then
        // tested exactly. Matches are appended; clearing the list is up to the caller.
        found.Sort((x, y) => x.order.CompareTo(y.order));
        foreach (ColliderProxy p in found)
        {
            if ((mask & (1 << p.collider.gameObject.layer)) == 0) continue;
            if (ShapeGeometry.Overlaps(probe, p.shape)) results.Add(p.collider);
        }
    }

    /// <summary>Candidates near a box, for the character collider's moves.</summary>
    internal static void QueryBox(Vector3 lo, Vector3 hi, List<ColliderProxy> results) => grid.Query(lo, hi, results);
}
