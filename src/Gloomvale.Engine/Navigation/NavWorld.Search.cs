/*
 * Finds paths over the polygon graph in two stages. CalculatePath snaps both ends to polygons,
 * AStar searches the polygons between them, and the parent entries are walked back into chain and
 * chainPortals. Funnel then pulls each stretch between off-mesh links taut and passes its corners
 * to AddCorner, and the result is copied into the caller's path. The buffers are static and
 * reused, so queries must run one at a time, and ResizeSearch must have covered every polygon id
 * before a search.
 */
namespace Gloomvale.Engine;

internal static partial class NavWorld
{
    /// <summary>
    /// The arrays from here to closedStamp go by polygon id. An entry counts only while its
    /// seenStamp equals searchStamp, so leftovers of earlier searches are ignored without clearing.
    /// </summary>
    private static float[] gCost = [];
    private static float[] hCost = [];
    private static int[] parentOf = [];
    private static int[] viaPortal = [];
    private static Vector3[] entryPoint = [];
    private static int[] seenStamp = [];
    private static int[] closedStamp = [];
    /// <summary>
    /// heapNode and heapKey go by heap slot, heapPos by polygon id; Place keeps the three in step.
    /// </summary>
    private static int[] heapNode = [];
    private static int[] heapPos = [];
    private static float[] heapKey = [];
    private static int heapCount;
    private static int searchStamp;

    /// <summary>
    /// chainPortals[i] leads from chain[i] to chain[i + 1], so there is one portal fewer than
    /// polygons.
    /// </summary>
    private static readonly List<Poly> chain = [];
    private static readonly List<Portal> chainPortals = [];
    /// <summary>
    /// These three lists keep equal lengths. pathLinks[i] is the link crossed from corner i to
    /// corner i + 1, or null when that leg is walked.
    /// </summary>
    private static readonly List<Vector3> pathCorners = [];
    private static readonly List<NavLink?> pathLinks = [];
    private static readonly List<NavSurface?> pathSurfaces = [];

    // One run's portals, unfolded into the plane of its first polygon.
    private static Vector2[] left2 = new Vector2[64];
    private static Vector2[] right2 = new Vector2[64];
    private static Vector3[] left3 = new Vector3[64];
    private static Vector3[] right3 = new Vector3[64];
    private static bool[] hingeAt = new bool[64];
    private static NavSurface?[] afterSurface = new NavSurface?[64];
    private static readonly List<(int index, bool left)> apexes = [];

    /// <summary>
    /// Drops the buffers along with the surfaces and links they refer to. The per-node arrays end
    /// up empty, so ResizeSearch has to run again before the next AStar.
    /// </summary>
    private static void ResetSearch()
    {
        gCost = [];
        hCost = [];
        parentOf = [];
        viaPortal = [];
        entryPoint = [];
        seenStamp = [];
        closedStamp = [];
        heapNode = [];
        heapPos = [];
        heapKey = [];
        heapCount = 0;
        searchStamp = 0;
        chain.Clear();
        chainPortals.Clear();
        pathCorners.Clear();
        pathLinks.Clear();
        pathSurfaces.Clear();
        apexes.Clear();
        left2 = new Vector2[64];
        right2 = new Vector2[64];
        left3 = new Vector3[64];
        right3 = new Vector3[64];
        hingeAt = new bool[64];
        afterSurface = new NavSurface?[64];
    }

    private static void ResizeSearch(int nodes)
    {
        // gCost's length stands for all ten arrays, which must therefore be resized together.
        // Growth at least doubles: 100 nodes with room for 64 gives 128. New stamp slots hold 0,
        // which no search uses as its stamp.
        if (gCost.Length >= nodes) return;
        int n = Math.Max(nodes, Math.Max(64, gCost.Length * 2));
        Array.Resize(ref gCost, n);
        Array.Resize(ref hCost, n);
        Array.Resize(ref parentOf, n);
        Array.Resize(ref viaPortal, n);
        Array.Resize(ref entryPoint, n);
        Array.Resize(ref seenStamp, n);
        Array.Resize(ref closedStamp, n);
        Array.Resize(ref heapNode, n);
        Array.Resize(ref heapKey, n);
        Array.Resize(ref heapPos, n);
    }

