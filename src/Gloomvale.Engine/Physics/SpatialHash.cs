/*
 * Broad-phase index for colliders: it files each proxy under the grid cells its bounds touch, so
 * box and ray queries look only at nearby proxies. Insert stores the cell range on the proxy
 * itself, and Remove and Update rely on that stored range rather than on the current shape. Query
 * and Raycast each take a new stamp, test the large list first, then walk cells clipped to the
 * bounds grown by Insert. Both write to the proxies' stamps, so even lookups change shared state.
 */
namespace Gloomvale.Engine;

internal interface IProxyRayVisitor
{
    /// <summary>Tests one proxy and answers the distance beyond which the traversal may stop.</summary>
    float Visit(ColliderProxy proxy);
}

/// <summary>
/// Uniform hash grid of collider bounds. Shapes that span very many cells live in a short list tested by every query.
/// Queries mark visited proxies with a stamp instead of collecting them in a set.
/// </summary>
internal sealed class SpatialHash
{
    public const float CellSize = 4f;
    private const float InvCell = 1f / CellSize;
    /// <summary>
    /// Compared with a strict greater-than: a proxy over 8 x 8 x 8 = 512 cells is still filed in
    /// the grid, one over 9 x 8 x 8 = 576 goes to the large list.
    /// </summary>
    private const int LargeCellCount = 512;
    /// <summary>
    /// Shifts signed cell numbers to positive ones so that each fits the 21 bits Key gives it.
    /// </summary>
    private const int Bias = 1 << 20;

    private readonly Dictionary<long, List<ColliderProxy>> cells = new();
    /// <summary>
    /// Holds emptied cell lists for reuse by Insert; a list must be empty before it is pushed here.
    /// </summary>
    private readonly Stack<List<ColliderProxy>> pool = new();
    private readonly List<ColliderProxy> large = new();
    private int stamp;
    private bool hasBounds;
    /// <summary>
    /// Inclusive cell range covering the gridded proxies. Remove does not shrink it, so it may be
    /// wider than what is occupied, which costs only empty lookups.
    /// </summary>
    private int minX, minY, minZ, maxX, maxY, maxZ;

    public void Clear()
    {
        foreach (List<ColliderProxy> list in cells.Values)
        {
            list.Clear();
            pool.Push(list);
        }
        cells.Clear();
        large.Clear();
        hasBounds = false;
    }

    /// <summary>
    /// Floor, not a plain cast, keeps negative cells distinct: -0.5 gives cell -1, while a cast
    /// would give 0. Clamping happens before the cast, so huge or infinite values land in an edge
    /// cell.
    /// </summary>
    private static int Cell(float v)
    {
        float c = MathF.Floor(v * InvCell);
        if (float.IsNaN(c)) return 0;
        return (int)Math.Clamp(c, -Bias + 1, Bias - 2);
    }

    /// <summary>
    /// Packs x, y and z into separate 21-bit fields. Cell limits each biased value to 1 through
    /// 2^21 - 2, so fields cannot overlap and distinct cells get distinct keys.
    /// </summary>
    private static long Key(int x, int y, int z) =>
        ((long)(x + Bias) << 42) | ((long)(y + Bias) << 21) | (long)(z + Bias);

    public void Insert(ColliderProxy p)
    {
        Vector3 lo = p.shape.min, hi = p.shape.max;
        p.cx0 = Cell(lo.x); p.cy0 = Cell(lo.y); p.cz0 = Cell(lo.z);
        p.cx1 = Cell(hi.x); p.cy1 = Cell(hi.y); p.cz1 = Cell(hi.z);
        // Both ends are inclusive, hence the + 1; the long cast keeps the product from being
        // computed in int.
        long count = (long)(p.cx1 - p.cx0 + 1) * (p.cy1 - p.cy0 + 1) * (p.cz1 - p.cz0 + 1);
        p.inGrid = true;
        p.large = count > LargeCellCount;
        if (p.large)
        {
            large.Add(p);
            return;
        }
        for (int x = p.cx0; x <= p.cx1; x++)
        for (int y = p.cy0; y <= p.cy1; y++)
        for (int z = p.cz0; z <= p.cz1; z++)
        {
            long k = Key(x, y, z);
            if (!cells.TryGetValue(k, out List<ColliderProxy>? list))
            {
                list = pool.Count > 0 ? pool.Pop() : new List<ColliderProxy>(4);
                cells.Add(k, list);
            }
            list.Add(p);
        }
        GrowBounds(p.cx0, p.cy0, p.cz0, p.cx1, p.cy1, p.cz1);
    }

