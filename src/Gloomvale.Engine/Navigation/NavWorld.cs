namespace Gloomvale.Engine;

/// <summary>
/// The walkable graph: every surface becomes a grid of cells, coplanar neighbours are stitched along their edges and
/// links add edges between any two surfaces. Paths are A* over the cells, then straightened into corners.
/// The graph rebuilds lazily when a surface or link changes; carving only re-marks blocked cells.
/// </summary>
internal static partial class NavWorld
{
    // Surfaces up to 45 degrees apart (floors and ramps) join; floors and walls do not.
    private const float SeamCos = 0.7f;
    private const float PlaneTolerance = 0.6f;
    private const float LinkSnap = 1.5f;

    private sealed class SurfaceData
    {
        public NavSurface owner = null!;
        public int version;
        public Vector3 corner;
        public Vector3 center;
        public Vector3 axisU;
        public Vector3 axisV;
        public Vector3 up;
        public float sizeU;
        public float sizeV;
        public int nu;
        public int nv;
        public float du;
        public float dv;
        public int offset;
        public Vector3 min;
        public Vector3 max;
    }

    private struct Edge
    {
        public int to;
        public int next;
        public float cost;
        public int link;
        public Vector3 from;
        public Vector3 land;
    }

    private struct LinkRecord
    {
        public NavLink link;
        public int version;
    }

    private static readonly List<NavSurface> surfaces = new();
    private static readonly List<NavLink> links = new();
    private static readonly List<NavMeshObstacle> obstacles = new();
    private static readonly List<NavMeshAgent> agents = new();
    private static readonly List<SurfaceData> data = new();
    private static readonly List<LinkRecord> linkData = new();
    private static readonly List<Edge> edges = new();
    private static readonly List<(NavMeshObstacle obstacle, int version)> obstacleVersions = new();

    private static bool dirty = true;
    private static bool obstaclesDirty = true;
    private static int nodeCount;
    private static int[] nodeSurface = [];
    private static bool[] blocked = [];
    private static int[] edgeHead = [];
    private static Vector3[] nodePosition = [];

    /// <summary>Bumped whenever paths may have changed (rebuild or carving).</summary>
    internal static int graphVersion;

    internal static void Reset()
    {
        surfaces.Clear();
        links.Clear();
        obstacles.Clear();
        agents.Clear();
        data.Clear();
        linkData.Clear();
        edges.Clear();
        obstacleVersions.Clear();
        nodeCount = 0;
        nodeSurface = [];
        blocked = [];
        edgeHead = [];
        nodePosition = [];
        dirty = true;
        obstaclesDirty = true;
        graphVersion++;
        ResetSearch();
    }

    internal static void MarkDirty() => dirty = true;

    internal static void MarkObstaclesDirty() => obstaclesDirty = true;

    internal static void AddSurface(NavSurface s)
    {
        EnsureInstalled();
        if (!surfaces.Contains(s)) surfaces.Add(s);
        dirty = true;
    }

    internal static void RemoveSurface(NavSurface s)
    {
        if (surfaces.Remove(s)) dirty = true;
    }

    internal static void AddLink(NavLink l)
    {
        EnsureInstalled();
        if (!links.Contains(l)) links.Add(l);
        dirty = true;
    }

    internal static void RemoveLink(NavLink l)
    {
        if (links.Remove(l)) dirty = true;
    }

    internal static void AddObstacle(NavMeshObstacle o)
    {
        EnsureInstalled();
        if (!obstacles.Contains(o)) obstacles.Add(o);
        obstaclesDirty = true;
    }

    internal static void RemoveObstacle(NavMeshObstacle o)
    {
        if (obstacles.Remove(o)) obstaclesDirty = true;
    }

