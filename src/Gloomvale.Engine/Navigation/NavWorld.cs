/*
 * Surfaces, links, obstacles and agents register here, and the static state they fill is turned
 * into polygons on demand. Add and Mark calls queue a change; EnsureUpToDate then works through
 * the queues: surfaces are laid out in tiles, obstacles mark the tiles they leave or enter, marked
 * tiles are cut and connected, and links are snapped on last. Sample and MoveAlongSurface run that
 * update first, then find polygons through a hash grid of cubic cells. graphVersion moves on with
 * each change, so a holder of an older number can tell that its path may be out of date. The
 * scratch lists are static too, so calls must not overlap.
 */
namespace Gloomvale.Engine;

/// <summary>
/// The walkable graph: every surface is cut into tiles, each tile into the rectangles left free by carving
/// obstacles. Rectangles are the graph's polygons: those of one surface join along shared edges, those of different
/// surfaces join where their borders meet (a seam), and links add edges between any two. Paths are A* over the
/// polygons, then pulled taut through the shared edges. A change to a surface or an obstacle rebuilds only the tiles
/// it touches.
/// </summary>
internal static partial class NavWorld
{
    // surfaces up to 45 degrees apart (floors and ramps) join for everyone; steeper seams only for climbing agents.
    private const float SeamCos = 0.7f;
    /// <summary>
    /// Largest gap a seam bridges, both across an edge and off the plane. Polygons are also filed
    /// in the grid with this margin, so Connect, AddPoly and RemovePoly have to agree on it.
    /// </summary>
    private const float SeamReach = 0.4f;
    /// <summary>
    /// Margin, in world units, for deciding which tiles an obstacle may affect. MarkTilesIn and
    /// Decompose both use it, so a tile that an obstacle could cut is also one that its move marks.
    /// </summary>
    private const float PlaneTolerance = 0.6f;
    private const float LinkSnap = 1.5f;

    /// <summary>How far carved footprints are grown: paths keep this far from what they route around.</summary>
    internal const float Clearance = 0.25f;

    /// <summary>
    /// Upper bound for a tile's side, until the 256-tile cap per axis is reached.
    /// </summary>
    private const float TileSize = 8f;
    private const float GridCell = 4f;
    /// <summary>
    /// Shortest side a polygon may have, and the shortest shared edge that joins two of them; a
    /// seam must be longer than five times this.
    /// </summary>
    private const float MinPolygon = 0.02f;

    // ---------------------------------------------------------------- model

    private sealed class SurfaceData
    {
        public NavSurface owner = null!;
        /// <summary>
        /// The transform version last described; a mismatch with the live transform queues the
        /// surface again.
        /// </summary>
        public int version;
        public bool watched;
        /// <summary>
        /// World position of u = 0, v = 0 on the walkable face. A point of the surface is corner +
        /// axisU * u + axisV * v, with u and v in world lengths because the scale is already in
        /// sizeU and sizeV.
        /// </summary>
        public Vector3 corner;
        public Vector3 axisU;
        public Vector3 axisV;
        public Vector3 up;
        public float sizeU;
        public float sizeV;
        public int area;
        public Tile[] tiles = [];
        public Vector3 min;
        public Vector3 max;
    }

    private sealed class Tile
    {
        public SurfaceData surface = null!;
        public float u0, u1, v0, v1;
        public Vector3 min, max;
        /// <summary>
        /// True while the tile waits in dirtyTiles; it keeps a tile from being queued twice.
        /// </summary>
        public bool dirty;
        public readonly List<Poly> polys = [];
    }

    private sealed class Poly
    {
        /// <summary>
        /// Index into polyById and joinedStamp. It is reused after removal, so an id identifies a
        /// polygon only while that polygon lives.
        /// </summary>
        public int id;
        public Tile tile = null!;
        public SurfaceData surface = null!;
        /// <summary>
        /// Bounds in the surface's u and v, not relative to the tile.
        /// </summary>
        public float u0, u1, v0, v1;
        public Vector3 center;
        public Vector3 min, max;
        public readonly List<Portal> portals = [];
    }

    /// <summary>
    /// An edge of the graph. For a seam or shared edge, a and b are the ends of the crossing segment; for a link,
    /// a is the take-off point and b the landing.
    /// </summary>
    private struct Portal
    {
        public Poly to;
        public Vector3 a;
        public Vector3 b;
        public NavLink? link;
        /// <summary>
        /// Set when the two surfaces differ by more than SeamCos allows; MoveAlongSurface does not
        /// cross such a portal.
        /// </summary>
        public bool steep;
    }

    private sealed class ObstacleState
    {
        public NavMeshObstacle obstacle = null!;
        public int version;
        public bool watched;
        public bool carves;
        /// <summary>
        /// Bounds from the last time it carved, Clearance included. They are kept so the old place
        /// can be marked when the obstacle moves, stops carving or is removed.
        /// </summary>
        public Vector3 min, max;
    }

    private struct LinkRecord
    {
        public NavLink link;
        public int version;
    }

    private static readonly List<NavSurface> surfaces = [];
    private static readonly List<NavLink> links = [];
    private static readonly List<NavMeshObstacle> obstacles = [];
    private static readonly List<NavMeshAgent> agents = [];

    private static readonly Dictionary<NavSurface, SurfaceData> data = [];
    /// <summary>
    /// The surfaces not marked static, which are compared with their transforms at each query
    /// rather than once a frame.
    /// </summary>
    private static readonly List<SurfaceData> watchedSurfaces = [];
    private static readonly HashSet<NavSurface> dirtySurfaces = [];
    private static readonly Dictionary<NavMeshObstacle, ObstacleState> obstacleData = [];
    private static readonly List<ObstacleState> carvingStates = [];
    private static readonly List<ObstacleState> watchedObstacles = [];
    private static readonly HashSet<NavMeshObstacle> dirtyObstacles = [];
    /// <summary>
    /// One record per link as of the last RebuildLinks, including links that found no polygon, so
    /// that moving one of those triggers another try.
    /// </summary>
    private static readonly List<LinkRecord> linkData = [];
    /// <summary>
    /// Polygons that were given link portals, so RebuildLinks can strip them without scanning the
    /// whole graph. Duplicates and removed polygons may be in it and do no harm.
    /// </summary>
    private static readonly List<Poly> linkedPolys = [];