    private void GrowBounds(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        if (!hasBounds)
        {
            minX = x0; minY = y0; minZ = z0; maxX = x1; maxY = y1; maxZ = z1;
            hasBounds = true;
            return;
        }
        minX = Math.Min(minX, x0); minY = Math.Min(minY, y0); minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1); maxY = Math.Max(maxY, y1); maxZ = Math.Max(maxZ, z1);
    }

    /// <summary>
    /// Visits the cells recorded at insertion, so it still finds the entries after the shape has
    /// moved. A proxy not in the grid is ignored.
    /// </summary>
    public void Remove(ColliderProxy p)
    {
        if (!p.inGrid) return;
        p.inGrid = false;
        if (p.large)
        {
            large.Remove(p);
            return;
        }
        for (int x = p.cx0; x <= p.cx1; x++)
        for (int y = p.cy0; y <= p.cy1; y++)
        for (int z = p.cz0; z <= p.cz1; z++)
        {
            long k = Key(x, y, z);
            if (!cells.TryGetValue(k, out List<ColliderProxy>? list)) continue;
            list.Remove(p);
            if (list.Count == 0)
            {
                cells.Remove(k);
                pool.Push(list);
            }
        }
    }

    /// <summary>Re-files a proxy whose shape changed; nothing moves when it stays in the same cells.</summary>
    public void Update(ColliderProxy p)
    {
        if (p.inGrid && !p.large)
        {
            Vector3 lo = p.shape.min, hi = p.shape.max;
            // Queries read the bounds from the proxy's shape, so a move within the same cells
            // needs no refiling.
            if (Cell(lo.x) == p.cx0 && Cell(lo.y) == p.cy0 && Cell(lo.z) == p.cz0 &&
                Cell(hi.x) == p.cx1 && Cell(hi.y) == p.cy1 && Cell(hi.z) == p.cz1)
                return;
        }
        Remove(p);
        Insert(p);
    }

    /// <summary>Every proxy whose bounds meet the box, each once.</summary>
    public void Query(Vector3 lo, Vector3 hi, List<ColliderProxy> results)
    {
        // The new value differs from the marks left by earlier lookups, which makes them stale
        // without a reset.
        int stamp = ++this.stamp;
        foreach (ColliderProxy p in large)
        {
            if (p.stamp == stamp) continue;
            p.stamp = stamp;
            if (AabbOverlap(p.shape, lo, hi)) results.Add(p);
        }
        int x0 = Cell(lo.x), y0 = Cell(lo.y), z0 = Cell(lo.z), x1 = Cell(hi.x), y1 = Cell(hi.y), z1 = Cell(hi.z);
        if (hasBounds)
        {
            x0 = Math.Max(x0, minX); y0 = Math.Max(y0, minY); z0 = Math.Max(z0, minZ);
            x1 = Math.Min(x1, maxX); y1 = Math.Min(y1, maxY); z1 = Math.Min(z1, maxZ);
        }
        else return;
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            if (!cells.TryGetValue(Key(x, y, z), out List<ColliderProxy>? list)) continue;
            foreach (ColliderProxy p in list)
            {
                if (p.stamp == stamp) continue;
                // Marked before the overlap test, so a rejected proxy is not tested again in its
                // other cells.
                p.stamp = stamp;
                if (AabbOverlap(p.shape, lo, hi)) results.Add(p);
            }
        }
    }

    private static bool AabbOverlap(in WorldShape s, Vector3 lo, Vector3 hi) =>
        s.min.x <= hi.x && s.max.x >= lo.x && s.min.y <= hi.y && s.max.y >= lo.y && s.min.z <= hi.z && s.max.z >= lo.z;

    /// <summary>Walks the cells the ray crosses, nearest first, and stops once the next cell lies beyond the visitor's cut-off.</summary>
    public void Raycast<T>(Vector3 o, Vector3 d, float maxDistance, ref T visitor) where T : struct, IProxyRayVisitor
    {
        int stamp = ++this.stamp;
        float cutoff = maxDistance;
        foreach (ColliderProxy p in large)
        {
            if (p.stamp == stamp) continue;
            p.stamp = stamp;
            // Min lets a visitor only shorten the ray, never lengthen it again.
            cutoff = MathF.Min(cutoff, visitor.Visit(p));
        }
        if (!hasBounds) return;
        Vector3 wlo = new(minX * CellSize, minY * CellSize, minZ * CellSize);
        // Max cells are inclusive, so the far face lies one cell further: maxX = 2 ends at 12.
        Vector3 whi = new((maxX + 1) * CellSize, (maxY + 1) * CellSize, (maxZ + 1) * CellSize);
        if (!ShapeGeometry.RayAabb(o, d, wlo, whi, out float t0, out float t1)) return;
        t0 = MathF.Max(t0, 0f);
        t1 = MathF.Min(t1, maxDistance);
        if (t0 > t1 || t0 > cutoff) return;

        Vector3 start = o + d * t0;
        // The clamp matters on the outer face: entering at x = 12 with maxX = 2 gives cell 3,
        // which is pulled back to 2.
        int cx = Math.Clamp(Cell(start.x), minX, maxX);
        int cy = Math.Clamp(Cell(start.y), minY, maxY);
        int cz = Math.Clamp(Cell(start.z), minZ, maxZ);
        int sx = d.x > 0f ? 1 : d.x < 0f ? -1 : 0;
        int sy = d.y > 0f ? 1 : d.y < 0f ? -1 : 0;
        int sz = d.z > 0f ? 1 : d.z < 0f ? -1 : 0;
        float nx = NextBoundary(o.x, d.x, cx, sx), ny = NextBoundary(o.y, d.y, cy, sy), nz = NextBoundary(o.z, d.z, cz, sz);
        float dx = sx != 0 ? CellSize / MathF.Abs(d.x) : float.PositiveInfinity;
        float dy = sy != 0 ? CellSize / MathF.Abs(d.y) : float.PositiveInfinity;
        float dz = sz != 0 ? CellSize / MathF.Abs(d.z) : float.PositiveInfinity;

        while (true)
        {
            if (cells.TryGetValue(Key(cx, cy, cz), out List<ColliderProxy>? list))
            {
                foreach (ColliderProxy p in list)
                {
                    if (p.stamp == stamp) continue;
                    p.stamp = stamp;
                    cutoff = MathF.Min(cutoff, visitor.Visit(p));
                }
            }
            float next = MathF.Min(nx, MathF.Min(ny, nz));
            // Stops only when the next cell begins past the cut-off; until then a nearer proxy may
            // still turn up there.
            if (next > t1 || next > cutoff) return;
            // Steps along the axis whose boundary comes first; ties go to x, then y.
            if (nx <= ny && nx <= nz) { cx += sx; nx += dx; if (cx < minX || cx > maxX) return; }
            else if (ny <= nz) { cy += sy; ny += dy; if (cy < minY || cy > maxY) return; }
            else { cz += sz; nz += dz; if (cz < minZ || cz > maxZ) return; }
        }
    }

    /// <summary>
    /// Ray parameter at which the axis leaves the cell. For cell 2 the boundary is 12 going up and
    /// 8 going down; from origin 3 with d = 0.5, going up gives 18. Infinity keeps a motionless
    /// axis from being chosen.
    /// </summary>
    private static float NextBoundary(float o, float d, int cell, int step)
    {
        if (step == 0) return float.PositiveInfinity;
        float boundary = (cell + (step > 0 ? 1 : 0)) * CellSize;
        return (boundary - o) / d;
    }
}
