namespace Gloomvale.Engine;

internal static partial class NavWorld
{
    private static float[] g = [];
    private static float[] h = [];
    private static int[] parent = [];
    private static int[] via = [];
    private static int[] seen = [];
    private static int[] closed = [];
    private static int[] heapNode = [];
    private static int[] heapPos = [];
    private static float[] heapKey = [];
    private static int heapCount;
    private static int search;

    private static readonly List<int> nodePath = new();
    private static readonly List<Vector3> waypoints = new();
    private static readonly List<NavLink?> waypointLinks = new();
    private static readonly List<NavSurface?> waypointSurfaces = new();
    private static readonly List<Vector3> corners = new();
    private static readonly List<NavLink?> cornerLinks = new();
    private static readonly List<NavSurface?> cornerSurfaces = new();
    private static readonly List<int> runSurfaces = new();

    private static void ResetSearch()
    {
        g = [];
        h = [];
        parent = [];
        via = [];
        seen = [];
        closed = [];
        heapNode = [];
        heapPos = [];
        heapKey = [];
        heapCount = 0;
        search = 0;
    }

    private static void ResizeSearch(int nodes)
    {
        if (g.Length >= nodes) return;
        g = new float[nodes];
        h = new float[nodes];
        parent = new int[nodes];
        via = new int[nodes];
        seen = new int[nodes];
        closed = new int[nodes];
        heapNode = new int[Math.Max(16, nodes)];
        heapKey = new float[Math.Max(16, nodes)];
        heapPos = new int[nodes];
        search = 0;
    }

