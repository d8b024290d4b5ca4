namespace Gloomvale.Engine;

internal static partial class NavWorld
{
    private static float[] _g = [];
    private static float[] _h = [];
    private static int[] _parent = [];
    private static int[] _via = [];
    private static Vector3[] _entry = [];
    private static int[] _seen = [];
    private static int[] _closed = [];
    private static int[] _heapNode = [];
    private static int[] _heapPos = [];
    private static float[] _heapKey = [];
    private static int _heapCount;
    private static int _search;

    private static readonly List<Poly> Chain = [];
    private static readonly List<Portal> ChainPortals = [];
    private static readonly List<Vector3> PathCorners = [];
    private static readonly List<NavLink?> PathLinks = [];
    private static readonly List<NavSurface?> PathSurfaces = [];

    // One run's portals, unfolded into the plane of its first polygon.
    private static Vector2[] _left2 = new Vector2[64];
    private static Vector2[] _right2 = new Vector2[64];
    private static Vector3[] _left3 = new Vector3[64];
    private static Vector3[] _right3 = new Vector3[64];
    private static bool[] _hinge = new bool[64];
    private static NavSurface?[] _after = new NavSurface?[64];
    private static readonly List<(int index, bool left)> Apexes = [];

    private static void ResetSearch()
    {
        _g = [];
        _h = [];
        _parent = [];
        _via = [];
        _entry = [];
        _seen = [];
        _closed = [];
        _heapNode = [];
        _heapPos = [];
        _heapKey = [];
        _heapCount = 0;
        _search = 0;
    }

    private static void ResizeSearch(int nodes)
    {
        if (_g.Length >= nodes) return;
        int n = Math.Max(nodes, Math.Max(64, _g.Length * 2));
        Array.Resize(ref _g, n);
        Array.Resize(ref _h, n);
        Array.Resize(ref _parent, n);
        Array.Resize(ref _via, n);
        Array.Resize(ref _entry, n);
        Array.Resize(ref _seen, n);
        Array.Resize(ref _closed, n);
        Array.Resize(ref _heapNode, n);
        Array.Resize(ref _heapKey, n);
        Array.Resize(ref _heapPos, n);
    }

    // An indexed heap: each open node sits in it once, and a better route lowers its key in place.
    private static void Place(int i, int node, float key)
    {
        _heapNode[i] = node;
        _heapKey[i] = key;
        _heapPos[node] = i;
    }

