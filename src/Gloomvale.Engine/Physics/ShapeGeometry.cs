/*
 * Describes colliders as world-space shapes and answers closest-point, contact, overlap and ray
 * queries on them. The WorldShape factories fix the bounds and axes once, and the queries read
 * them without changing them. Contact picks a method by pair: two rounded shapes compare their
 * core segments, two boxes use the separating-axis test in Sat, and a mixed pair goes through
 * BoxRounded, which turns to Sat when the core reaches the box. Overlaps puts a bounds check in
 * front of Contact. Raycast hands each kind to its own ray test.
 */
namespace Gloomvale.Engine;

/// <summary>
/// Adding a kind means checking each branch: Contact and ClosestPoint treat everything but Box as a
/// segment with a radius, while Raycast treats everything but Sphere and Capsule as a box.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a core (point or segment) plus a radius;
/// boxes are oriented boxes with no radius.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Build shapes through the factories: min and max are world-axis bounds computed there, and
    /// changing another field later leaves them stale. Spheres and boxes store their centre in both
    /// p0 and p1.
    /// </summary>
    public ShapeKind kind;
    public Vector3 p0;
    public Vector3 p1;
    public float radius;
    public Vector3 ax;
    public Vector3 ay;
    public Vector3 az;
    public Vector3 half;
    public Vector3 min;
    public Vector3 max;

    public readonly Vector3 Center => kind == ShapeKind.Box ? p0 : (p0 + p1) * 0.5f;

    public static WorldShape Sphere(Vector3 c, float r)
    {
        // A negative radius would turn the bounds inside out, with min above max.
        r = MathF.Abs(r);
        Vector3 e = new(r, r, r);
        return new WorldShape { kind = ShapeKind.Sphere, p0 = c, p1 = c, radius = r, min = c - e, max = c + e };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        r = MathF.Abs(r);
        Vector3 e = new(r, r, r);
        return new WorldShape
        {
            kind = ShapeKind.Capsule, p0 = a, p1 = b, radius = r,
            min = Vector3.Min(a, b) - e, max = Vector3.Max(a, b) + e,
        };
    }

    public static WorldShape Box(Vector3 c, Quaternion rotation, Vector3 halfExtents)
    {
        // The projections below treat ax, ay and az as unit vectors, so the rotation is normalised
        // before it turns them.
        Quaternion q = rotation.normalized;
        Vector3 x = q * Vector3.right, y = q * Vector3.up, z = q * Vector3.forward;
        Vector3 h = new(MathF.Abs(halfExtents.x), MathF.Abs(halfExtents.y), MathF.Abs(halfExtents.z));
        // Each bound adds up how far the three half axes reach along that world axis. A box with
        // half extents of 1, turned 45 degrees about y, gets e = (1.414, 1, 1.414).
        Vector3 e = new(
            MathF.Abs(x.x) * h.x + MathF.Abs(y.x) * h.y + MathF.Abs(z.x) * h.z,
            MathF.Abs(x.y) * h.x + MathF.Abs(y.y) * h.y + MathF.Abs(z.y) * h.z,
            MathF.Abs(x.z) * h.x + MathF.Abs(y.z) * h.y + MathF.Abs(z.z) * h.z);
        return new WorldShape { kind = ShapeKind.Box, p0 = c, p1 = c, ax = x, ay = y, az = z, half = h, min = c - e, max = c + e };
    }
}