    // An indexed heap: each open node sits in it once, and a better route lowers its key in place.
    private static void Place(int i, int node, float key)
    {
        heapNode[i] = node;
        heapKey[i] = key;
        heapPos[node] = i;
    }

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
        if (open)
        {
            int at = heapPos[node];
            if (key < heapKey[at]) SiftUp(at, node, key);
            return;
        }
        SiftUp(heapCount++, node, key);
    }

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

    private static void Relax(int from, int to, float cost, int via, Vector3 goal)
    {
        if (closed[to] == search) return;
        float g = NavWorld.g[from] + cost;
        bool open = seen[to] == search;
        if (open && g >= NavWorld.g[to]) return;
        if (!open)
        {
            seen[to] = search;
            // A hair of weight on the estimate breaks ties toward the goal.
            h[to] = Vector3.Distance(NodePosition(to), goal) * 1.0001f;
        }
        NavWorld.g[to] = g;
        parent[to] = from;
        NavWorld.via[to] = via;
        Push(to, g + h[to], open);
    }

    /// <summary>A* from one node to another; answers the reached node (the goal, or the closest one for a partial path).</summary>
    private static int AStar(int start, int goal, Vector3 goalPoint)
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            search = 1;
        }
        heapCount = 0;
        seen[start] = search;
        g[start] = 0f;
        parent[start] = -1;
        via[start] = -1;
        h[start] = Vector3.Distance(NodePosition(start), goalPoint);
        Push(start, h[start], false);
        int best = start;
        float bestH = float.PositiveInfinity;
        while (heapCount > 0)
        {
            int n = Pop();
            closed[n] = search;
            if (n == goal) return goal;
            float h = NavWorld.h[n];
            if (h < bestH)
            {
                bestH = h;
                best = n;
            }
            SurfaceData d = data[nodeSurface[n]];
            int local = n - d.offset;
            int iu = local / d.nv, iv = local % d.nv;
            float diag = MathF.Sqrt(d.du * d.du + d.dv * d.dv);
            bool l = iu > 0 && !blocked[n - d.nv];
            bool r = iu < d.nu - 1 && !blocked[n + d.nv];
            bool b = iv > 0 && !blocked[n - 1];
            bool f = iv < d.nv - 1 && !blocked[n + 1];
            if (l) Relax(n, n - d.nv, d.du, -1, goalPoint);
            if (r) Relax(n, n + d.nv, d.du, -1, goalPoint);
            if (b) Relax(n, n - 1, d.dv, -1, goalPoint);
            if (f) Relax(n, n + 1, d.dv, -1, goalPoint);
            // Diagonals only where both sides are open, so paths never squeeze between blocked corners.
            if (l && b && !blocked[n - d.nv - 1]) Relax(n, n - d.nv - 1, diag, -1, goalPoint);
            if (l && f && !blocked[n - d.nv + 1]) Relax(n, n - d.nv + 1, diag, -1, goalPoint);
            if (r && b && !blocked[n + d.nv - 1]) Relax(n, n + d.nv - 1, diag, -1, goalPoint);
            if (r && f && !blocked[n + d.nv + 1]) Relax(n, n + d.nv + 1, diag, -1, goalPoint);
            for (int e = edgeHead[n]; e >= 0; e = edges[e].next)
            {
                Edge edge = edges[e];
                if (!blocked[edge.to]) Relax(n, edge.to, edge.cost, e, goalPoint);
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

        nodePath.Clear();
        for (int n = reached; n >= 0; n = parent[n]) nodePath.Add(n);
        nodePath.Reverse();

        waypoints.Clear();
        waypointLinks.Clear();
        waypointSurfaces.Clear();
        AddWaypoint(startPoint, null, start);
        for (int i = 1; i < nodePath.Count; i++)
        {
            int n = nodePath[i];
            int via = NavWorld.via[n];
            if (via >= 0 && edges[via].link >= 0)
            {
                Edge edge = edges[via];
                AddWaypoint(edge.from, links[edge.link], nodePath[i - 1]);
                AddWaypoint(edge.land, null, n);
            }
            if (i < nodePath.Count - 1) AddWaypoint(NodePosition(n), null, n);
        }
        AddWaypoint(goalPoint, null, reached);
        DropStraightWaypoints();
        StringPull();
        path.Set(corners, cornerLinks, cornerSurfaces, complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial);
        return true;
    }

    /// <summary>Removes waypoints in the middle of straight runs of cells; they can never be corners.</summary>
    private static void DropStraightWaypoints()
    {
        int write = 1;
        for (int i = 1; i < waypoints.Count - 1; i++)
        {
            Vector3 a = waypoints[write - 1] - waypoints[i], b = waypoints[i + 1] - waypoints[i];
            bool keep = waypointLinks[i] is not null || waypointLinks[write - 1] is not null ||
                        Vector3.Cross(a.normalized, b.normalized).sqrMagnitude > 1e-6f || Vector3.Dot(a, b) > 0f;
            if (!keep) continue;
            waypoints[write] = waypoints[i];
            waypointLinks[write] = waypointLinks[i];
            waypointSurfaces[write] = waypointSurfaces[i];
            write++;
        }
        int last = waypoints.Count - 1;
        waypoints[write] = waypoints[last];
        waypointLinks[write] = waypointLinks[last];
        waypointSurfaces[write] = waypointSurfaces[last];
        write++;
        waypoints.RemoveRange(write, waypoints.Count - write);
        waypointLinks.RemoveRange(write, waypointLinks.Count - write);
        waypointSurfaces.RemoveRange(write, waypointSurfaces.Count - write);
    }

    private static void AddWaypoint(Vector3 p, NavLink? linkFromHere, int node)
    {
        waypoints.Add(p);
        waypointLinks.Add(linkFromHere);
        waypointSurfaces.Add(data[nodeSurface[node]].owner);
    }

    /// <summary>Straightens each stretch between links: a waypoint stays only where the straight line would leave the surfaces.</summary>
    private static void StringPull()
    {
        corners.Clear();
        cornerLinks.Clear();
        cornerSurfaces.Clear();
        int runStart = 0;
        for (int i = 0; i < waypoints.Count; i++)
        {
            bool runEnds = i == waypoints.Count - 1 || waypointLinks[i] is not null;
            if (!runEnds) continue;
            PullRun(runStart, i);
            if (waypointLinks[i] is not null)
            {
                // Link start corner; the leg from it to the landing is the link.
                cornerLinks[^1] = waypointLinks[i];
            }
            runStart = i + 1;
        }
        if (cornerLinks.Count > 0) cornerLinks[^1] = null;
        // One leg fewer than corners.
        if (cornerLinks.Count > 0) cornerLinks.RemoveAt(cornerLinks.Count - 1);
    }

    private static void PullRun(int first, int last)
    {
        // A straight line may cross any surface facing the way the run's surfaces face, not only the ones A* visited.
        runSurfaces.Clear();
        for (int i = first; i <= last; i++)
        {
            int s = SurfaceIndex(waypointSurfaces[i]);
            if (s >= 0 && !runSurfaces.Contains(s)) runSurfaces.Add(s);
        }
        int visited = runSurfaces.Count;
        for (int s = 0; s < data.Count; s++)
        {
            if (runSurfaces.Contains(s)) continue;
            for (int k = 0; k < visited; k++)
            {
                if (Vector3.Dot(data[s].up, data[runSurfaces[k]].up) < SeamCos) continue;
                runSurfaces.Add(s);
                break;
            }
        }
        AddCorner(first);
        int anchor = first;
        for (int i = first + 2; i <= last; i++)
        {
            if (Clear(waypoints[anchor], waypoints[i])) continue;
            AddCorner(i - 1);
            anchor = i - 1;
        }
        if (last > first) AddCorner(last);
    }

    private static void AddCorner(int waypoint)
    {
        Vector3 p = waypoints[waypoint];
        if (corners.Count > 0 && (corners[^1] - p).sqrMagnitude < 1e-8f && cornerLinks[^1] is null) return;
        corners.Add(p);
        cornerLinks.Add(null);
        cornerSurfaces.Add(waypointSurfaces[waypoint]);
    }

    private static int SurfaceIndex(NavSurface? s)
    {
        if (s is null) return -1;
        for (int i = 0; i < data.Count; i++)
            if (ReferenceEquals(data[i].owner, s)) return i;
        return -1;
    }

    /// <summary>Whether the straight line stays on free cells of the run's surfaces.</summary>
    private static bool Clear(Vector3 a, Vector3 b)
    {
        float length = Vector3.Distance(a, b);
        float step = float.PositiveInfinity;
        foreach (int s in runSurfaces) step = MathF.Min(step, MathF.Min(data[s].du, data[s].dv) * 0.45f);
        int samples = Math.Max(1, (int)MathF.Ceiling(length / step));
        for (int k = 1; k < samples; k++)
        {
            Vector3 p = Vector3.LerpUnclamped(a, b, k / (float)samples);
            if (!OnFreeCell(p)) return false;
        }
        return true;
    }

    private static int lastSurface;

    private static bool OnFreeCell(Vector3 p)
    {
        // Consecutive samples nearly always lie on the same surface: try the last one first.
        if ((uint)lastSurface < (uint)runSurfaces.Count && FreeOn(runSurfaces[lastSurface], p)) return true;
        for (int i = 0; i < runSurfaces.Count; i++)
        {
            if (i == lastSurface || !FreeOn(runSurfaces[i], p)) continue;
            lastSurface = i;
            return true;
        }
        return false;
    }

    private static bool FreeOn(int s, Vector3 p)
    {
        SurfaceData d = data[s];
        Vector3 rel = p - d.corner;
        if (MathF.Abs(Vector3.Dot(rel, d.up)) > PlaneTolerance) return false;
        float u = Vector3.Dot(rel, d.axisU), v = Vector3.Dot(rel, d.axisV);
        if (u < -1e-4f || v < -1e-4f || u > d.sizeU + 1e-4f || v > d.sizeV + 1e-4f) return false;
        int iu = Math.Clamp((int)MathF.Floor(u / d.du), 0, d.nu - 1), iv = Math.Clamp((int)MathF.Floor(v / d.dv), 0, d.nv - 1);
        return !blocked[d.offset + iu * d.nv + iv];
    }
}