    /// <summary>
    /// Polygons by id; a null slot has its id waiting in freeIds.
    /// </summary>
    private static readonly List<Poly?> polyById = [];
    private static readonly Stack<int> freeIds = new();
    /// <summary>
    /// Maps a packed cell key to the polygons whose box, grown by SeamReach, touches that cell. One
    /// polygon can be filed under many cells.
    /// </summary>
    private static readonly Dictionary<long, List<Poly>> grid = [];
    private static readonly List<Tile> dirtyTiles = [];

    private static bool linksDirty = true;
    private static bool allDirty = true;
    /// <summary>
    /// Frame of the last update; a query in a different frame checks the static objects as well.
    /// </summary>
    private static int checkedFrame = -1;

    /// <summary>Bumped whenever paths may have changed (surfaces, links or carving).</summary>
    internal static int graphVersion;

    /// <summary>Tiles cut into polygons since start: shows that a change rebuilt only what it touched.</summary>
    internal static int tilesRebuilt;

    internal static void Reset()
    {
        surfaces.Clear();
        links.Clear();
        obstacles.Clear();
        agents.Clear();
        data.Clear();
        watchedSurfaces.Clear();
        dirtySurfaces.Clear();
        obstacleData.Clear();
        carvingStates.Clear();
        watchedObstacles.Clear();
        dirtyObstacles.Clear();
        linkData.Clear();
        linkedPolys.Clear();
        polyById.Clear();
        freeIds.Clear();
        grid.Clear();
        dirtyTiles.Clear();
        linksDirty = true;
        allDirty = true;
        checkedFrame = -1;
        // Counts on instead of going back to zero, so a number noted before the reset does not
        // match the new graph.
        graphVersion++;
        tilesRebuilt = 0;
        cuts.Clear();
        newPolys.Clear();
        cutU.Clear();
        cutV.Clear();
        cellBlocked = [];
        // Cleared together with the stamp array: ids and stamps both start over, and an old stamp
        // left behind could pass for a current one.
        joinStamp = 0;
        joinedStamp = [];
        ResetSearch();
    }

    /// <summary>
    /// Queues a registered surface for the next update; an unregistered one is ignored, as it has
    /// no data to refresh.
    /// </summary>
    internal static void MarkDirty(NavSurface s)
    {
        if (data.ContainsKey(s)) dirtySurfaces.Add(s);
    }

    internal static void MarkLinksDirty() => linksDirty = true;

    internal static void MarkObstacleDirty(NavMeshObstacle o)
    {
        if (obstacleData.ContainsKey(o)) dirtyObstacles.Add(o);
    }

    internal static void AddSurface(NavSurface s)
    {
        EnsureInstalled();
        if (surfaces.Contains(s)) return;
        surfaces.Add(s);
        // int.MinValue marks data that has not yet been described from the transform.
        data[s] = new SurfaceData { owner = s, version = int.MinValue };
        dirtySurfaces.Add(s);
    }

    /// <summary>
    /// Takes the polygons out at once rather than at the next update, so no query can return a
    /// surface that has been removed.
    /// </summary>
    internal static void RemoveSurface(NavSurface s)
    {
        if (!surfaces.Remove(s)) return;
        if (data.Remove(s, out SurfaceData? d))
        {
            DropTiles(d);
            watchedSurfaces.Remove(d);
        }
        dirtySurfaces.Remove(s);
        linksDirty = true;
        graphVersion++;
    }

    internal static void AddLink(NavLink l)
    {
        EnsureInstalled();
        if (!links.Contains(l)) links.Add(l);
        linksDirty = true;
    }

    internal static void RemoveLink(NavLink l)
    {
        if (links.Remove(l)) linksDirty = true;
    }

    internal static void AddObstacle(NavMeshObstacle o)
    {
        EnsureInstalled();
        if (obstacles.Contains(o)) return;
        obstacles.Add(o);
        obstacleData[o] = new ObstacleState { obstacle = o, version = int.MinValue };
        dirtyObstacles.Add(o);
    }

    internal static void RemoveObstacle(NavMeshObstacle o)
    {
        if (!obstacles.Remove(o)) return;
        // The area it carved is marked while its bounds are still known, and it leaves
        // carvingStates before the next rebuild, so those tiles come back without its footprint.
        if (obstacleData.Remove(o, out ObstacleState? st) && st.carves)
        {
            MarkTilesIn(st.min, st.max);
            carvingStates.Remove(st);
        }
        if (st is { watched: true }) watchedObstacles.Remove(st);
        dirtyObstacles.Remove(o);
    }