    internal static void AddAgent(NavMeshAgent a)
    {
        EnsureInstalled();
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal static void RemoveAgent(NavMeshAgent a) => agents.Remove(a);

    // ---------------------------------------------------------------- building

    /// <summary>Rebuilds or re-carves when anything moved or changed since the last query.</summary>
    internal static void EnsureUpToDate()
    {
        if (!dirty)
        {
            if (data.Count != surfaces.Count) dirty = true;
            else
            {
                for (int i = 0; i < data.Count && !dirty; i++)
                    if (data[i].version != data[i].owner.transform.version) dirty = true;
                for (int i = 0; i < linkData.Count && !dirty; i++)
                    if (linkData[i].version != linkData[i].link.transform.version) dirty = true;
            }
        }
        bool rebuilt = false;
        if (dirty)
        {
            rebuilt = true;
            Build();
            dirty = false;
            obstaclesDirty = true;
        }
        if (!obstaclesDirty)
        {
            if (obstacleVersions.Count != obstacles.Count) obstaclesDirty = true;
            else
            {
                for (int i = 0; i < obstacleVersions.Count && !obstaclesDirty; i++)
                {
                    (NavMeshObstacle o, int v) = obstacleVersions[i];
                    if (!ReferenceEquals(o, obstacles[i]) || (o.carving && v != o.transform.version)) obstaclesDirty = true;
                }
            }
        }
        if (obstaclesDirty)
        {
            long before = carveSignature;
            Carve();
            obstaclesDirty = false;
            // Paths only change when the carved cells do.
            if (carveSignature != before || rebuilt) graphVersion++;
        }
    }

    private static void Build()
    {
        data.Clear();
        linkData.Clear();
        edges.Clear();
        int total = 0;
        foreach (NavSurface s in surfaces)
        {
            SurfaceData d = Describe(s);
            d.offset = total;
            total += d.nu * d.nv;
            data.Add(d);
        }
        nodeCount = total;
        nodeSurface = new int[total];
        blocked = new bool[total];
        edgeHead = new int[total];
        Array.Fill(edgeHead, -1);
        nodePosition = new Vector3[total];
        for (int i = 0; i < data.Count; i++)
        {
            SurfaceData d = data[i];
            Array.Fill(nodeSurface, i, d.offset, d.nu * d.nv);
            for (int iu = 0; iu < d.nu; iu++)
            for (int iv = 0; iv < d.nv; iv++)
                nodePosition[d.offset + iu * d.nv + iv] = NodePosition(d, iu, iv);
        }

        for (int i = 0; i < data.Count; i++)
        for (int j = i + 1; j < data.Count; j++)
            Stitch(data[i], data[j]);

        for (int l = 0; l < links.Count; l++)
        {
            NavLink link = links[l];
            linkData.Add(new LinkRecord { link = link, version = link.transform.version });
            AddLinkEdges(link, l);
        }
        ResizeSearch(total);
    }

    private static SurfaceData Describe(NavSurface s)
    {
        Transform t = s.transform;
        Vector3 scale = t.lossyScale;
        Vector3 size = s.size;
        Vector3 faceCenter = t.TransformPoint(s.center + new Vector3(0f, size.y * 0.5f, 0f));
        Quaternion r = t.rotation;
        SurfaceData d = new()
        {
            owner = s,
            version = t.version,
            axisU = (r * Vector3.right).normalized,
            axisV = (r * Vector3.forward).normalized,
            up = (r * Vector3.up).normalized,
            sizeU = MathF.Abs(size.x * scale.x),
            sizeV = MathF.Abs(size.z * scale.z),
            center = faceCenter,
        };
        float cell = s.cellSize;
        d.nu = Math.Max(1, (int)MathF.Round(d.sizeU / cell));
        d.nv = Math.Max(1, (int)MathF.Round(d.sizeV / cell));
        d.du = d.sizeU / d.nu;
        d.dv = d.sizeV / d.nv;
        d.corner = faceCenter - d.axisU * (d.sizeU * 0.5f) - d.axisV * (d.sizeV * 0.5f);
        Vector3 a = d.corner, b = d.corner + d.axisU * d.sizeU, c = d.corner + d.axisV * d.sizeV, e = b + d.axisV * d.sizeV;
        d.min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, e));
        d.max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, e));
        return d;
    }

    private static Vector3 NodePosition(SurfaceData d, int iu, int iv) =>
        d.corner + d.axisU * ((iu + 0.5f) * d.du) + d.axisV * ((iv + 0.5f) * d.dv);

    internal static Vector3 NodePosition(int node) => nodePosition[node];

    private static void AddEdge(int from, int to, float cost, int link, Vector3 fromPoint, Vector3 landPoint)
    {
        edges.Add(new Edge { to = to, next = edgeHead[from], cost = cost, link = link, from = fromPoint, land = landPoint });
        edgeHead[from] = edges.Count - 1;
    }

    /// <summary>Joins the border cells of two surfaces facing the same way where they meet.</summary>
    private static void Stitch(SurfaceData a, SurfaceData b)
    {
        if (Vector3.Dot(a.up, b.up) < SeamCos) return;
        float reach = MathF.Max(MathF.Max(a.du, a.dv), MathF.Max(b.du, b.dv)) * 1.5f;
        if (a.min.x > b.max.x + reach || b.min.x > a.max.x + reach || a.min.y > b.max.y + reach ||
            b.min.y > a.max.y + reach || a.min.z > b.max.z + reach || b.min.z > a.max.z + reach)
            return;
        StitchOneWay(a, b, reach);
        StitchOneWay(b, a, reach);
    }

    private static void StitchOneWay(SurfaceData a, SurfaceData b, float reach)
    {
        for (int iu = 0; iu < a.nu; iu++)
        for (int iv = 0; iv < a.nv; iv++)
        {
            if (iu != 0 && iv != 0 && iu != a.nu - 1 && iv != a.nv - 1) continue;
            Vector3 p = NodePosition(a, iu, iv);
            Vector3 rel = p - b.corner;
            float u = Vector3.Dot(rel, b.axisU), v = Vector3.Dot(rel, b.axisV);
            if (u < -reach || v < -reach || u > b.sizeU + reach || v > b.sizeV + reach) continue;
            int ju = Math.Clamp((int)MathF.Floor(u / b.du), 0, b.nu - 1);
            int jv = Math.Clamp((int)MathF.Floor(v / b.dv), 0, b.nv - 1);
            Vector3 q = NodePosition(b, ju, jv);
            float dist = Vector3.Distance(p, q);
            if (dist > reach) continue;
            AddEdge(a.offset + iu * a.nv + iv, b.offset + ju * b.nv + jv, dist, -1, p, q);
        }
    }

    private static void AddLinkEdges(NavLink link, int index)
    {
        Vector3 s = link.startWorld, e = link.endWorld;
        if (!NearestNode(s, LinkSnap, false, out int ns, out Vector3 ps)) return;
        if (!NearestNode(e, LinkSnap, false, out int ne, out Vector3 pe)) return;
        SurfaceData startSurface = data[nodeSurface[ns]];
        Vector3 across = Vector3.Cross(startSurface.up, e - s).normalized;
        int samples = link.width > 0f ? Math.Max(1, (int)MathF.Floor(link.width / startSurface.du) + 1) : 1;
        for (int k = 0; k < samples; k++)
        {
            float offset = samples == 1 ? 0f : -link.width * 0.5f + link.width * k / (samples - 1);
            int from = ns, to = ne;
            Vector3 a = ps, b = pe;
            if (samples > 1)
            {
                if (!NearestNode(s + across * offset, LinkSnap, false, out from, out a)) continue;
                if (!NearestNode(e + across * offset, LinkSnap, false, out to, out b)) continue;
            }
            float cost = Vector3.Distance(a, b);
            AddEdge(from, to, cost, index, a, b);
            if (link.bidirectional) AddEdge(to, from, cost, index, b, a);
        }
    }

    private static long carveSignature;

    private static void Carve()
    {
        if (blocked.Length > 0) Array.Clear(blocked);
        long signature = 0;
        obstacleVersions.Clear();
        foreach (NavMeshObstacle o in obstacles)
        {
            obstacleVersions.Add((o, o.transform.version));
            if (!o.carving) continue;
            foreach (SurfaceData d in data)
            {
                // A piece's own obstacles never carve the surfaces it carries.
                if (d.owner.transform.IsChildOf(o.transform)) continue;
                float margin = MathF.Max(d.du, d.dv) * 0.5f;
                Bounds ob = o.WorldBounds(margin);
                if (ob.min.x > d.max.x || ob.max.x < d.min.x || ob.min.y > d.max.y + PlaneTolerance ||
                    ob.max.y < d.min.y - PlaneTolerance || ob.min.z > d.max.z || ob.max.z < d.min.z)
                    continue;
                // Cell range covered by the obstacle's bounds projected on the surface.
                float u0 = float.PositiveInfinity, u1 = float.NegativeInfinity, v0 = float.PositiveInfinity, v1 = float.NegativeInfinity;
                for (int i = 0; i < 8; i++)
                {
                    Vector3 c = new((i & 1) != 0 ? ob.max.x : ob.min.x, (i & 2) != 0 ? ob.max.y : ob.min.y, (i & 4) != 0 ? ob.max.z : ob.min.z);
                    float u = Vector3.Dot(c - d.corner, d.axisU), v = Vector3.Dot(c - d.corner, d.axisV);
                    u0 = MathF.Min(u0, u); u1 = MathF.Max(u1, u); v0 = MathF.Min(v0, v); v1 = MathF.Max(v1, v);
                }
                int iu0 = Math.Max(0, (int)MathF.Floor(u0 / d.du)), iu1 = Math.Min(d.nu - 1, (int)MathF.Floor(u1 / d.du));
                int iv0 = Math.Max(0, (int)MathF.Floor(v0 / d.dv)), iv1 = Math.Min(d.nv - 1, (int)MathF.Floor(v1 / d.dv));
                for (int iu = iu0; iu <= iu1; iu++)
                for (int iv = iv0; iv <= iv1; iv++)
                {
                    int node = d.offset + iu * d.nv + iv;
                    if (blocked[node] || !o.Covers(NodePosition(d, iu, iv), margin)) continue;
                    blocked[node] = true;
                    signature = signature * 31 + node + 1;
                }
            }
        }
        carveSignature = signature;
    }

    // ---------------------------------------------------------------- sampling

    /// <summary>The nearest free cell to a point, and the point projected into it.</summary>
    private static bool NearestNode(Vector3 p, float maxDistance, bool freeOnly, out int node, out Vector3 point)
    {
        node = -1;
        point = p;
        float best = float.PositiveInfinity;
        int bestSurface = -1;
        Vector3 bestPoint = p;
        for (int i = 0; i < data.Count; i++)
        {
            SurfaceData d = data[i];
            Vector3 rel = p - d.corner;
            float u = Mathf.Clamp(Vector3.Dot(rel, d.axisU), 0f, d.sizeU), v = Mathf.Clamp(Vector3.Dot(rel, d.axisV), 0f, d.sizeV);
            Vector3 onPlane = d.corner + d.axisU * u + d.axisV * v;
            float dist = (p - onPlane).sqrMagnitude;
            if (dist < best - 1e-6f)
            {
                best = dist;
                bestSurface = i;
                bestPoint = onPlane;
            }
        }
        if (bestSurface < 0 || best > maxDistance * maxDistance) return false;
        SurfaceData s = data[bestSurface];
        Vector3 r = bestPoint - s.corner;
        int iu = Math.Clamp((int)MathF.Floor(Vector3.Dot(r, s.axisU) / s.du), 0, s.nu - 1);
        int iv = Math.Clamp((int)MathF.Floor(Vector3.Dot(r, s.axisV) / s.dv), 0, s.nv - 1);
        int n = s.offset + iu * s.nv + iv;
        if (freeOnly && blocked[n])
        {
            if (!NearestFreeOnSurface(s, iu, iv, out n)) return false;
            bestPoint = NodePosition(n);
        }
        node = n;
        point = bestPoint;
        return true;
    }

    private static bool NearestFreeOnSurface(SurfaceData s, int iu, int iv, out int node)
    {
        int maxRing = Math.Max(s.nu, s.nv);
        for (int ring = 1; ring <= maxRing; ring++)
        {
            float best = float.PositiveInfinity;
            node = -1;
            for (int du = -ring; du <= ring; du++)
            for (int dv = -ring; dv <= ring; dv++)
            {
                if (Math.Abs(du) != ring && Math.Abs(dv) != ring) continue;
                int u = iu + du, v = iv + dv;
                if (u < 0 || v < 0 || u >= s.nu || v >= s.nv) continue;
                int n = s.offset + u * s.nv + v;
                if (blocked[n]) continue;
                float d = du * du * s.du * s.du + dv * dv * s.dv * s.dv;
                if (d < best)
                {
                    best = d;
                    node = n;
                }
            }
            if (node >= 0) return true;
        }
        node = -1;
        return false;
    }

    internal static bool Sample(Vector3 p, float maxDistance, out Vector3 point, out NavSurface? surface)
    {
        EnsureUpToDate();
        surface = null;
        if (!NearestNode(p, maxDistance, true, out int node, out point)) return false;
        if ((point - p).sqrMagnitude > maxDistance * maxDistance) return false;
        surface = data[nodeSurface[node]].owner;
        return true;
    }

    internal static NavSurface? SurfaceAt(Vector3 p)
    {
        if (!NearestNode(p, NavMesh.SampleLimit, false, out int node, out _)) return null;
        return data[nodeSurface[node]].owner;
    }

    /// <summary>Moves a point along the surface it lies on, stopping at the edge or at carved cells.</summary>
    internal static Vector3 MoveAlongSurface(Vector3 from, Vector3 offset, out NavSurface? surface)
    {
        EnsureUpToDate();
        surface = null;
        if (!NearestNode(from, NavMesh.SampleLimit, true, out int startNode, out Vector3 start)) return from;
        SurfaceData d = data[nodeSurface[startNode]];
        surface = d.owner;
        Vector3 target = start + offset;
        Vector3 rel = target - d.corner;
        float u = Vector3.Dot(rel, d.axisU), v = Vector3.Dot(rel, d.axisV);
        // Off this surface's edge: a stitched neighbour may carry on.
        if (u < 0f || v < 0f || u > d.sizeU || v > d.sizeV)
        {
            if (NearestNode(target, MathF.Max(d.du, d.dv), true, out int other, out Vector3 onOther) && !blocked[other])
            {
                surface = data[nodeSurface[other]].owner;
                return onOther;
            }
        }
        u = Mathf.Clamp(u, 0f, d.sizeU);
        v = Mathf.Clamp(v, 0f, d.sizeV);
        Vector3 projected = d.corner + d.axisU * u + d.axisV * v;
        int iu = Math.Clamp((int)MathF.Floor(u / d.du), 0, d.nu - 1), iv = Math.Clamp((int)MathF.Floor(v / d.dv), 0, d.nv - 1);
        return blocked[d.offset + iu * d.nv + iv] ? start : projected;
    }

    internal static Vector3 UpAt(NavSurface? s) => s is not null && EngineObject.IsAlive(s) ? s.up : Vector3.up;
}