    private static void SiftUp(int i, int node, float key)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            Place(i, _heapNode[parent], _heapKey[parent]);
            i = parent;
        }
        Place(i, node, key);
    }

    private static void Push(int node, float key, bool open)
    {
        if (open)
        {
            int at = _heapPos[node];
            if (key < _heapKey[at]) SiftUp(at, node, key);
            return;
        }
        SiftUp(_heapCount++, node, key);
    }

    private static int Pop()
    {
        int top = _heapNode[0];
        int lastNode = _heapNode[--_heapCount];
        float lastKey = _heapKey[_heapCount];
        if (_heapCount == 0) return top;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= lastKey) break;
            Place(i, _heapNode[child], _heapKey[child]);
            i = child;
        }
        Place(i, lastNode, lastKey);
        return top;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len = ab.sqrMagnitude;
        float t = len > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / len) : 0f;
        return a + ab * t;
    }

    /// <summary>A* over polygons; answers the goal's id, or the id of the polygon nearest the goal when it cannot be reached.</summary>
    private static int AStar(Poly start, Vector3 startPoint, Poly goal, Vector3 goalPoint, int mask, bool steep)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        _heapCount = 0;
        int s = start.id;
        _seen[s] = _search;
        _g[s] = 0f;
        _parent[s] = -1;
        _via[s] = -1;
        _entry[s] = startPoint;
        _h[s] = start == goal ? 0f : Vector3.Distance(startPoint, goalPoint);
        Push(s, _h[s], false);
        int best = s;
        float bestDistance = float.PositiveInfinity;
        while (_heapCount > 0)
        {
            int n = Pop();
            _closed[n] = _search;
            if (n == goal.id) return n;
            Poly p = PolyById[n]!;
            float distance = Nearest(p, goalPoint, out _);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = n;
            }
            Vector3 from = _entry[n];
            List<Portal> portals = p.portals;
            for (int k = 0; k < portals.Count; k++)
            {
                Portal portal = portals[k];
                Poly q = portal.to;
                int m = q.id;
                if (_closed[m] == _search) continue;
                if (portal.steep && !steep) continue;
                if (!InMask(q, mask)) continue;
                Vector3 entry;
                float cost;
                if (portal.link is not null)
                {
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
                float g = _g[n] + cost + (isGoal ? Vector3.Distance(entry, goalPoint) : 0f);
                bool open = _seen[m] == _search;
                if (open && g >= _g[m]) continue;
                if (!open)
                {
                    _seen[m] = _search;
                    // A hair of weight on the estimate breaks ties toward the goal.
                    _h[m] = isGoal ? 0f : Vector3.Distance(entry, goalPoint) * 1.0001f;
                }
                else if (!isGoal)
                {
                    _h[m] = Vector3.Distance(entry, goalPoint) * 1.0001f;
                }
                _g[m] = g;
                _parent[m] = n;
                _via[m] = k;
                _entry[m] = entry;
                Push(m, g + _h[m], open);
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
        Poly last = PolyById[reached]!;
        if (!complete) goalPoint = Inset(last, goalPoint);

        Chain.Clear();
        ChainPortals.Clear();
        for (int n = reached; n >= 0; n = _parent[n])
        {
            Chain.Add(PolyById[n]!);
            if (_parent[n] >= 0) ChainPortals.Add(PolyById[_parent[n]]!.portals[_via[n]]);
        }
        Chain.Reverse();
        ChainPortals.Reverse();

        PathCorners.Clear();
        PathLinks.Clear();
        PathSurfaces.Clear();
        AddCorner(startPoint, start!.surface.owner);
        int runStart = 0;
        Vector3 runPoint = startPoint;
        for (int i = 0; i < ChainPortals.Count; i++)
        {
            Portal portal = ChainPortals[i];
            if (portal.link is null) continue;
            Funnel(runStart, i, runPoint, portal.a);
            // The leg from the take-off corner to the landing is the link.
            PathLinks[^1] = portal.link;
            PathCorners.Add(portal.b);
            PathLinks.Add(null);
            PathSurfaces.Add(Chain[i + 1].surface.owner);
            runStart = i + 1;
            runPoint = portal.b;
        }
        Funnel(runStart, Chain.Count - 1, runPoint, goalPoint);
        path.Set(PathCorners, PathLinks, PathSurfaces, complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial);
        return true;
    }

    /// <summary>The point of a polygon nearest the target, kept the clearance away from its edges where it can be.</summary>
    private static Vector3 Inset(Poly p, Vector3 target)
    {
        SurfaceData d = p.surface;
        Vector3 rel = target - d.corner;
        float cu = MathF.Min(Clearance, (p.u1 - p.u0) * 0.5f), cv = MathF.Min(Clearance, (p.v1 - p.v0) * 0.5f);
        float u = Mathf.Clamp(Vector3.Dot(rel, d.axisU), p.u0 + cu, p.u1 - cu), v = Mathf.Clamp(Vector3.Dot(rel, d.axisV), p.v0 + cv, p.v1 - cv);
        return d.corner + d.axisU * u + d.axisV * v;
    }

    private static void AddCorner(Vector3 p, NavSurface? surface)
    {
        if (PathCorners.Count > 0 && (PathCorners[^1] - p).sqrMagnitude < 1e-8f && PathLinks[^1] is null)
        {
            PathSurfaces[^1] = surface;
            return;
        }
        int n = PathCorners.Count;
        // A corner on the straight line between its neighbours (a tile edge the line runs along) is no corner.
        if (n >= 2 && PathLinks[n - 1] is null && PathLinks[n - 2] is null &&
            SegmentDistance(PathCorners[n - 1], PathCorners[n - 2], p) < 1e-4f)
        {
            PathCorners[n - 1] = p;
            PathSurfaces[n - 1] = surface;
            return;
        }
        PathCorners.Add(p);
        PathLinks.Add(null);
        PathSurfaces.Add(surface);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);

    private static bool Same(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-8f;

    /// <summary>
    /// Pulls the path taut through the portals between chain polygons first..last (no links among them), from s to e.
    /// Surfaces that meet at an angle are unfolded about their common edge into the first one's plane, so one pass
    /// straightens floors, ramps and walls alike; where the path crosses such a fold it gets a corner.
    /// </summary>
    private static void Funnel(int first, int last, Vector3 s, Vector3 e)
    {
        int n = last - first;
        if (n <= 0)
        {
            AddCorner(e, Chain[last].surface.owner);
            return;
        }
        if (_left2.Length < n + 1)
        {
            int size = Math.Max(n + 1, _left2.Length * 2);
            Array.Resize(ref _left2, size);
            Array.Resize(ref _right2, size);
            Array.Resize(ref _left3, size);
            Array.Resize(ref _right3, size);
            Array.Resize(ref _hinge, size);
            Array.Resize(ref _after, size);
        }
        SurfaceData baseSurface = Chain[first].surface;
        Vector3 axisU = baseSurface.axisU, axisV = baseSurface.axisV;
        Quaternion r = Quaternion.identity;
        Vector3 t = Vector3.zero;
        for (int k = 0; k < n; k++)
        {
            Poly here = Chain[first + k], next = Chain[first + k + 1];
            Portal portal = ChainPortals[first + k];
            Vector3 a = portal.a, b = portal.b;
            Vector3 ua = r * a + t, ub = r * b + t;
            Vector3 centerHere = r * here.center + t;
            bool hinge = Vector3.Dot(here.surface.up, next.surface.up) < 0.9999f;
            if (hinge)
            {
                Quaternion fold = Quaternion.FromToRotation(next.surface.up, here.surface.up);
                t += r * (a - fold * a);
                r *= fold;
            }
            Vector3 centerNext = r * next.center + t;
            Vector2 a2 = Flat(ua - s, axisU, axisV), b2 = Flat(ub - s, axisU, axisV);
            Vector2 dir = Flat(centerNext - centerHere, axisU, axisV);
            bool aLeft = dir.x * (a2.y - b2.y) - dir.y * (a2.x - b2.x) > 0f;
            _left2[k] = aLeft ? a2 : b2;
            _right2[k] = aLeft ? b2 : a2;
            _left3[k] = aLeft ? a : b;
            _right3[k] = aLeft ? b : a;
            _hinge[k] = hinge;
            _after[k] = next.surface.owner;
        }
        Vector2 end2 = Flat(r * e + t - s, axisU, axisV);
        _left2[n] = _right2[n] = end2;
        _left3[n] = _right3[n] = e;
        _hinge[n] = false;
        _after[n] = Chain[last].surface.owner;

        Apexes.Clear();
        Vector2 apex = Vector2.zero, left = apex, right = apex;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        int guard = 4 * (n + 2);
        for (int i = 0; i <= n && guard-- > 0; i++)
        {
            Vector2 l = _left2[i], rr = _right2[i];
            if (Cross(apex, right, rr) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, rr) < 0f || leftIndex == apexIndex)
                {
                    right = rr;
                    rightIndex = i;
                }
                else
                {
                    Apexes.Add((leftIndex, true));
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
                    Apexes.Add((rightIndex, false));
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = rightIndex;
                    i = apexIndex;
                }
            }
        }
        Apexes.Add((n, true));

        // Corners in order, with a corner wherever a straight stretch crosses a fold.
        int previous = -1;
        Vector2 from2 = Vector2.zero;
        foreach ((int index, bool isLeft) in Apexes)
        {
            Vector2 to2 = isLeft ? _left2[index] : _right2[index];
            for (int k = previous + 1; k < index; k++)
            {
                if (!_hinge[k]) continue;
                float along = CrossingParameter(from2, to2, _left2[k], _right2[k]);
                AddCorner(Vector3.LerpUnclamped(_left3[k], _right3[k], along), _after[k]);
            }
            AddCorner(isLeft ? _left3[index] : _right3[index], _after[index]);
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
        if (MathF.Abs(denom) < 1e-9f) return 0.5f;
        Vector2 w = l - p;
        float along = -(d.x * w.y - d.y * w.x) / denom;
        return Mathf.Clamp01(along);
    }
}
