namespace Gloomvale.Engine;

internal static partial class NavWorld
{
    private static float[] _g = [];
    private static float[] _h = [];
    private static int[] _parent = [];
    private static int[] _via = [];
    private static int[] _seen = [];
    private static int[] _closed = [];
    private static int[] _heapNode = [];
    private static int[] _heapPos = [];
    private static float[] _heapKey = [];
    private static int _heapCount;
    private static int _search;

    private static readonly List<int> NodePath = new();
    private static readonly List<Vector3> Waypoints = new();
    private static readonly List<NavLink?> WaypointLinks = new();
    private static readonly List<NavSurface?> WaypointSurfaces = new();
    private static readonly List<Vector3> Corners = new();
    private static readonly List<NavLink?> CornerLinks = new();
    private static readonly List<NavSurface?> CornerSurfaces = new();
    private static readonly List<int> RunSurfaces = new();

    private static void ResetSearch()
    {
        _g = [];
        _h = [];
        _parent = [];
        _via = [];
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
        _g = new float[nodes];
        _h = new float[nodes];
        _parent = new int[nodes];
        _via = new int[nodes];
        _seen = new int[nodes];
        _closed = new int[nodes];
        _heapNode = new int[Math.Max(16, nodes)];
        _heapKey = new float[Math.Max(16, nodes)];
        _heapPos = new int[nodes];
        _search = 0;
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

    private static void Relax(int from, int to, float cost, int via, Vector3 goal)
    {
        if (_closed[to] == _search) return;
        float g = _g[from] + cost;
        bool open = _seen[to] == _search;
        if (open && g >= _g[to]) return;
        if (!open)
        {
            _seen[to] = _search;
            // A hair of weight on the estimate breaks ties toward the goal.
            _h[to] = Vector3.Distance(NodePosition(to), goal) * 1.0001f;
        }
        _g[to] = g;
        _parent[to] = from;
        _via[to] = via;
        Push(to, g + _h[to], open);
    }

    /// <summary>A* from one node to another; answers the reached node (the goal, or the closest one for a partial path).</summary>
    private static int AStar(int start, int goal, Vector3 goalPoint)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        _heapCount = 0;
        _seen[start] = _search;
        _g[start] = 0f;
        _parent[start] = -1;
        _via[start] = -1;
        _h[start] = Vector3.Distance(NodePosition(start), goalPoint);
        Push(start, _h[start], false);
        int best = start;
        float bestH = float.PositiveInfinity;
        while (_heapCount > 0)
        {
            int n = Pop();
            _closed[n] = _search;
            if (n == goal) return goal;
            float h = _h[n];
            if (h < bestH)
            {
                bestH = h;
                best = n;
            }
            SurfaceData d = Data[_nodeSurface[n]];
            int local = n - d.offset;
            int iu = local / d.nv, iv = local % d.nv;
            float diag = MathF.Sqrt(d.du * d.du + d.dv * d.dv);
            bool l = iu > 0 && !_blocked[n - d.nv];
            bool r = iu < d.nu - 1 && !_blocked[n + d.nv];
            bool b = iv > 0 && !_blocked[n - 1];
            bool f = iv < d.nv - 1 && !_blocked[n + 1];
            if (l) Relax(n, n - d.nv, d.du, -1, goalPoint);
            if (r) Relax(n, n + d.nv, d.du, -1, goalPoint);
            if (b) Relax(n, n - 1, d.dv, -1, goalPoint);
            if (f) Relax(n, n + 1, d.dv, -1, goalPoint);
            // Diagonals only where both sides are open, so paths never squeeze between blocked corners.
            if (l && b && !_blocked[n - d.nv - 1]) Relax(n, n - d.nv - 1, diag, -1, goalPoint);
            if (l && f && !_blocked[n - d.nv + 1]) Relax(n, n - d.nv + 1, diag, -1, goalPoint);
            if (r && b && !_blocked[n + d.nv - 1]) Relax(n, n + d.nv - 1, diag, -1, goalPoint);
            if (r && f && !_blocked[n + d.nv + 1]) Relax(n, n + d.nv + 1, diag, -1, goalPoint);
            for (int e = _edgeHead[n]; e >= 0; e = Edges[e].next)
            {
                Edge edge = Edges[e];
                if (!_blocked[edge.to]) Relax(n, edge.to, edge.cost, e, goalPoint);
            }
        }
        return best;
    }

