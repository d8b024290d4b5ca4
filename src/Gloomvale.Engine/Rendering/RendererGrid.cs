namespace Gloomvale.Engine;

/// <summary>
/// The renderers in a loose grid by the centre of their world bounds. Each cell keeps the box around its members,
/// so a camera tests cells first and only the members of cells its view cuts. Kept up to date once a frame.
/// </summary>
internal sealed class RendererGrid
{
    private const float CellSize = 12f;

    internal sealed class Cell(long key)
    {
        public readonly long Key = key;
        public readonly List<Renderer> Members = [];
        public Bounds Box;
        public bool BoxDirty;
    }

    private readonly Dictionary<long, Cell> cells = [];
    private readonly List<Cell> cellList = [];

    public int CellCount => cellList.Count;

    /// <summary>Files new renderers and re-files those whose bounds changed.</summary>
    public void Update(List<Renderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            bool changed = r.RefreshCullBounds();
            if (r.gridCell is null) Insert(r);
            else if (changed)
            {
                if (r.gridCell.Key != KeyOf(r.cullBounds.center))
                {
                    Remove(r);
                    Insert(r);
                }
                else r.gridCell.BoxDirty = true;
            }
        }
    }

    private void Insert(Renderer r)
    {
        long key = KeyOf(r.cullBounds.center);
        if (!cells.TryGetValue(key, out Cell? cell))
        {
            cell = new Cell(key);
            cells[key] = cell;
            cellList.Add(cell);
        }
        r.gridCell = cell;
        r.gridIndex = cell.Members.Count;
        cell.Members.Add(r);
        if (cell.Members.Count == 1) { cell.Box = r.cullBounds; cell.BoxDirty = false; }
        else cell.Box.Encapsulate(r.cullBounds);
    }

    public void Remove(Renderer r)
    {
        Cell? cell = r.gridCell;
        if (cell is null) return;
        List<Renderer> m = cell.Members;
        int i = r.gridIndex;
        if (i < m.Count && ReferenceEquals(m[i], r))
        {
            Renderer last = m[^1];
            m[i] = last;
            last.gridIndex = i;
            m.RemoveAt(m.Count - 1);
        }
        r.gridCell = null;
        cell.BoxDirty = true;
        if (m.Count == 0)
        {
            cells.Remove(cell.Key);
            cellList.Remove(cell);
        }
    }

    /// <summary>Adds the renderers this camera draws (layer in its mask, bounds in its view) to <paramref name="visible"/>.</summary>
    public void Query(Camera camera, List<Renderer> visible)
    {
        ViewVolume view = ViewVolume.Of(camera);
        int mask = camera.cullingMask;
        for (int ci = 0; ci < cellList.Count; ci++)
        {
            Cell cell = cellList[ci];
            if (cell.BoxDirty) Refit(cell);
            int side = view.Classify(cell.Box);
            if (side < 0) continue;
            List<Renderer> m = cell.Members;
            for (int k = 0; k < m.Count; k++)
            {
                Renderer r = m[k];
                if ((mask & (1 << r.gameObject.layer)) == 0 || !r.isActiveAndEnabled) continue;
                if (side == 0 && view.Classify(r.cullBounds) < 0) continue;
                visible.Add(r);
            }
        }
    }

    private static void Refit(Cell cell)
    {
        List<Renderer> m = cell.Members;
        cell.BoxDirty = false;
        if (m.Count == 0) return;
        Bounds box = m[0].cullBounds;
        for (int k = 1; k < m.Count; k++) box.Encapsulate(m[k].cullBounds);
        cell.Box = box;
    }

    private static long KeyOf(Vector3 c)
    {
        // 21 bits per axis: cells of 12 m cover far more than any map.
        long x = (long)Math.Clamp(MathF.Floor(c.x / CellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        long y = (long)Math.Clamp(MathF.Floor(c.y / CellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        long z = (long)Math.Clamp(MathF.Floor(c.z / CellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        return (x << 42) | (y << 21) | z;
    }

    public void Clear()
    {
        foreach (Cell c in cellList)
            foreach (Renderer r in c.Members) r.gridCell = null;
        cells.Clear();
        cellList.Clear();
    }
}
