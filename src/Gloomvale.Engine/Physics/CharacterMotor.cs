/*
 * Moves a character capsule through the colliders around it and records what it touched. Move
 * slides the full motion first; if a side blocks it, a second attempt goes up, across and down,
 * and replaces the first only if it lands and gets further. Both attempts work on local positions,
 * and the transform is written once at the end. The static lists are shared by all controllers, so
 * hits are copied into the controller's pool before DeliverHits runs callbacks that may call Move
 * again.
 */
namespace Gloomvale.Engine;

/// <summary>
/// The character collider's collide-and-slide: the motion runs in sub-steps no longer than half the radius, each
/// followed by pushing the capsule out of what it overlaps. Pushing out removes the motion into a surface and keeps
/// the motion along it, which is the slide.
/// </summary>
internal static class CharacterMotor
{
    private const int Iterations = 4;
    /// <summary>
    /// With radius 0.5 a sub-step is at most 0.25, so beyond 64 units the sub-steps grow longer
    /// instead of more numerous.
    /// </summary>
    private const int MaxSubsteps = 256;

    private struct Hit
    {
        public Collider collider;
        public Vector3 point;
        public Vector3 normal;
    }

    private static readonly List<ColliderProxy> candidates = new();
    private static readonly List<Hit> plainHits = new();
    private static readonly List<Hit> stepHits = new();
    private static List<Hit> chosen = plainHits;
    private static Vector3 moveDirection;
    private static float moveLength;

    public static CollisionFlags Move(CharacterController cc, Vector3 motion, out Vector3 start, out Vector3 end)
    {
        Transform t = cc.transform;
        start = t.position;
        // Hits report the requested motion, not the distance covered.
        moveLength = motion.magnitude;
        moveDirection = moveLength > 0f ? motion / moveLength : Vector3.zero;
        plainHits.Clear();
        stepHits.Clear();

        Vector3 plain = start;
        CollisionFlags flags = Slide(cc, ref plain, motion, plainHits);
        chosen = plainHits;
        end = plain;

        Vector3 horizontal = new(motion.x, 0f, motion.z);
        if ((flags & CollisionFlags.Sides) != 0 && cc.stepOffset > 0f && horizontal.sqrMagnitude > 1e-10f)
        {
            Vector3 stepped = start;
            // Only Above is kept from the lift, since a floor touched while rising must not pass
            // for a landing.
            CollisionFlags stepFlags = Slide(cc, ref stepped, new Vector3(0f, cc.stepOffset, 0f), stepHits) & CollisionFlags.Above;
            float raised = stepped.y - start.y;
            stepFlags |= Slide(cc, ref stepped, horizontal, stepHits);
            // Undoes the lift actually achieved, which a ceiling may cut short: raised 0.2 with
            // motion.y -0.1 goes down 0.3.
            float down = -raised + MathF.Min(motion.y, 0f);
            stepFlags |= Slide(cc, ref stepped, new Vector3(0f, down, 0f), stepHits);
            if (motion.y > 0f) stepFlags |= Slide(cc, ref stepped, new Vector3(0f, motion.y, 0f), stepHits);

            float plainProgress = new Vector3(plain.x - start.x, 0f, plain.z - start.z).magnitude;
            float stepProgress = new Vector3(stepped.x - start.x, 0f, stepped.z - start.z).magnitude;
            bool landed = (stepFlags & CollisionFlags.Below) != 0;
            if (landed && stepProgress > plainProgress + 1e-3f && stepped.y - start.y <= cc.stepOffset + 1e-3f)
            {
                end = stepped;
                flags = stepFlags;
                chosen = stepHits;
            }
        }

        t.position = end;
        PhysicsWorld.ShapeChanged(cc);
        // A move made from inside this controller's own hit callback reports nothing more.
        if (!cc.deliveringHits)
        {
            // Skipped for a nested move, because the outer DeliverHits is still reading these
            // entries.
            cc.hitCount = 0;
            foreach (Hit h in chosen)
            {
                if (cc.hitCount == cc.hitPool.Count) cc.hitPool.Add(new ControllerColliderHit(cc));
                cc.hitPool[cc.hitCount++].Set(h.collider, h.point, h.normal, moveDirection, moveLength);
            }
        }
        return flags;
    }

    public static void DeliverHits(CharacterController cc)
    {
        if (cc.deliveringHits || cc.hitCount == 0) return;
        cc.deliveringHits = true;
        try
        {
            int count = cc.hitCount;
            // Checked before each hit, as a callback may destroy the controller.
            for (int i = 0; i < count && EngineObject.IsAlive(cc); i++)
                ContactMessages.SendControllerHit(cc.gameObject, cc.hitPool[i]);
        }
        finally
        {
            // Reset even when a callback throws; otherwise later moves would record and deliver
            // nothing.
            cc.deliveringHits = false;
            cc.hitCount = 0;
        }
    }