    internal static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        EnsureUpToDate();
        if (!NearestNode(from, NavMesh.SampleLimit, true, out int start, out Vector3 startPoint) ||
            !NearestNode(to, NavMesh.SampleLimit, true, out int goal, out Vector3 goalPoint))
        {
            path.ClearCorners();
            return false;
        }
        int reached = AStar(start, goal, goalPoint);
        bool complete = reached == goal;
        if (!complete) goalPoint = NodePosition(reached);

        NodePath.Clear();
        for (int n = reached; n >= 0; n = _parent[n]) NodePath.Add(n);
        NodePath.Reverse();

        Waypoints.Clear();
        WaypointLinks.Clear();
        WaypointSurfaces.Clear();
        AddWaypoint(startPoint, null, start);
        for (int i = 1; i < NodePath.Count; i++)
        {
            int n = NodePath[i];
            int via = _via[n];
            if (via >= 0 && Edges[via].link >= 0)
            {
                Edge edge = Edges[via];
                AddWaypoint(edge.from, Links[edge.link], NodePath[i - 1]);
                AddWaypoint(edge.land, null, n);
            }
            if (i < NodePath.Count - 1) AddWaypoint(NodePosition(n), null, n);
        }
        AddWaypoint(goalPoint, null, reached);
        DropStraightWaypoints();
        StringPull();
        path.Set(Corners, CornerLinks, CornerSurfaces, complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial);
        return true;
    }

    /// <summary>Removes waypoints in the middle of straight runs of cells; they can never be corners.</summary>
    private static void DropStraightWaypoints()
    {
        int write = 1;
        for (int i = 1; i < Waypoints.Count - 1; i++)
        {
            Vector3 a = Waypoints[write - 1] - Waypoints[i], b = Waypoints[i + 1] - Waypoints[i];
            bool keep = WaypointLinks[i] is not null || WaypointLinks[write - 1] is not null ||
                        Vector3.Cross(a.normalized, b.normalized).sqrMagnitude > 1e-6f || Vector3.Dot(a, b) > 0f;
            if (!keep) continue;
            Waypoints[write] = Waypoints[i];
            WaypointLinks[write] = WaypointLinks[i];
            WaypointSurfaces[write] = WaypointSurfaces[i];
            write++;
        }
        int last = Waypoints.Count - 1;
        Waypoints[write] = Waypoints[last];
        WaypointLinks[write] = WaypointLinks[last];
        WaypointSurfaces[write] = WaypointSurfaces[last];
        write++;
        Waypoints.RemoveRange(write, Waypoints.Count - write);
        WaypointLinks.RemoveRange(write, WaypointLinks.Count - write);
        WaypointSurfaces.RemoveRange(write, WaypointSurfaces.Count - write);
    }

    private static void AddWaypoint(Vector3 p, NavLink? linkFromHere, int node)
    {
        Waypoints.Add(p);
        WaypointLinks.Add(linkFromHere);
        WaypointSurfaces.Add(Data[_nodeSurface[node]].owner);
    }

    /// <summary>Straightens each stretch between links: a waypoint stays only where the straight line would leave the surfaces.</summary>
    private static void StringPull()
    {
        Corners.Clear();
        CornerLinks.Clear();
        CornerSurfaces.Clear();
        int runStart = 0;
        for (int i = 0; i < Waypoints.Count; i++)
        {
            bool runEnds = i == Waypoints.Count - 1 || WaypointLinks[i] is not null;
            if (!runEnds) continue;
            PullRun(runStart, i);
            if (WaypointLinks[i] is not null)
            {
                // Link start corner; the leg from it to the landing is the link.
                CornerLinks[^1] = WaypointLinks[i];
            }
            runStart = i + 1;
        }
        if (CornerLinks.Count > 0) CornerLinks[^1] = null;
        // One leg fewer than corners.
        if (CornerLinks.Count > 0) CornerLinks.RemoveAt(CornerLinks.Count - 1);
    }

    private static void PullRun(int first, int last)
    {
        // A straight line may cross any surface facing the way the run's surfaces face, not only the ones A* visited.
        RunSurfaces.Clear();
        for (int i = first; i <= last; i++)
        {
            int s = SurfaceIndex(WaypointSurfaces[i]);
            if (s >= 0 && !RunSurfaces.Contains(s)) RunSurfaces.Add(s);
        }
        int visited = RunSurfaces.Count;
        for (int s = 0; s < Data.Count; s++)
        {
            if (RunSurfaces.Contains(s)) continue;
            for (int k = 0; k < visited; k++)
            {
                if (Vector3.Dot(Data[s].up, Data[RunSurfaces[k]].up) < SeamCos) continue;
                RunSurfaces.Add(s);
                break;
            }
        }
        AddCorner(first);
        int anchor = first;
        for (int i = first + 2; i <= last; i++)
        {
            if (Clear(Waypoints[anchor], Waypoints[i])) continue;
            AddCorner(i - 1);
            anchor = i - 1;
        }
        if (last > first) AddCorner(last);
    }

    private static void AddCorner(int waypoint)
    {
        Vector3 p = Waypoints[waypoint];
        if (Corners.Count > 0 && (Corners[^1] - p).sqrMagnitude < 1e-8f && CornerLinks[^1] is null) return;
        Corners.Add(p);
        CornerLinks.Add(null);
        CornerSurfaces.Add(WaypointSurfaces[waypoint]);
    }

    private static int SurfaceIndex(NavSurface? s)
    {
        if (s is null) return -1;
        for (int i = 0; i < Data.Count; i++)
            if (ReferenceEquals(Data[i].owner, s)) return i;
        return -1;
    }

    /// <summary>Whether the straight line stays on free cells of the run's surfaces.</summary>
    private static bool Clear(Vector3 a, Vector3 b)
    {
        float length = Vector3.Distance(a, b);
        float step = float.PositiveInfinity;
        foreach (int s in RunSurfaces) step = MathF.Min(step, MathF.Min(Data[s].du, Data[s].dv) * 0.45f);
        int samples = Math.Max(1, (int)MathF.Ceiling(length / step));
        for (int k = 1; k < samples; k++)
        {
            Vector3 p = Vector3.LerpUnclamped(a, b, k / (float)samples);
            if (!OnFreeCell(p)) return false;
        }
        return true;
    }

    private static int _lastSurface;

    private static bool OnFreeCell(Vector3 p)
    {
        // Consecutive samples nearly always lie on the same surface: try the last one first.
        if ((uint)_lastSurface < (uint)RunSurfaces.Count && FreeOn(RunSurfaces[_lastSurface], p)) return true;
        for (int i = 0; i < RunSurfaces.Count; i++)
        {
            if (i == _lastSurface || !FreeOn(RunSurfaces[i], p)) continue;
            _lastSurface = i;
            return true;
        }
        return false;
    }

    private static bool FreeOn(int s, Vector3 p)
    {
        SurfaceData d = Data[s];
        Vector3 rel = p - d.corner;
        if (MathF.Abs(Vector3.Dot(rel, d.up)) > PlaneTolerance) return false;
        float u = Vector3.Dot(rel, d.axisU), v = Vector3.Dot(rel, d.axisV);
        if (u < -1e-4f || v < -1e-4f || u > d.sizeU + 1e-4f || v > d.sizeV + 1e-4f) return false;
        int iu = Math.Clamp((int)MathF.Floor(u / d.du), 0, d.nu - 1), iv = Math.Clamp((int)MathF.Floor(v / d.dv), 0, d.nv - 1);
        return !_blocked[d.offset + iu * d.nv + iv];
    }
}