    internal static void AddAgent(NavMeshAgent a)
    {
        EnsureInstalled();
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal static void RemoveAgent(NavMeshAgent a) => agents.Remove(a);

    // ---------------------------------------------------------------- keeping up to date

    /// <summary>
    /// Brings the graph up to date. Objects not marked static are checked for moves at every query; static ones
    /// once a frame, so a moved map root is still picked up.
    /// </summary>
    internal static void EnsureUpToDate()
    {
        int frame = Time.frameCount;
        // Later queries in the same frame compare just the watched objects, which keeps repeated
        // queries cheap when most of the map is static.
        bool everything = frame != checkedFrame || allDirty;
        checkedFrame = frame;
        if (everything)
        {
            foreach (SurfaceData d in data.Values)
                if (d.version != d.owner.transform.version) dirtySurfaces.Add(d.owner);
            // An obstacle that neither carved before nor asks to now is skipped, since its move
            // cannot change a tile.
            foreach (ObstacleState st in obstacleData.Values)
                if (st.version != st.obstacle.transform.version && (st.carves || st.obstacle.carving)) dirtyObstacles.Add(st.obstacle);
        }
        else
        {
            foreach (SurfaceData d in watchedSurfaces)
                if (d.version != d.owner.transform.version) dirtySurfaces.Add(d.owner);
            foreach (ObstacleState st in watchedObstacles)
                if (st.version != st.obstacle.transform.version && (st.carves || st.obstacle.carving)) dirtyObstacles.Add(st.obstacle);
        }
        // One moved link is enough, because RebuildLinks redoes the whole set; the loop stops
        // there.
        for (int i = 0; i < linkData.Count && !linksDirty; i++)
            if (linkData[i].version != linkData[i].link.transform.version) linksDirty = true;
        if (linkData.Count != links.Count) linksDirty = true;

        bool changed = false;
        if (dirtySurfaces.Count > 0)
        {
            foreach (NavSurface s in dirtySurfaces)
                if (data.TryGetValue(s, out SurfaceData? d)) Redescribe(d);
            dirtySurfaces.Clear();
        }
        if (dirtyObstacles.Count > 0)
        {
            foreach (NavMeshObstacle o in dirtyObstacles)
                if (obstacleData.TryGetValue(o, out ObstacleState? st)) Restate(st);
            dirtyObstacles.Clear();
        }
        // Must follow both queues above: cutting a tile reads the surface frames and the obstacle
        // bounds they have just refreshed.
        if (dirtyTiles.Count > 0)
        {
            RebuildDirtyTiles();
            changed = true;
        }
        // Links come after the tiles because they snap to finished polygons. A tile rebuild forces
        // this step even if no link moved: removed polygons took their link portals with them, and
        // new ones may now be in reach of a link that found nothing before.
        if (linksDirty || changed)
        {
            RebuildLinks();
            changed = true;
        }
        allDirty = false;
        if (changed) graphVersion++;
    }

    /// <summary>
    /// Rereads the surface from its transform and lays out new tiles, all of them queued. The old
    /// polygons go first, because their u and v ranges mean nothing once the corner and axes
    /// change.
    /// </summary>
    private static void Redescribe(SurfaceData d)
    {
        DropTiles(d);
        NavSurface s = d.owner;
        Transform t = s.transform;
        Vector3 scale = t.lossyScale;
        Vector3 size = s.size;
        // Middle of the box's top face in local space, taken to world space; walking happens on
        // that face, not through the box's centre.
        Vector3 faceCenter = t.TransformPoint(s.center + new Vector3(0f, size.y * 0.5f, 0f));
        Quaternion r = t.rotation;
        d.version = t.version;
        d.axisU = (r * Vector3.right).normalized;
        d.axisV = (r * Vector3.forward).normalized;
        d.up = (r * Vector3.up).normalized;
        d.sizeU = MathF.Abs(size.x * scale.x);
        d.sizeV = MathF.Abs(size.z * scale.z);
        d.area = s.area;
        d.corner = faceCenter - d.axisU * (d.sizeU * 0.5f) - d.axisV * (d.sizeV * 0.5f);
        bool watched = !s.gameObject.isStatic;
        if (watched != d.watched)
        {
            d.watched = watched;
            if (watched) watchedSurfaces.Add(d);
            else watchedSurfaces.Remove(d);
        }
        Corners(d, 0f, d.sizeU, 0f, d.sizeV, out d.min, out d.max);
        // Written as a negated comparison so that a NaN size fails it too. A surface too thin or
        // not finite keeps no tiles and so has no polygons, but stays registered and is described
        // again when it changes.
        if (!(d.sizeU >= MinPolygon) || !(d.sizeV >= MinPolygon) || !float.IsFinite(d.corner.x + d.corner.y + d.corner.z))
        {
            d.tiles = [];
            return;
        }
        // A side of 20 gives ceil(20 / 8) = 3 tiles of about 6.67 each. Past 2048 the count stays
        // at 256 and the tiles grow instead.
        int nu = Math.Clamp((int)MathF.Ceiling(d.sizeU / TileSize), 1, 256), nv = Math.Clamp((int)MathF.Ceiling(d.sizeV / TileSize), 1, 256);
        d.tiles = new Tile[nu * nv];
        for (int iu = 0; iu < nu; iu++)
        for (int iv = 0; iv < nv; iv++)
        {
            var tile = new Tile
            {
                surface = d,
                u0 = d.sizeU * iu / nu, u1 = d.sizeU * (iu + 1) / nu,
                v0 = d.sizeV * iv / nv, v1 = d.sizeV * (iv + 1) / nv,
            };
            Corners(d, tile.u0, tile.u1, tile.v0, tile.v1, out tile.min, out tile.max);
            d.tiles[iu * nv + iv] = tile;
            tile.dirty = true;
            dirtyTiles.Add(tile);
        }
    }

    /// <summary>
    /// World-axis box around the rectangle's four corners. It has no thickness of its own on a
    /// level surface, which is why callers grow a box before testing for overlap where a gap
    /// matters.
    /// </summary>
    private static void Corners(SurfaceData d, float u0, float u1, float v0, float v1, out Vector3 min, out Vector3 max)
    {
        Vector3 a = d.corner + d.axisU * u0 + d.axisV * v0, b = d.corner + d.axisU * u1 + d.axisV * v0;
        Vector3 c = d.corner + d.axisU * u0 + d.axisV * v1, e = d.corner + d.axisU * u1 + d.axisV * v1;
        min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, e));
        max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, e));
    }

    private static void DropTiles(SurfaceData d)
    {
        foreach (Tile t in d.tiles)
        {
            foreach (Poly p in t.polys) RemovePoly(p);
            t.polys.Clear();
            t.dirty = false;
        }
        // Tiles of this surface must leave the queue as well, since they no longer belong to it.
        if (d.tiles.Length > 0) dirtyTiles.RemoveAll(t => t.surface == d);
        d.tiles = [];
        linksDirty = true;
        graphVersion++;
    }

    /// <summary>
    /// Refreshes an obstacle's bounds and carving state. Old bounds are marked before new ones are
    /// read, so a move from A to B refills the tiles around A and cuts those around B.
    /// </summary>
    private static void Restate(ObstacleState st)
    {
        NavMeshObstacle o = st.obstacle;
        if (st.carves) MarkTilesIn(st.min, st.max);
        st.version = o.transform.version;
        bool watched = !o.gameObject.isStatic;
        if (watched != st.watched)
        {
            st.watched = watched;
            if (watched) watchedObstacles.Add(st);
            else watchedObstacles.Remove(st);
        }
        bool carves = o.carving && o.isActiveAndEnabled;
        if (carves)
        {
            o.WorldBounds(Clearance, out st.min, out st.max);
            MarkTilesIn(st.min, st.max);
        }
        if (carves && !st.carves) carvingStates.Add(st);
        else if (!carves && st.carves) carvingStates.Remove(st);
        st.carves = carves;
    }

    /// <summary>Marks every tile whose box meets the given one (grown by the plane tolerance) for rebuilding.</summary>
    private static void MarkTilesIn(Vector3 min, Vector3 max)
    {
        // Growing the box here has the same effect as growing the tile's box in Decompose, so the
        // two tests pick the same tiles.
        Vector3 grow = new(PlaneTolerance, PlaneTolerance, PlaneTolerance);
        min -= grow;
        max += grow;
        foreach (SurfaceData d in data.Values)
        {
            if (!Overlaps(d.min, d.max, min, max)) continue;
            foreach (Tile t in d.tiles)
            {
                if (t.dirty || !Overlaps(t.min, t.max, min, max)) continue;
                t.dirty = true;
                dirtyTiles.Add(t);
            }
        }
    }

    /// <summary>
    /// Inclusive on all sides, so boxes that merely touch count as overlapping.
    /// </summary>
    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.x <= bMax.x && bMin.x <= aMax.x && aMin.y <= bMax.y && bMin.y <= aMax.y && aMin.z <= bMax.z && bMin.z <= aMax.z;

    // ---------------------------------------------------------------- tiles and polygons

    private static readonly List<(float u0, float u1, float v0, float v1)> cuts = [];
    private static readonly List<Poly> newPolys = [];
    private static readonly List<float> cutU = [];
    private static readonly List<float> cutV = [];
    private static bool[] cellBlocked = [];

    /// <summary>
    /// Cuts the queued tiles first and connects afterwards. Connecting as each tile is cut could
    /// join a polygon to one that a later tile in the queue is about to remove.
    /// </summary>
    private static void RebuildDirtyTiles()
    {
        newPolys.Clear();
        foreach (Tile t in dirtyTiles)
        {
            if (!t.dirty) continue;
            t.dirty = false;
            foreach (Poly p in t.polys) RemovePoly(p);
            t.polys.Clear();
            Decompose(t);
            tilesRebuilt++;
        }
        dirtyTiles.Clear();
        foreach (Poly p in newPolys) Connect(p);
        newPolys.Clear();
    }

    /// <summary>Splits a tile into the rectangles its carved footprints leave free.</summary>
    private static void Decompose(Tile t)
    {
        SurfaceData d = t.surface;
        cuts.Clear();
        foreach (ObstacleState st in carvingStates)
        {
            // Cheap box test before the exact footprint is asked for.
            if (!Overlaps(t.min - new Vector3(PlaneTolerance, PlaneTolerance, PlaneTolerance), t.max + new Vector3(PlaneTolerance, PlaneTolerance, PlaneTolerance), st.min, st.max)) continue;
            // A piece's own obstacles never carve the surfaces it carries.
            if (d.owner.transform.IsChildOf(st.obstacle.transform)) continue;
            st.obstacle.Footprints(d.corner, d.axisU, d.axisV, d.up, Clearance, cuts, t.u0, t.u1, t.v0, t.v1);
        }
        // The usual case: nothing carves here, and the whole tile becomes one polygon.
        if (cuts.Count == 0)
        {
            AddPoly(t, t.u0, t.u1, t.v0, t.v1);
            return;
        }
        cutU.Clear();
        cutV.Clear();
        // Tile borders and footprint borders together form an uneven grid in which each cell is
        // either wholly blocked or wholly free.
        cutU.Add(t.u0); cutU.Add(t.u1); cutV.Add(t.v0); cutV.Add(t.v1);
        foreach ((float u0, float u1, float v0, float v1) in cuts)
        {
            cutU.Add(u0); cutU.Add(u1); cutV.Add(v0); cutV.Add(v1);
        }
        SortUnique(cutU);
        SortUnique(cutV);
        int nu = cutU.Count - 1, nv = cutV.Count - 1;
        if (cellBlocked.Length < nu * nv) cellBlocked = new bool[Math.Max(nu * nv, cellBlocked.Length * 2)];
        Array.Clear(cellBlocked, 0, nu * nv);
        foreach ((float u0, float u1, float v0, float v1) in cuts)
        {
            // The end index is exclusive, so a footprint whose two borders were merged as
            // near-duplicates blocks no cell.
            int a = IndexOf(cutU, u0), b = IndexOf(cutU, u1), c = IndexOf(cutV, v0), e = IndexOf(cutV, v1);
            for (int i = a; i < b; i++)
            for (int j = c; j < e; j++)
                cellBlocked[i * nv + j] = true;
        }
        // Runs of free cells per column, merged with the same run of the next columns into rectangles.
        for (int i = 0; i < nu; i++)
        {
            int j = 0;
            while (j < nv)
            {
                if (cellBlocked[i * nv + j]) { j++; continue; }
                int j1 = j;
                while (j1 < nv && !cellBlocked[i * nv + j1]) j1++;
                int i1 = i + 1;
                // Widens the run into the next column only if that column has exactly the same
                // run, bounded at the same ends. For a tile of 0..8 by 0..8 with a footprint at u
                // 2..4, v 3..5, the cuts are u 0, 2, 4, 8 and v 0, 3, 5, 8. The result is four
                // rectangles: u 0..2 full height, u 2..4 below and above the hole, and u 4..8 full
                // height, as the last column's unbroken run matches neither short one.
                while (i1 < nu && RunFree(i1, j, j1, nv) && (j == 0 || cellBlocked[i1 * nv + j - 1]) && (j1 == nv || cellBlocked[i1 * nv + j1]))
                {
                    // Cells taken into this rectangle are marked as blocked, so the outer loop
                    // does not hand them out again.
                    for (int k = j; k < j1; k++) cellBlocked[i1 * nv + k] = true;
                    i1++;
                }
                AddPoly(t, cutU[i], cutU[i1], cutV[j], cutV[j1]);
                j = j1;
            }
        }
    }

    private static bool RunFree(int i, int j0, int j1, int nv)
    {
        for (int k = j0; k < j1; k++)
            if (cellBlocked[i * nv + k]) return false;
        return true;
    }

    /// <summary>The index of the value in a sorted list, or of the one it was merged into as a near-duplicate.</summary>
    private static int IndexOf(List<float> values, float value)
    {
        int i = values.BinarySearch(value);
        if (i >= 0) return i;
        i = ~i;
        if (i >= values.Count) return values.Count - 1;
        // For a value SortUnique dropped, BinarySearch gives the insertion point, and the closer
        // neighbour is the one it was merged into. With 3.0 kept and 3.00005 dropped, looking up
        // 3.00005 gives the index of 3.0.
        if (i > 0 && value - values[i - 1] < values[i] - value) return i - 1;
        return i;
    }

    private static void SortUnique(List<float> values)
    {
        values.Sort();
        int w = 0;
        // Compares with the last value kept, not the last one read, so a chain of tiny steps
        // cannot collapse into one value.
        for (int i = 0; i < values.Count; i++)
            if (w == 0 || values[i] - values[w - 1] > 1e-4f) values[w++] = values[i];
        values.RemoveRange(w, values.Count - w);
    }

    private static void AddPoly(Tile t, float u0, float u1, float v0, float v1)
    {
        // Slivers are left out of the graph, so a strip narrower than 0.02 between footprints is
        // not walkable.
        if (u1 - u0 < MinPolygon || v1 - v0 < MinPolygon) return;
        SurfaceData d = t.surface;
        // Takes a freed slot first, which keeps the arrays indexed by id from growing with each
        // rebuild.
        int id = freeIds.Count > 0 ? freeIds.Pop() : polyById.Count;
        var p = new Poly { id = id, tile = t, surface = d, u0 = u0, u1 = u1, v0 = v0, v1 = v1 };
        p.center = d.corner + d.axisU * ((u0 + u1) * 0.5f) + d.axisV * ((v0 + v1) * 0.5f);
        Corners(d, u0, u1, v0, v1, out p.min, out p.max);
        if (id == polyById.Count) polyById.Add(p);
        else polyById[id] = p;
        t.polys.Add(p);
        newPolys.Add(p);
        ForCells(p.min, p.max, SeamReach, (cell, poly) =>
        {
            if (!grid.TryGetValue(cell, out List<Poly>? list)) grid[cell] = list = [];
            list.Add(poly);
        }, p);
        ResizeSearch(polyById.Count);
    }

    private static void RemovePoly(Poly p)
    {
        // Shared edges and seams are held by both polygons, so the way back is found through the
        // neighbour. A one-way link into p is not listed here; it goes when RebuildLinks strips
        // the link portals, which linksDirty below brings about.
        foreach (Portal portal in p.portals)
        {
            List<Portal> back = portal.to.portals;
            for (int i = back.Count - 1; i >= 0; i--)
                if (back[i].to == p) back.RemoveAt(i);
        }
        p.portals.Clear();
        // Needs the same box and margin as AddPoly, so that it visits the very cells the polygon
        // was filed under.
        ForCells(p.min, p.max, SeamReach, (cell, poly) =>
        {
            if (grid.TryGetValue(cell, out List<Poly>? list)) list.Remove(poly);
        }, p);
        polyById[p.id] = null;
        freeIds.Push(p.id);
        linksDirty = true;
    }

    /// <summary>
    /// Floor, not truncation, so cells keep their width across zero: 9 falls in cell 2 and -0.5 in
    /// cell -1. The clamp keeps coordinates within what Key can pack.
    /// </summary>
    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / GridCell), -1_000_000f, 1_000_000f);

    /// <summary>
    /// Packs three coordinates of 21 bits each. Adding 2^20 makes them non-negative, and cells
    /// clamped to one million either way then stay below 2^21, so the fields cannot run into each
    /// other.
    /// </summary>
    private static long Key(int x, int y, int z) => ((long)(x + (1 << 20)) << 42) | ((long)(y + (1 << 20)) << 21) | (long)(z + (1 << 20));

    private static void ForCells(Vector3 min, Vector3 max, float grow, Action<long, Poly> action, Poly p)
    {
        int x0 = Cell(min.x - grow), x1 = Cell(max.x + grow), y0 = Cell(min.y - grow), y1 = Cell(max.y + grow), z0 = Cell(min.z - grow), z1 = Cell(max.z + grow);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
            action(Key(x, y, z), p);
    }

    // ---------------------------------------------------------------- joining polygons

    private static int joinStamp;
    private static int[] joinedStamp = [];

    /// <summary>Joins a new polygon to its neighbours: shared edges on its own surface, seams with others.</summary>
    private static void Connect(Poly p)
    {
        if (joinedStamp.Length < polyById.Count) Array.Resize(ref joinedStamp, Math.Max(polyById.Count, joinedStamp.Length * 2));
        joinStamp++;
        joinedStamp[p.id] = joinStamp;
        // Polygons connected earlier in this rebuild have already added the pair on both sides;
        // stamping them first prevents a second portal.
        foreach (Portal existing in p.portals) joinedStamp[existing.to.id] = joinStamp;
        int x0 = Cell(p.min.x - SeamReach), x1 = Cell(p.max.x + SeamReach), y0 = Cell(p.min.y - SeamReach), y1 = Cell(p.max.y + SeamReach);
        int z0 = Cell(p.min.z - SeamReach), z1 = Cell(p.max.z + SeamReach);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            if (!grid.TryGetValue(Key(x, y, z), out List<Poly>? list)) continue;
            foreach (Poly q in list)
            {
                // A polygon filed under several shared cells turns up repeatedly, and the stamp
                // lets it be tested once per call. A fresh number each time spares clearing the
                // array.
                if (joinedStamp[q.id] == joinStamp) continue;
                joinedStamp[q.id] = joinStamp;
                if (!Overlaps(p.min - new Vector3(SeamReach, SeamReach, SeamReach), p.max + new Vector3(SeamReach, SeamReach, SeamReach), q.min, q.max)) continue;
                if (q.surface == p.surface) JoinSameSurface(p, q);
                else JoinSeam(p, q);
            }
        }
    }

    /// <summary>
    /// Adds the crossing to both polygons, with the ends swapped for the way back. RemovePoly
    /// depends on both halves being present.
    /// </summary>
    private static void AddPair(Poly p, Poly q, Vector3 a, Vector3 b, bool steep)
    {
        p.portals.Add(new Portal { to = q, a = a, b = b, steep = steep });
        q.portals.Add(new Portal { to = p, a = b, b = a, steep = steep });
    }

    private static void JoinSameSurface(Poly p, Poly q)
    {
        SurfaceData d = p.surface;
        const float eps = 1e-3f;
        float lo, hi;
        // Rectangles of one surface do not overlap, so neighbours touch along a u border or a v
        // border. With v ranges 0..8 and 3..5 the crossing is 3..5; touching at a corner alone
        // leaves length zero and joins nothing.
        if (MathF.Abs(p.u1 - q.u0) < eps || MathF.Abs(q.u1 - p.u0) < eps)
        {
            lo = MathF.Max(p.v0, q.v0);
            hi = MathF.Min(p.v1, q.v1);
            if (hi - lo < MinPolygon) return;
            float u = MathF.Abs(p.u1 - q.u0) < eps ? p.u1 : p.u0;
            AddPair(p, q, d.corner + d.axisU * u + d.axisV * lo, d.corner + d.axisU * u + d.axisV * hi, false);
        }
        else if (MathF.Abs(p.v1 - q.v0) < eps || MathF.Abs(q.v1 - p.v0) < eps)
        {
            lo = MathF.Max(p.u0, q.u0);
            hi = MathF.Min(p.u1, q.u1);
            if (hi - lo < MinPolygon) return;
            float v = MathF.Abs(p.v1 - q.v0) < eps ? p.v1 : p.v0;
            AddPair(p, q, d.corner + d.axisU * lo + d.axisV * v, d.corner + d.axisU * hi + d.axisV * v, false);
        }
    }

    /// <summary>Joins two polygons of different surfaces along the longest stretch of either one's edges that lies on (or within reach of) the other.</summary>
    private static void JoinSeam(Poly p, Poly q)
    {
        // A 30 degree ramp against a floor gives about 0.87 and is not steep; a wall against a
        // floor gives 0 and is.
        bool steep = Vector3.Dot(p.surface.up, q.surface.up) < SeamCos;
        // Surfaces at an angle meet only along their fold: a stair's side does not join the floor beside it.
        Vector3 fold = Vector3.Cross(p.surface.up, q.surface.up);
        // The squared sine of the angle between the surfaces: above 0.0025 is roughly 3 degrees or
        // more. Flatter pairs have no dependable fold direction, so that test is skipped for them.
        bool folded = fold.sqrMagnitude > 0.0025f;
        fold = folded ? fold.normalized : Vector3.zero;
        // Starting at 0.1 rather than zero rejects contacts too short to be a useful crossing.
        float best = MinPolygon * 5f;
        Vector3 ba = default, bb = default;
        bool found = false;
        // Both directions are tried, since the edge of a small polygon may lie in the middle of a
        // large one whose own edges are far away.
        for (int pass = 0; pass < 2; pass++)
        {
            Poly from = pass == 0 ? p : q, onto = pass == 0 ? q : p;
            for (int side = 0; side < 4; side++)
            {
                EdgeOf(from, side, out Vector3 a, out Vector3 b);
                if (!ClipOnto(onto, a, b, out Vector3 ca, out Vector3 cb)) continue;
                float length = Vector3.Distance(ca, cb);
                if (length <= best) continue;
                // The stretch must run within about 26 degrees of the fold.
                if (folded && MathF.Abs(Vector3.Dot(cb - ca, fold)) < 0.9f * length) continue;
                best = length;
                found = true;
                (ba, bb) = (ca, cb);
            }
        }
        if (found) AddPair(p, q, ba, bb, steep);
    }

    /// <summary>One of a polygon's four edges.</summary>
    private static void EdgeOf(Poly p, int side, out Vector3 a, out Vector3 b)
    {
        SurfaceData d = p.surface;
        (float ua, float va, float ub, float vb) = side switch
        {
            0 => (p.u0, p.v0, p.u0, p.v1),
            1 => (p.u1, p.v0, p.u1, p.v1),
            2 => (p.u0, p.v0, p.u1, p.v0),
            _ => (p.u0, p.v1, p.u1, p.v1),
        };
        a = d.corner + d.axisU * ua + d.axisV * va;
        b = d.corner + d.axisU * ub + d.axisV * vb;
    }

    /// <summary>The part of segment a-b that lies within reach of the polygon (in its plane and across its edges, exactly along them).</summary>
    private static bool ClipOnto(Poly q, Vector3 a, Vector3 b, out Vector3 ca, out Vector3 cb)
    {
        SurfaceData d = q.surface;
        ca = cb = default;
        Vector3 ra = a - d.corner, rb = b - d.corner;
        float ua = Vector3.Dot(ra, d.axisU), ub = Vector3.Dot(rb, d.axisU);
        float va = Vector3.Dot(ra, d.axisV), vb = Vector3.Dot(rb, d.axisV);
        float ha = Vector3.Dot(ra, d.up), hb = Vector3.Dot(rb, d.up);
        // Reach only across the segment's run: along it the polygon's own extent holds.
        bool alongU = MathF.Abs(ub - ua) >= MathF.Abs(vb - va);
        // An edge running along u beside a polygon at u 2..6, v 0..4 is tested against u 2..6, v
        // -0.4..4.4. A side gap of 0.3 is bridged, while the stretch beyond u = 6 is cut off.
        float growU = alongU ? 0f : SeamReach, growV = alongU ? SeamReach : 0f;
        float t0 = 0f, t1 = 1f;
        if (!Clip(ua, ub, q.u0 - growU, q.u1 + growU, ref t0, ref t1)) return false;
        if (!Clip(va, vb, q.v0 - growV, q.v1 + growV, ref t0, ref t1)) return false;
        if (!Clip(ha, hb, -SeamReach, SeamReach, ref t0, ref t1)) return false;
        if (t1 - t0 < 1e-4f) return false;
        ca = Vector3.LerpUnclamped(a, b, t0);
        cb = Vector3.LerpUnclamped(a, b, t1);
        return true;
    }

    /// <summary>
    /// Narrows t0..t1 to where a coordinate going from x0 to x1 lies in lo..hi, so successive calls
    /// intersect their limits. From 0 to 10 with limits 4 and 6, the range becomes 0.4..0.6.
    /// </summary>
    private static bool Clip(float x0, float x1, float lo, float hi, ref float t0, ref float t1)
    {
        float dx = x1 - x0;
        // A coordinate that barely changes is inside for the whole segment or not at all; this
        // also avoids dividing by almost zero.
        if (MathF.Abs(dx) < 1e-7f) return x0 >= lo && x0 <= hi;
        float ta = (lo - x0) / dx, tb = (hi - x0) / dx;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    // ---------------------------------------------------------------- links

    private static void RebuildLinks()
    {
        // Walks backwards so that removing an entry does not shift the ones still to be checked.
        foreach (Poly p in linkedPolys)
            for (int i = p.portals.Count - 1; i >= 0; i--)
                if (p.portals[i].link is not null) p.portals.RemoveAt(i);
        linkedPolys.Clear();
        linkData.Clear();
        foreach (NavLink link in links)
        {
            linkData.Add(new LinkRecord { link = link, version = link.transform.version });
            Vector3 s = link.startWorld, e = link.endWorld;
            // Both centre points must find a polygon within LinkSnap, or the link adds no edge,
            // even if part of its width would reach one.
            if (!NearestPoly(s, LinkSnap, NavMesh.AllAreas, out Poly? ps, out Vector3 pa)) continue;
            if (!NearestPoly(e, LinkSnap, NavMesh.AllAreas, out Poly? pe, out Vector3 pb)) continue;
            // A width of 2 gives 5 samples at offsets -1, -0.5, 0, 0.5 and 1. The lower limit of 2
            // keeps the division by samples - 1 valid, and the upper one bounds the edges a wide
            // link adds.
            int samples = link.width > 0f ? Math.Clamp((int)MathF.Floor(link.width / 0.5f) + 1, 2, 32) : 1;
            Vector3 across = Vector3.Cross(ps!.surface.up, e - s).normalized;
            for (int k = 0; k < samples; k++)
            {
                Poly? from = ps, to = pe;
                Vector3 a = pa, b = pb;
                if (samples > 1)
                {
                    float offset = -link.width * 0.5f + link.width * k / (samples - 1);
                    // A sample with no polygon near one of its ends is skipped, and the rest of
                    // the width still connects.
                    if (!NearestPoly(s + across * offset, LinkSnap, NavMesh.AllAreas, out from, out a)) continue;
                    if (!NearestPoly(e + across * offset, LinkSnap, NavMesh.AllAreas, out to, out b)) continue;
                }
                from!.portals.Add(new Portal { to = to!, a = a, b = b, link = link });
                linkedPolys.Add(from);
                // A one-way link leaves no trace on the landing polygon.
                if (!link.bidirectional) continue;
                to!.portals.Add(new Portal { to = from, a = b, b = a, link = link });
                linkedPolys.Add(to);
            }
        }
        linksDirty = false;
    }

    // ---------------------------------------------------------------- sampling

    private static bool InMask(Poly p, int mask) => (mask & (1 << p.surface.area)) != 0;

    /// <summary>The point of a polygon nearest to p, and its squared distance.</summary>
    private static float Nearest(Poly q, Vector3 p, out Vector3 point)
    {
        SurfaceData d = q.surface;
        Vector3 rel = p - d.corner;
        // Clamping u and v independently gives the nearest point because the rectangle is aligned
        // with both axes. Height stays in the distance: 2 beyond the border and 3 above gives 4 +
        // 9 = 13.
        float u = Mathf.Clamp(Vector3.Dot(rel, d.axisU), q.u0, q.u1), v = Mathf.Clamp(Vector3.Dot(rel, d.axisV), q.v0, q.v1);
        point = d.corner + d.axisU * u + d.axisV * v;
        return (p - point).sqrMagnitude;
    }

    /// <summary>The nearest polygon of the mask within a distance, searched ring by ring through the grid.</summary>
    private static bool NearestPoly(Vector3 p, float maxDistance, int mask, out Poly? poly, out Vector3 point)
    {
        poly = null;
        point = p;
        // The sum is not finite if one coordinate is NaN or infinite, so a single test covers the
        // three.
        if (!float.IsFinite(p.x + p.y + p.z)) return false;
        float best = float.PositiveInfinity;
        int cx = Cell(p.x), cy = Cell(p.y), cz = Cell(p.z);
        float limit = MathF.Min(maxDistance, 64f);
        // One ring more than the distance needs, because the point can lie anywhere in its own
        // cell. A distance of 1.5 searches rings 0 to 2; the cap of 64 gives 17.
        int rings = (int)MathF.Ceiling(limit / GridCell) + 1;
        for (int r = 0; r <= rings; r++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            for (int y = cy - r; y <= cy + r; y++)
            for (int z = cz - r; z <= cz + r; z++)
            {
                // Visits just the shell at distance r; the inner cells were covered by earlier
                // rings.
                if (Math.Abs(x - cx) != r && Math.Abs(y - cy) != r && Math.Abs(z - cz) != r) continue;
                if (!grid.TryGetValue(Key(x, y, z), out List<Poly>? list)) continue;
                foreach (Poly q in list)
                {
                    if (!InMask(q, mask)) continue;
                    float dist = Nearest(q, p, out Vector3 at);
                    if (dist < best - 1e-7f)
                    {
                        best = dist;
                        poly = q;
                        point = at;
                    }
                }
            }
            // Everything in the next ring is at least r cells away.
            if (poly is not null && best <= (r * GridCell) * (r * GridCell)) break;
        }
        // Beyond 64 a ring search would visit too many empty cells, so if it found nothing, the
        // polygons are scanned directly.
        if (poly is null && maxDistance > limit)
        {
            foreach (Poly? q in polyById)
            {
                if (q is null || !InMask(q, mask)) continue;
                float dist = Nearest(q, p, out Vector3 at);
                if (dist < best)
                {
                    best = dist;
                    poly = q;
                    point = at;
                }
            }
        }
        // Rings reach further than maxDistance, so a polygon found there still has to pass the
        // exact limit. On failure the point handed back is the input.
        if (poly is null || best > maxDistance * maxDistance)
        {
            poly = null;
            point = p;
            return false;
        }
        return true;
    }

    internal static bool Sample(Vector3 p, float maxDistance, out Vector3 point, out NavSurface? surface) =>
        Sample(p, maxDistance, NavMesh.AllAreas, out point, out surface);

    internal static bool Sample(Vector3 p, float maxDistance, int mask, out Vector3 point, out NavSurface? surface)
    {
        EnsureUpToDate();
        surface = null;
        if (!NearestPoly(p, maxDistance, mask, out Poly? poly, out point)) return false;
        surface = poly!.surface.owner;
        return true;
    }

    /// <summary>
    /// Reads the graph as it stands, without bringing it up to date first.
    /// </summary>
    internal static NavSurface? SurfaceAt(Vector3 p) =>
        NearestPoly(p, NavMesh.SampleLimit, NavMesh.AllAreas, out Poly? poly, out _) ? poly!.surface.owner : null;

    /// <summary>Moves a point along the surfaces, crossing shared edges and seams, sliding along edges with nothing beyond.</summary>
    internal static Vector3 MoveAlongSurface(Vector3 from, Vector3 offset, int mask, out NavSurface? surface)
    {
        EnsureUpToDate();
        surface = null;
        // With no polygon of the mask near the start, the point is returned unmoved and the
        // surface stays null.
        if (!NearestPoly(from, NavMesh.SampleLimit, mask, out Poly? poly, out Vector3 at)) return from;
        Vector3 target = at + offset;
        surface = poly!.surface.owner;
        // From u = 7.5 in a polygon ending at u = 8, an offset of 1 aims at 8.5. The point clamps
        // to 8, the neighbour across that edge is nearer the target, and the next step ends at
        // 8.5. Without a neighbour the result is 8, with the movement along the edge kept.
        for (int step = 0; step < 32; step++)
        {
            float here = Nearest(poly!, target, out Vector3 clamped);
            surface = poly.surface.owner;
            if (here <= 1e-10f) return clamped;
            // Leaving the polygon: carry on into the neighbour across the edge crossed that gets nearer the target.
            Poly? next = null;
            // A neighbour must be nearer by a small margin, so the walk cannot swing back and
            // forth between two equally near polygons.
            float best = here - 1e-6f;
            foreach (Portal portal in poly.portals)
            {
                if (portal.link is not null || portal.steep || !InMask(portal.to, mask)) continue;
                // A seam's segment can lie off this polygon's border by as much as SeamReach,
                // whereas a shared edge coincides with it.
                float reach = portal.to.surface == poly.surface ? 1e-3f : SeamReach;
                if (SegmentDistance(clamped, portal.a, portal.b) > reach) continue;
                float there = Nearest(portal.to, target, out _);
                if (there >= best) continue;
                best = there;
                next = portal.to;
            }
            if (next is null) return clamped;
            poly = next;
        }
        // Reached after 32 crossings: the point stays in the last polygon entered. A squared
        // distance is not negative, so the comparison fails only on NaN, and then the snapped
        // start is returned.
        return Nearest(poly!, target, out Vector3 last) >= 0f ? last : at;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len = ab.sqrMagnitude;
        // A segment of no length is treated as the point a, which avoids dividing by zero.
        float t = len > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / len) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// A missing or destroyed surface gives the world's up, so a caller may keep a reference past
    /// the surface's lifetime.
    /// </summary>
    internal static Vector3 UpAt(NavSurface? s) => s is not null && EngineObject.IsAlive(s) ? s.up : Vector3.up;
}