/// <summary>Closest points, overlaps, contacts and ray hits between world shapes.</summary>
internal static class ShapeGeometry
{
    private const float Tiny = 1e-6f;

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        Vector3 ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // A segment too short to divide by counts as the point a. Otherwise t is the projection
        // clamped to the ends: for a = (0,0,0), b = (4,0,0) and p = (6,3,0) it is 24/16 = 1.5, cut
        // to 1, which gives b.
        t = len2 < 1e-12f ? 0f : Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    /// <summary>Closest points of segments p1q1 and p2q2 (either may be a point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        // a and e are squared lengths; one at or below 1e-12 marks that segment as a point, and
        // its parameter stays 0 to avoid dividing by it.
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments make denom vanish and have many equally close pairs, so s
                // starts at 0 and t is solved from it.
                s = denom > 1e-12f ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for the clamped
                // end. With segments (0,0,0)-(2,0,0) and (1,1,0)-(3,3,0), s = 0 and t = -0.5 at
                // first; t becomes 0 and s becomes 0.5, giving distance 1 instead of 1.414.
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathf.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathf.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        // Measures the point along the box's own axes and clamps each coordinate to the half
        // extents. A point inside is not clamped, so it comes back as itself, up to rounding.
        Vector3 d = p - box.p0;
        float lx = Mathf.Clamp(Vector3.Dot(d, box.ax), -box.half.x, box.half.x);
        float ly = Mathf.Clamp(Vector3.Dot(d, box.ay), -box.half.y, box.half.y);
        float lz = Mathf.Clamp(Vector3.Dot(d, box.az), -box.half.z, box.half.z);
        return box.p0 + box.ax * lx + box.ay * ly + box.az * lz;
    }

    private static float SqrDistanceToBox(in WorldShape box, Vector3 p) => (ClosestPointOnBox(box, p) - p).sqrMagnitude;

    /// <summary>Closest points of a segment and a box; the distance along the segment is convex, so a ternary search finds it.</summary>
    public static void ClosestSegmentBox(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        if ((b - a).sqrMagnitude < 1e-12f)
        {
            onSegment = a;
            onBox = ClosestPointOnBox(box, a);
            return;
        }
        float lo = 0f, hi = 1f;
        // Each pass keeps two thirds of the range, so the 1e-5 width is reached after about 29
        // passes, within the cap of 40. Where both samples lie inside the box the distances tie at
        // about 0, and a tie moves the search toward a.
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            float f1 = SqrDistanceToBox(box, Vector3.LerpUnclamped(a, b, m1));
            float f2 = SqrDistanceToBox(box, Vector3.LerpUnclamped(a, b, m2));
            if (f1 <= f2) hi = m2;
            else lo = m1;
        }
        onSegment = Vector3.LerpUnclamped(a, b, (lo + hi) * 0.5f);
        onBox = ClosestPointOnBox(box, onSegment);
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.kind)
        {
            case ShapeKind.Box:
                return ClosestPointOnBox(s, p);
            default:
            {
                Vector3 c = ClosestPointOnSegment(p, s.p0, s.p1, out _);
                Vector3 d = p - c;
                float m = d.magnitude;
                // A point inside the rounded shape is its own closest point. This test also
                // catches m = 0 before the division.
                return m <= s.radius ? p : c + d * (s.radius / m);
            }
        }
    }

    private struct Obb
    {
        public Vector3 c, x, y, z, h;
    }

    /// <summary>
    /// Gives the core without its radius, so callers must subtract the radius themselves. A capsule
    /// becomes a box with half extents (len/2, 0, 0), and a sphere one with no extent at all.
    /// </summary>
    private static Obb CoreObb(in WorldShape s)
    {
        if (s.kind == ShapeKind.Box) return new Obb { c = s.p0, x = s.ax, y = s.ay, z = s.az, h = s.half };
        Vector3 d = s.p1 - s.p0;
        float len = d.magnitude;
        if (len < 1e-6f)
            return new Obb { c = s.p0, x = Vector3.right, y = Vector3.up, z = Vector3.forward, h = Vector3.zero };
        Vector3 dir = d / len;
        // The helper axis must not be near parallel to dir, or the cross product would shrink
        // toward zero and give no usable direction.
        Vector3 other = MathF.Abs(dir.y) < 0.9f ? Vector3.up : Vector3.right;
        Vector3 u = Vector3.Cross(other, dir).normalized;
        Vector3 v = Vector3.Cross(dir, u);
        return new Obb { c = (s.p0 + s.p1) * 0.5f, x = dir, y = u, z = v, h = new Vector3(len * 0.5f, 0f, 0f) };
    }

    /// <summary>
    /// Half the width of the box's shadow on the axis; the axis must be a unit vector for this to
    /// be a distance.
    /// </summary>
    private static float Project(in Obb o, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(o.x, axis)) * o.h.x + MathF.Abs(Vector3.Dot(o.y, axis)) * o.h.y + MathF.Abs(Vector3.Dot(o.z, axis)) * o.h.z;

    private static Vector3 Axis(in Obb o, int i) => i == 0 ? o.x : i == 1 ? o.y : o.z;

    /// <summary>
    /// Separating-axis test. Returns the smallest overlap (negative when separated) and its axis, oriented from b toward a.
    /// Face axes win near-ties so resting boxes get face normals.
    /// </summary>
    private static float Sat(in Obb a, in Obb b, out Vector3 normal)
    {
        Vector3 t = a.c - b.c;
        float best = float.PositiveInfinity;
        normal = Vector3.up;
        float worstSeparation = float.NegativeInfinity;
        Vector3 sepAxis = Vector3.up;
        // Tests the three face axes of a, the three of b, then the nine cross products of their
        // edges.
        for (int k = 0; k < 15; k++)
        {
            Vector3 l;
            bool edge = k >= 6;
            if (k < 3) l = Axis(a, k);
            else if (k < 6) l = Axis(b, k - 3);
            else
            {
                l = Vector3.Cross(Axis(a, (k - 6) / 3), Axis(b, (k - 6) % 3));
                float m = l.magnitude;
                // Nearly parallel edges give a cross product too short to normalise, and the face
                // axes already cover that direction.
                if (m < 1e-4f) continue;
                l /= m;
            }
            float dist = Vector3.Dot(t, l);
            float overlap = Project(a, l) + Project(b, l) - MathF.Abs(dist);
            Vector3 oriented = dist >= 0f ? l : -l;
            if (overlap < 0f)
            {
                // One gap is enough to prove separation, but the loop goes on to find the widest
                // gap, which becomes the result and the normal.
                if (-overlap > worstSeparation)
                {
                    worstSeparation = -overlap;
                    sepAxis = oriented;
                }
                continue;
            }
            // The bias handicaps edge axes: an edge overlap of 0.100 scores 0.106, so a face
            // overlap of 0.105 still wins. Equal scores keep the axis tested first.
            float score = edge ? overlap * 1.05f + 1e-3f : overlap;
            if (score < best)
            {
                best = score;
                normal = oriented;
            }
        }
        if (worstSeparation > float.NegativeInfinity)
        {
            normal = sepAxis;
            return -worstSeparation;
        }
        // Recompute the true overlap along the chosen axis (the score may carry the edge bias).
        return Project(a, normal) + Project(b, normal) - MathF.Abs(Vector3.Dot(t, normal));
    }

    /// <summary>
    /// Contact between two shapes: separation (negative when they overlap), the normal pointing from b toward a,
    /// and a point on b's surface.
    /// </summary>
    public static float Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        if (a.kind != ShapeKind.Box && b.kind != ShapeKind.Box)
        {
            // The gap between cores less both radii is the separation: spheres of radius 1 and 0.5
            // with centres 2 apart give 0.5, and with centres 1 apart give -0.5.
            ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out Vector3 ca, out Vector3 cb);
            Vector3 d = ca - cb;
            float dist = d.magnitude;
            if (dist > Tiny)
            {
                normal = d / dist;
            }
            else
            {
                // Touching cores leave no direction to normalise. Crossed capsules may still have
                // distinct centres to push apart along; failing that, up is used.
                Vector3 fallback = a.Center - b.Center;
                normal = fallback.sqrMagnitude > 1e-10f ? fallback.normalized : Vector3.up;
                dist = 0f;
            }
            point = cb + normal * b.radius;
            return dist - a.radius - b.radius;
        }
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Box)
        {
            float overlap = Sat(CoreObb(a), CoreObb(b), out normal);
            // For two boxes the point is midway between each box's closest point to the other's
            // centre, so it need not lie on b's surface.
            point = (ClosestPointOnBox(b, a.p0) + ClosestPointOnBox(a, b.p0)) * 0.5f;
            return -overlap;
        }
        if (a.kind == ShapeKind.Box)
        {
            float sep = BoxRounded(a, b, out Vector3 n, out Vector3 onBox);
            // BoxRounded's normal leads away from the box, which is a here, so it is flipped to
            // point from b toward a.
            normal = -n;
            point = ClosestPoint(b, onBox);
            return sep;
        }
        else
        {
            // The box is b in this branch, so the normal and the point on the box already fit the
            // contract.
            float sep = BoxRounded(b, a, out normal, out point);
            return sep;
        }
    }

    /// <summary>Box against a sphere or capsule: separation, normal from the box toward the other, point on the box.</summary>
    private static float BoxRounded(in WorldShape box, in WorldShape r, out Vector3 normal, out Vector3 onBox)
    {
        Vector3 cs;
        if (r.kind == ShapeKind.Sphere)
        {
            cs = r.p0;
            onBox = ClosestPointOnBox(box, cs);
        }
        else
        {
            ClosestSegmentBox(box, r.p0, r.p1, out cs, out onBox);
        }
        Vector3 d = cs - onBox;
        float dist = d.magnitude;
        if (dist > Tiny)
        {
            normal = d / dist;
            return dist - r.radius;
        }
        // The core is inside the box: push out along the axis of least overlap.
        float overlap = Sat(CoreObb(r), CoreObb(box), out normal);
        // Shifts the core point out by the overlap; the clamp covers a core that just touches,
        // where Sat may report a small gap. A sphere centre 0.2 below the nearest face with radius
        // 0.5 returns -0.7.
        onBox = cs + normal * MathF.Max(overlap, 0f);
        return -overlap - r.radius;
    }

    /// <summary>
    /// The normal of the face a contact point lies on. On a box edge or corner the face most facing
    /// <paramref name="up"/> wins, so the top of a step reads as floor; rounded shapes answer the contact normal.
    /// </summary>
    public static Vector3 SurfaceNormal(in WorldShape s, Vector3 point, Vector3 contactNormal, Vector3 up)
    {
        if (s.kind != ShapeKind.Box) return contactNormal;
        Vector3 rel = point - s.p0;
        Vector3 best = contactNormal;
        float bestUp = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = i == 0 ? s.ax : i == 1 ? s.ay : s.az;
            float l = Vector3.Dot(rel, axis), h = s.half[i];
            // Skips faces more than 1e-3 inward from the point; if all are skipped, the contact
            // normal is kept. On the top edge of an upright step both side and top qualify,
            // scoring 0 and 1 against up, so the top wins.
            if (MathF.Abs(l) < h - 1e-3f) continue;
            Vector3 n = l >= 0f ? axis : -axis;
            float u = Vector3.Dot(n, up);
            if (u > bestUp)
            {
                bestUp = u;
                best = n;
            }
        }
        return best;
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // Rejects pairs with separate bounds before the costlier contact test. Shapes that just
        // touch are not overlapping, because Contact must come out below zero.
        if (a.max.x < b.min.x || a.min.x > b.max.x || a.max.y < b.min.y || a.min.y > b.max.y || a.max.z < b.min.z || a.min.z > b.max.z)
            return false;
        return Contact(a, b, out _, out _) < 0f;
    }

    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        // Narrows the span of t inside all three slabs. From (-3,0,0) along (1,0,0), a box from -1
        // to 1 gives t0 = 2 and t1 = 4. An origin inside the box leaves t0 at or below 0, so
        // callers must expect that.
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            // A ray parallel to a slab cannot cross its planes, so it either misses or leaves the
            // span unchanged.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (min[i] - oi) * inv, b = (max[i] - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return t1 >= 0f;
    }

    /// <summary>Ray against one shape. A ray that starts inside the shape does not hit it.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        // Direction d must have unit length, since the sphere and capsule formulas leave out its
        // squared length. A false result leaves distance at 0 and normal at zero.
        distance = 0f;
        normal = Vector3.zero;
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(o, d, s.p0, s.radius, maxDistance, ref distance, ref normal, true);
            case ShapeKind.Capsule:
                return RayCapsule(s, o, d, maxDistance, out distance, out normal);
            default:
                return RayBox(s, o, d, maxDistance, out distance, out normal);
        }
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, ref float distance, ref Vector3 normal, bool rejectInside)
    {
        Vector3 oc = o - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        // An origin on the surface also counts as inside. RayCapsule turns this off because it has
        // already tested the origin against the whole capsule.
        if (rejectInside && cc <= 0f) return false;
        float b = Vector3.Dot(oc, d);
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // Takes the nearer root, the entry point. From (-5,0,0) along (1,0,0) at a unit sphere on
        // the origin, cc = 24, b = -5 and disc = 1, so t = 4.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        // A zero radius has no outward direction to divide out, so the normal faces back along the
        // ray.
        normal = r > 0f ? (o + d * t - c) / r : -d;
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        Vector3 a = s.p0, b = s.p1;
        float r = s.radius;
        Vector3 onAxis = ClosestPointOnSegment(o, a, b, out _);
        if ((o - onAxis).sqrMagnitude <= r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 ba = b - a, oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            // When qa is near 0 the ray runs along the axis and can enter only through an end cap,
            // so the side test is skipped.
            if (qa > 1e-10f)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + t * bard;
                    // y is the position along the axis scaled by the segment's length, so 0 to
                    // baba spans the straight side. Hits beyond it belong to the caps below.
                    if (t >= 0f && y > 0f && y < baba) best = t;
                }
            }
        }
        float ts = 0f;
        Vector3 ns = Vector3.zero;
        // The nearest of side and caps is the entry. The cap normals in ns go unused, as the
        // normal is rebuilt from the closest axis point for either case.
        if (RaySphere(o, d, a, r, maxDistance, ref ts, ref ns, false) && ts < best) best = ts;
        if (RaySphere(o, d, b, r, maxDistance, ref ts, ref ns, false) && ts < best) best = ts;
        if (best > maxDistance) return false;
        distance = best;
        Vector3 p = o + d * best;
        Vector3 q = ClosestPointOnSegment(p, a, b, out _);
        normal = r > 0f ? (p - q).normalized : -d;
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        Vector3 rel = o - s.p0;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        bool inside = true;
        // Runs the slab test along the box's own axes, noting which face gives the latest entry
        // because that face supplies the normal.
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = i == 0 ? s.ax : i == 1 ? s.ay : s.az;
            float h = s.half[i];
            float lo = Vector3.Dot(rel, axis), ld = Vector3.Dot(d, axis);
            if (lo < -h || lo > h) inside = false;
            if (MathF.Abs(ld) < 1e-12f)
            {
                if (lo < -h || lo > h) return false;
                continue;
            }
            float t1 = (-h - lo) / ld, t2 = (h - lo) / ld;
            float sign = -1f;
            // Moving against the axis meets the positive face first, so the times swap and the
            // sign turns to +1. With h = 1, lo = 3 and ld = -1 they are 4 and 2, giving entry at 2
            // through the positive face.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // Rejects an origin in or on the box, a zero direction that set no entry axis, and boxes
        // behind the ray or out of reach.
        if (inside || enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        Vector3 n = enterAxis == 0 ? s.ax : enterAxis == 1 ? s.ay : s.az;
        normal = n * enterSign;
        return true;
    }
}