    // An indexed heap: each open node sits in it once, and a better route lowers its key in place.
    private static void Place(int i, int node, float key)
    {
        heapNode[i] = node;
        heapKey[i] = key;
        heapPos[node] = i;
    }

    /// <summary>
    /// Moves larger parents down until the key fits, and writes the node only once, at its final
    /// slot.
    /// </summary>
    private static void SiftUp(int i, int node, float key)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heapKey[parent] <= key) break;
            Place(i, heapNode[parent], heapKey[parent]);
            i = parent;
        }
        Place(i, node, key);
    }

    private static void Push(int node, float key, bool open)
    {
        // An open node's heapPos is valid because it has been pushed but not popped. A key that is
        // not lower leaves the node in its slot with its old key.
        if (open)
        {
            int at = heapPos[node];
            if (key < heapKey[at]) SiftUp(at, node, key);
            return;
        }
        SiftUp(heapCount++, node, key);
    }

    /// <summary>
    /// Needs a heap that is not empty. The last entry is taken out and sinks from the root, with
    /// the smaller child rising at each step. The popped node's heapPos goes stale, which is
    /// harmless because AStar skips closed polygons before it calls Push.
    /// </summary>
    private static int Pop()
    {
        int top = heapNode[0];
        int lastNode = heapNode[--heapCount];
        float lastKey = heapKey[heapCount];
        if (heapCount == 0) return top;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= lastKey) break;
            Place(i, heapNode[child], heapKey[child]);
            i = child;
        }
        Place(i, lastNode, lastKey);
        return top;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len = ab.sqrMagnitude;
        // A segment of zero length would divide by zero, so it answers its start point a.
        float t = len > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / len) : 0f;
        return a + ab * t;
    }

    /// <summary>A* over polygons; answers the goal's id, or the id of the polygon nearest the goal when it cannot be reached.</summary>
    private static int AStar(Poly start, Vector3 startPoint, Poly goal, Vector3 goalPoint, int mask, bool steep)
    {
        // Raising the stamp makes all old entries unseen at once. Before it could overflow, both
        // stamp arrays are cleared and counting restarts at 1, as 0 marks a slot never used.
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(seenStamp);
            Array.Clear(closedStamp);
            searchStamp = 1;
        }
        heapCount = 0;
        int s = start.id;
        seenStamp[s] = searchStamp;
        gCost[s] = 0f;
        parentOf[s] = -1;
        viaPortal[s] = -1;
        entryPoint[s] = startPoint;
        hCost[s] = start == goal ? 0f : Vector3.Distance(startPoint, goalPoint);
        Push(s, hCost[s], false);
        int best = s;
        float bestDistance = float.PositiveInfinity;
        while (heapCount > 0)
        {
            int n = Pop();
            closedStamp[n] = searchStamp;
            if (n == goal.id) return n;
            Poly p = polyById[n]!;
            float distance = Nearest(p, goalPoint, out _);
            // Remembers the expanded polygon nearest the goal, for when the heap runs empty. On a
            // tie the one expanded first stays.
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = n;
            }
            Vector3 from = entryPoint[n];
            List<Portal> portals = p.portals;
            for (int k = 0; k < portals.Count; k++)
            {
                Portal portal = portals[k];
                Poly q = portal.to;
                int m = q.id;
                // A closed polygon keeps its parent for good, so the walk back through parentOf
                // cannot loop.
                if (closedStamp[m] == searchStamp) continue;
                if (portal.steep && !steep) continue;
                if (!InMask(q, mask)) continue;
                Vector3 entry;
                float cost;
                if (portal.link is not null)
                {
                    // A link has one landing point, so the cost is the walk to its take-off plus
                    // its own length.
                    entry = portal.b;
                    cost = Vector3.Distance(from, portal.a) + Vector3.Distance(portal.a, portal.b);
                }
                else
                {
                    // Between the point nearest the walker and the one nearest the goal: a fair guess of where the path crosses.
                    entry = (ClosestOnSegment(from, portal.a, portal.b) + ClosestOnSegment(goalPoint, portal.a, portal.b)) * 0.5f;
                    cost = Vector3.Distance(from, entry);
                }
                bool isGoal = q == goal;
                // The last stretch inside the goal polygon is charged here, which is why the
                // goal's estimate is 0. With 10 spent so far, 3 to the entry and 2 from there to
                // the goal point, g is 15.
                float g = gCost[n] + cost + (isGoal ? Vector3.Distance(entry, goalPoint) : 0f);
                bool open = seenStamp[m] == searchStamp;
                if (open && g >= gCost[m]) continue;
                if (!open)
                {
                    seenStamp[m] = searchStamp;
                    // A hair of weight on the estimate breaks ties toward the goal.
                    hCost[m] = isGoal ? 0f : Vector3.Distance(entry, goalPoint) * 1.0001f;
                }
                else if (!isGoal)
                {
                    // The better route may enter at another point, so the estimate is measured
                    // again from there.
                    hCost[m] = Vector3.Distance(entry, goalPoint) * 1.0001f;
                }
                gCost[m] = g;
                parentOf[m] = n;
                viaPortal[m] = k;
                entryPoint[m] = entry;
                Push(m, g + hCost[m], open);
            }
        }
        return best;
    }

    internal static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path) => CalculatePath(from, to, NavMesh.AllAreas, false, path);

    /// <summary>
    /// The corners from one point to another over the areas of the mask; seams steeper than a ramp only when
    /// <paramref name="steep"/>. False (and no corners) when either end is off the surfaces.
    /// </summary>
    internal static bool CalculatePath(Vector3 from, Vector3 to, int mask, bool steep, NavMeshPath path)
    {
        EnsureUpToDate();
        if (!NearestPoly(from, NavMesh.SampleLimit, mask, out Poly? start, out Vector3 startPoint) ||
            !NearestPoly(to, NavMesh.SampleLimit, mask, out Poly? goal, out Vector3 goalPoint))
        {
            path.ClearCorners();
            return false;
        }
        int reached = AStar(start!, startPoint, goal!, goalPoint, mask, steep);
        bool complete = reached == goal!.id;
        Poly last = polyById[reached]!;
        // A partial path ends inside the polygon it reached, since the real goal point lies
        // outside it.
        if (!complete) goalPoint = Inset(last, goalPoint);

        chain.Clear();
        chainPortals.Clear();
        // The start's parent is -1, which ends the walk. Chain and portals come out goal first and
        // are reversed together to keep their indices matched.
        for (int n = reached; n >= 0; n = parentOf[n])
        {
            chain.Add(polyById[n]!);
            if (parentOf[n] >= 0) chainPortals.Add(polyById[parentOf[n]]!.portals[viaPortal[n]]);
        }
        chain.Reverse();
        chainPortals.Reverse();

        pathCorners.Clear();
        pathLinks.Clear();
        pathSurfaces.Clear();
        AddCorner(startPoint, start!.surface.owner);
        int runStart = 0;
        Vector3 runPoint = startPoint;
        for (int i = 0; i < chainPortals.Count; i++)
        {
            Portal portal = chainPortals[i];
            if (portal.link is null) continue;
            // Each link ends a run: the polygons up to the take-off are straightened by
            // themselves, and the next run starts at the landing.
            Funnel(runStart, i, runPoint, portal.a);
            // The leg from the take-off corner to the landing is the link.
            pathLinks[^1] = portal.link;
            // The landing is added directly, because AddCorner could merge it with an earlier
            // corner and lose the link leg.
            pathCorners.Add(portal.b);
            pathLinks.Add(null);
            pathSurfaces.Add(chain[i + 1].surface.owner);
            runStart = i + 1;
            runPoint = portal.b;
        }
        Funnel(runStart, chain.Count - 1, runPoint, goalPoint);
        path.Set(pathCorners, pathLinks, pathSurfaces, complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial);
        return true;
    }

    /// <summary>The point of a polygon nearest the target, kept the clearance away from its edges where it can be.</summary>
    private static Vector3 Inset(Poly p, Vector3 target)
    {
        SurfaceData d = p.surface;
        Vector3 rel = target - d.corner;
        // Limiting the margin to half the width keeps the clamp's lower bound from passing its
        // upper one; a polygon narrower than two clearances yields its middle.
        float cu = MathF.Min(Clearance, (p.u1 - p.u0) * 0.5f), cv = MathF.Min(Clearance, (p.v1 - p.v0) * 0.5f);
        float u = Mathf.Clamp(Vector3.Dot(rel, d.axisU), p.u0 + cu, p.u1 - cu), v = Mathf.Clamp(Vector3.Dot(rel, d.axisV), p.v0 + cv, p.v1 - cv);
        return d.corner + d.axisU * u + d.axisV * v;
    }

    private static void AddCorner(Vector3 p, NavSurface? surface)
    {
        // A repeated point only updates the surface, so that the corner names the one being
        // entered. A corner that starts a link leg is left alone.
        if (pathCorners.Count > 0 && (pathCorners[^1] - p).sqrMagnitude < 1e-8f && pathLinks[^1] is null)
        {
            pathSurfaces[^1] = surface;
            return;
        }
        int n = pathCorners.Count;
        // A corner on the straight line between its neighbours (a tile edge the line runs along) is no corner.
        if (n >= 2 && pathLinks[n - 1] is null && pathLinks[n - 2] is null &&
            SegmentDistance(pathCorners[n - 1], pathCorners[n - 2], p) < 1e-4f)
        {
            pathCorners[n - 1] = p;
            pathSurfaces[n - 1] = surface;
            return;
        }
        pathCorners.Add(p);
        pathLinks.Add(null);
        pathSurfaces.Add(surface);
    }

    /// <summary>
    /// Positive when c lies left of the line from a to b, negative when right, 0 on it. With a (0,
    /// 0), b (0, 1) and c (-1, 0) it gives 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);

    private static bool Same(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-8f;

    /// <summary>
    /// Pulls the path taut through the portals between chain polygons first..last (no links among them), from s to e.
    /// surfaces that meet at an angle are unfolded about their common edge into the first one's plane, so one pass
    /// straightens floors, ramps and walls alike; where the path crosses such a fold it gets a corner.
    /// </summary>
    private static void Funnel(int first, int last, Vector3 s, Vector3 e)
    {
        int n = last - first;
        // With no portal to pass, both points share one polygon and the straight line is the path.
        if (n <= 0)
        {
            AddCorner(e, chain[last].surface.owner);
            return;
        }
        if (left2.Length < n + 1)
        {
            int size = Math.Max(n + 1, left2.Length * 2);
            Array.Resize(ref left2, size);
            Array.Resize(ref right2, size);
            Array.Resize(ref left3, size);
            Array.Resize(ref right3, size);
            Array.Resize(ref hingeAt, size);
            Array.Resize(ref afterSurface, size);
        }
        SurfaceData baseSurface = chain[first].surface;
        Vector3 axisU = baseSurface.axisU, axisV = baseSurface.axisV;
        // The map x to r * x + t carries world points into the first polygon's plane; it starts as
        // the identity and gains one fold per hinge.
        Quaternion r = Quaternion.identity;
        Vector3 t = Vector3.zero;
        for (int k = 0; k < n; k++)
        {
            Poly here = chain[first + k], next = chain[first + k + 1];
            Portal portal = chainPortals[first + k];
            Vector3 a = portal.a, b = portal.b;
            Vector3 ua = r * a + t, ub = r * b + t;
            Vector3 centerHere = r * here.center + t;
            // A dot product below 0.9999 means the ups differ by more than about 0.8 degrees.
            bool hinge = Vector3.Dot(here.surface.up, next.surface.up) < 0.9999f;
            if (hinge)
            {
                Quaternion fold = Quaternion.FromToRotation(next.surface.up, here.surface.up);
                // Chosen so that the point a on the common edge maps to the same place before and
                // after the fold; without it the next polygon would be torn away from the edge. It
                // must use r as it was before the fold.
                t += r * (a - fold * a);
                r *= fold;
            }
            Vector3 centerNext = r * next.center + t;
            // Measuring from s puts the start at the origin, where the first apex stands.
            Vector2 a2 = Flat(ua - s, axisU, axisV), b2 = Flat(ub - s, axisU, axisV);
            Vector2 dir = Flat(centerNext - centerHere, axisU, axisV);
            // Portal ends come in no fixed order, so the side is read from the direction between
            // the polygon centres. Heading (0, 1) with a at (-1, 0) and b at (1, 0) gives 2, so a
            // is left.
            bool aLeft = dir.x * (a2.y - b2.y) - dir.y * (a2.x - b2.x) > 0f;
            left2[k] = aLeft ? a2 : b2;
            right2[k] = aLeft ? b2 : a2;
            left3[k] = aLeft ? a : b;
            right3[k] = aLeft ? b : a;
            hingeAt[k] = hinge;
            afterSurface[k] = next.surface.owner;
        }
        Vector2 end2 = Flat(r * e + t - s, axisU, axisV);
        // The end acts as a last portal of zero width, which is why the arrays need n + 1 entries.
        left2[n] = right2[n] = end2;
        left3[n] = right3[n] = e;
        hingeAt[n] = false;
        afterSurface[n] = chain[last].surface.owner;

        apexes.Clear();
        Vector2 apex = Vector2.zero, left = apex, right = apex;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        // Each new apex rewinds i, so this bounds the total number of steps.
        int guard = 4 * (n + 2);
        for (int i = 0; i <= n && guard-- > 0; i++)
        {
            Vector2 l = left2[i], rr = right2[i];
            if (Cross(apex, right, rr) >= 0f)
            {
                // The right side may narrow while it stays right of the left side. Once it crosses
                // over, the left point becomes a corner and scanning resumes just after its
                // portal.
                if (Same(apex, right) || Cross(apex, left, rr) < 0f || leftIndex == apexIndex)
                {
                    right = rr;
                    rightIndex = i;
                }
                else
                {
                    apexes.Add((leftIndex, true));
                    apex = left;
                    apexIndex = leftIndex;
                    right = left;
                    rightIndex = leftIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f || rightIndex == apexIndex)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    // The mirrored case. From (0, 0) through a portal from (-1, 1) to (1, 1), with
                    // the end at (4, 1.5), the end lies right of the right side, so (1, 1) becomes
                    // a corner and the next apex.
                    apexes.Add((rightIndex, false));
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = rightIndex;
                    i = apexIndex;
                }
            }
        }
        // The end closes the list; both its sides are the same point, so the flag does not matter.
        apexes.Add((n, true));

        // Corners in order, with a corner wherever a straight stretch crosses a fold.
        int previous = -1;
        Vector2 from2 = Vector2.zero;
        foreach ((int index, bool isLeft) in apexes)
        {
            Vector2 to2 = isLeft ? left2[index] : right2[index];
            // Only folds strictly between two apexes need a corner here, as an apex on a fold
            // already is one. The fraction found in the flat plane holds on the world edge too,
            // because unfolding keeps lengths.
            for (int k = previous + 1; k < index; k++)
            {
                if (!hingeAt[k]) continue;
                float along = CrossingParameter(from2, to2, left2[k], right2[k]);
                AddCorner(Vector3.LerpUnclamped(left3[k], right3[k], along), afterSurface[k]);
            }
            AddCorner(isLeft ? left3[index] : right3[index], afterSurface[index]);
            previous = index;
            from2 = to2;
        }
    }

    private static Vector2 Flat(Vector3 v, Vector3 u, Vector3 w) => new(Vector3.Dot(v, u), Vector3.Dot(v, w));

    /// <summary>Where along portal l-r the segment p-q crosses it (0 at l, 1 at r).</summary>
    private static float CrossingParameter(Vector2 p, Vector2 q, Vector2 l, Vector2 r)
    {
        Vector2 d = q - p, e = r - l;
        float denom = d.x * e.y - d.y * e.x;
        // A segment parallel to the portal has no single crossing, so the middle is taken.
        if (MathF.Abs(denom) < 1e-9f) return 0.5f;
        Vector2 w = l - p;
        // For p (0, 0), q (0, 2), l (-1, 1) and r (3, 1), denom is -8 and the result 0.25, the
        // point (0, 1). The clamp keeps rounding from placing the corner beyond the portal's ends.
        float along = -(d.x * w.y - d.y * w.x) / denom;
        return Mathf.Clamp01(along);
    }
}