    private static CollisionFlags Slide(CharacterController cc, ref Vector3 position, Vector3 motion, List<Hit> hits)
    {
        float length = motion.magnitude;
        WorldShape shape = cc.ShapeAt(position);
        float stepLength = MathF.Max(shape.radius * 0.5f, 0.01f);
        // At least one sub-step, so a zero motion still pushes the capsule out of overlaps.
        int substeps = Math.Clamp((int)MathF.Ceiling(length / stepLength), 1, MaxSubsteps);
        Vector3 sub = motion / substeps;
        CollisionFlags flags = CollisionFlags.None;
        for (int i = 0; i < substeps; i++)
        {
            position += sub;
            flags |= Depenetrate(cc, ref position, hits);
        }
        return flags;
    }

    private static CollisionFlags Depenetrate(CharacterController cc, ref Vector3 position, List<Hit> hits)
    {
        CollisionFlags flags = CollisionFlags.None;
        float cosLimit = MathF.Cos(Mathf.Clamp(cc.slopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        Transform own = cc.transform;
        ColliderProxy? self = cc.proxy;
        // Leaving one collider can push into another, so the query repeats until a round pushes
        // nothing or the rounds run out.
        for (int iter = 0; iter < Iterations; iter++)
        {
            WorldShape shape = cc.ShapeAt(position);
            float skin = MathF.Max(cc.skinWidth, 0f);
            Vector3 pad = new(skin, skin, skin);
            candidates.Clear();
            // Skin only widens the search; a candidate must really overlap to push.
            PhysicsWorld.QueryBox(shape.min - pad, shape.max + pad, candidates);
            bool pushed = false;
            for (int k = 0; k < candidates.Count; k++)
            {
                ColliderProxy q = candidates[k];
                Collider other = q.collider;
                if (q == self || other.isTrigger) continue;
                if (self is not null && PhysicsWorld.Ignored(self, q)) continue;
                // The character's own parts (ragdoll bones, held items) do not block it.
                if (other.transform.IsChildOf(own)) continue;
                float sep = ShapeGeometry.Contact(shape, q.shape, out Vector3 n, out Vector3 point);
                if (sep >= 0f) continue;
                float depth = -sep;
                CollisionFlags kind;
                Vector3 push;
                float bottom = shape.p0.y - shape.radius;
                if (n.y > 1e-3f && point.y <= shape.p0.y + 1e-4f)
                {
                    // Touching with the lower cap: floor, walkable slope or the edge of a low step.
                    Vector3 face = ShapeGeometry.SurfaceNormal(q.shape, point, n, Vector3.up);
                    // At a step's edge the contact normal leans even though the face is flat, so a
                    // low contact is accepted too. With stepOffset 0.3, an edge 0.25 above the
                    // bottom passes, but one at 0.35 needs a normal within the slope limit.
                    bool walkable = face.y >= cosLimit - 1e-4f && (n.y >= cosLimit - 1e-4f || point.y - bottom <= cc.stepOffset + 1e-3f);
                    if (walkable)
                    {
                        // Stand on it: lift straight up, so walking across a slope or onto a step keeps its speed.
                        kind = CollisionFlags.Below;
                        // Rising by depth / n.y clears the overlap: depth 0.1 with n.y 0.5 lifts
                        // 0.2. The cap stops a nearly sideways normal from launching the capsule.
                        push = new Vector3(0f, MathF.Min(depth / n.y, cc.stepOffset + depth), 0f);
                    }
                    else
                    {
                        // Too steep: push out sideways only, so the slope cannot be climbed.
                        kind = CollisionFlags.Sides;
                        Vector3 side = new(n.x, 0f, n.z);
                        float along = side.magnitude;
                        // Likewise, a nearly vertical normal would need a huge sideways push, so
                        // it is capped at four depths.
                        push = along > 1e-4f ? side / along * MathF.Min(depth / along, depth * 4f) : n * depth;
                    }
                }
                else
                {
                    kind = n.y < -1e-3f && point.y >= shape.p1.y - 1e-4f ? CollisionFlags.Above : CollisionFlags.Sides;
                    push = n * depth;
                }
                position += push;
                // Later candidates must be measured from the pushed position, or two flush walls
                // would each push the full depth.
                shape = cc.ShapeAt(position);
                flags |= kind;
                pushed = true;
                AddHit(hits, other, point, n);
            }
            if (!pushed) break;
        }
        return flags;
    }

    private static void AddHit(List<Hit> hits, Collider collider, Vector3 point, Vector3 normal)
    {
        // One entry per collider, holding its latest contact, so touching a wall in many sub-steps
        // gives one callback.
        for (int i = 0; i < hits.Count; i++)
        {
            if (!ReferenceEquals(hits[i].collider, collider)) continue;
            hits[i] = new Hit { collider = collider, point = point, normal = normal };
            return;
        }
        hits.Add(new Hit { collider = collider, point = point, normal = normal });
    }
}
