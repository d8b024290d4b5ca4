using Gloomvale.Engine;
using Raylib_cs;
using Num = System.Numerics;
using EngineMesh = Gloomvale.Engine.Mesh;
using Material = Gloomvale.Engine.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Gloomvale.Desktop;

/// <summary>
/// Static renderers merged into few meshes: by material, layer and a coarse cell of the map, in world space. A
/// merged mesh is drawn when a camera sees any of its members, so the draw calls follow the materials in view,
/// not the objects. A member that moves, changes material, mesh or layer, or stops being static or drawn, is
/// taken out and its merged meshes are rebuilt. Meshes already large (a map's merged walls) are cut along finer cells.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Meshes with more vertices than this are not worth copying into a merged one.</summary>
    public const int MaxMemberVertices = 4096;

    private const float CellSize = 16f;

    /// <summary>
    /// The cells a large mesh is cut along: the level's walls and floors fill most of the view, and every light that
    /// reaches a piece is worked out over all of its pixels, so smaller pieces take fewer lamps each (under a software
    /// rasteriser about half the drawing time of the school).
    /// </summary>
    private const float FineCellSize = 8f;

    internal sealed class Member(Renderer renderer)
    {
        public readonly Renderer Renderer = renderer;
        public int Pose;
        public int Layer;
        public EngineMesh? Mesh;
        public int MeshVersion;
        public Material?[] Slots = [];
        public readonly List<Batch> Batches = [];

        /// <summary>A large mesh, cut along the cells its triangles lie in (so each piece is culled and lit on its own).</summary>
        public bool Split;
        public int Seen;
    }

    internal sealed class Batch(Material material, int layer, long cell)
    {
        public readonly Material Material = material;
        public readonly int Layer = layer;
        public readonly long Cell = cell;
        public readonly List<Member> Members = [];
        public readonly List<RlMesh> Gpu = [];
        public Num.Vector3 Centre;
        public Bounds Box;

        /// <summary>Every member is a box, wound outward (mirrored members are turned back), so inner faces can be skipped.</summary>
        public bool Closed;
        public bool Dirty = true;
        public int DrawStamp = -1;
    }

    private readonly MeshCache meshes;
    private readonly Dictionary<Renderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int Material, int Layer, long Cell), Batch> batches = [];
    private readonly List<Batch> batchList = [];
    private readonly List<Member> gone = [];
    private readonly List<float> pos = [], nor = [], uv = [];
    private readonly List<ushort> idx = [];
    private int frame;

    public StaticBatches(MeshCache meshes) => this.meshes = meshes;

    public int BatchCount => batchList.Count;

    public int MemberCount => members.Count;

    /// <summary>Bumped whenever a merged mesh is rebuilt (lights whose shadows follow the static geometry watch it).</summary>
    public int Version { get; private set; }

    /// <summary>Brings the merged meshes up to date with the renderers of this frame.</summary>
    public void Update(IReadOnlyList<Renderer> all)
    {
        frame++;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (!r || !r.isActiveAndEnabled) continue;
            bool known = members.TryGetValue(r, out Member? m);
            EngineMesh? mesh = Eligible(r);
            if (mesh is null)
            {
                if (known) Drop(m!);
                continue;
            }
            if (!known)
            {
                m = new Member(r);
                members[r] = m;
                File(m, mesh);
            }
            else if (Changed(m!, mesh))
            {
                Unfile(m!);
                File(m!, mesh);
            }
            m!.Seen = frame;
        }
        gone.Clear();
        foreach (Member m in members.Values) if (m.Seen != frame) gone.Add(m);
        foreach (Member m in gone) Drop(m);
        for (int i = batchList.Count - 1; i >= 0; i--)
        {
            Batch b = batchList[i];
            if (!b.Dirty) continue;
            if (b.Members.Count == 0)
            {
                Free(b);
                batches.Remove((b.Material.GetInstanceID(), b.Layer, b.Cell));
                batchList.RemoveAt(i);
                Version++;
                continue;
            }
            Build(b);
        }
    }

    /// <summary>The mesh to merge, or null when the renderer is drawn on its own.</summary>
    private EngineMesh? Eligible(Renderer r)
    {
        if (!r.gameObject.isStatic || r is not MeshRenderer || r.materialCount == 0) return null;
        EngineMesh? mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || !EngineObject.IsAlive(mesh)) return null;
        return meshes.TryGetParts(mesh, out _) ? mesh : null;
    }

    private static bool Changed(Member m, EngineMesh mesh)
    {
        Renderer r = m.Renderer;
        if (r.transform.version != m.Pose || r.gameObject.layer != m.Layer || !ReferenceEquals(mesh, m.Mesh) || mesh.version != m.MeshVersion) return true;
        if (r.materialCount != m.Slots.Length) return true;
        for (int s = 0; s < m.Slots.Length; s++)
            if (!ReferenceEquals(r.GetSharedMaterial(s), m.Slots[s])) return true;
        return false;
    }

    private void File(Member m, EngineMesh mesh)
    {
        Renderer r = m.Renderer;
        m.Pose = r.transform.version;
        m.Layer = r.gameObject.layer;
        m.Mesh = mesh;
        m.MeshVersion = mesh.version;
        int n = r.materialCount;
        if (m.Slots.Length != n) m.Slots = new Material?[n];
        m.Batches.Clear();
        Bounds world = r.bounds;
        Vector3 extent = world.size;
        m.Split = mesh.primitive is null && (mesh.vertices.Length > MaxMemberVertices || extent.x > CellSize || extent.y > CellSize || extent.z > CellSize);
        List<long> cells = m.Split ? CellsOf(m, mesh) : [CellOf(world.center)];
        for (int s = 0; s < n; s++)
        {
            Material? mat = r.GetSharedMaterial(s);
            m.Slots[s] = mat;
            if (mat is null || !EngineObject.IsAlive(mat)) continue;
            foreach (long cell in cells)
            {
                var key = (mat.GetInstanceID(), m.Layer, cell);
                if (!batches.TryGetValue(key, out Batch? b))
                {
                    b = new Batch(mat, m.Layer, cell);
                    batches[key] = b;
                    batchList.Add(b);
                }
                if (b.Members.Contains(m)) continue;
                b.Members.Add(m);
                b.Dirty = true;
                m.Batches.Add(b);
            }
        }
    }

    /// <summary>The cells the triangles of a large mesh lie in, by their centres.</summary>
    private List<long> CellsOf(Member m, EngineMesh mesh)
    {
        var found = new List<long>();
        if (!meshes.TryGetParts(mesh, out RlMesh[] parts)) return found;
        Num.Matrix4x4 model = SceneRenderer.ToNum(m.Renderer.transform.localToWorld);
        foreach (RlMesh part in parts) ForEachTriangle(part, model, (a, b, c) =>
        {
            long cell = FineCellOf((a + b + c) / 3f);
            if (!found.Contains(cell)) found.Add(cell);
        });
        return found;
    }

    private static void ForEachTriangle(RlMesh part, in Num.Matrix4x4 model, Action<Num.Vector3, Num.Vector3, Num.Vector3> each)
    {
        Span<float> v = part.VerticesAs<float>();
        Span<ushort> si = part.IndicesAs<ushort>();
        int corners = si.Length > 0 ? part.TriangleCount * 3 : part.VertexCount;
        for (int i = 0; i + 2 < corners; i += 3)
        {
            int a = si.Length > 0 ? si[i] : i, b = si.Length > 0 ? si[i + 1] : i + 1, c = si.Length > 0 ? si[i + 2] : i + 2;
            each(Point(v, a, model), Point(v, b, model), Point(v, c, model));
        }
    }

    private static Num.Vector3 Point(Span<float> v, int i, in Num.Matrix4x4 m)
    {
        float x = v[3 * i], y = v[3 * i + 1], z = v[3 * i + 2];
        return new Num.Vector3(m.M11 * x + m.M12 * y + m.M13 * z + m.M14, m.M21 * x + m.M22 * y + m.M23 * z + m.M24, m.M31 * x + m.M32 * y + m.M33 * z + m.M34);
    }

    /// <summary>The fine cell of a large mesh's triangle; marked apart from the cells of whole members.</summary>
    private static long FineCellOf(Num.Vector3 p) => CellOf(new Vector3(p.X, p.Y, p.Z), FineCellSize) | long.MinValue;

    private static void Unfile(Member m)
    {
        foreach (Batch b in m.Batches)
        {
            b.Members.Remove(m);
            b.Dirty = true;
        }
        m.Batches.Clear();
    }

    private void Drop(Member m)
    {
        Unfile(m);
        members.Remove(m.Renderer);
    }

    /// <summary>True when the renderer is drawn as part of a merged mesh.</summary>
    public bool Contains(Renderer r) => members.TryGetValue(r, out Member? m) && m.Batches.Count > 0;

    /// <summary>
    /// Marks the merged meshes of a renderer the camera sees; false when the renderer is not merged and is drawn
    /// on its own.
    /// </summary>
    public bool Mark(Renderer r, int stamp)
    {
        if (!members.TryGetValue(r, out Member? m)) return false;
        foreach (Batch b in m.Batches) b.DrawStamp = stamp;
        return m.Batches.Count > 0;
    }

    /// <summary>Every merged mesh group; the camera being drawn draws those marked with its stamp.</summary>
    public IReadOnlyList<Batch> All => batchList;

    private void Build(Batch b)
    {
        Free(b);
        b.Dirty = false;
        Version++;
        pos.Clear(); nor.Clear(); uv.Clear(); idx.Clear();
        b.Closed = true;
        var min = new Num.Vector3(float.MaxValue);
        var max = new Num.Vector3(float.MinValue);
        foreach (Member m in b.Members)
        {
            if (m.Mesh is null || !meshes.TryGetParts(m.Mesh, out RlMesh[] parts)) continue;
            Num.Matrix4x4 model = SceneRenderer.ToNum(m.Renderer.transform.localToWorld);
            // Normals go through the inverse transpose, so stretched boxes keep upright faces lit right.
            Num.Matrix4x4 linear = model;
            linear.M14 = linear.M24 = linear.M34 = 0f;
            if (!Num.Matrix4x4.Invert(linear, out Num.Matrix4x4 inv)) inv = Num.Matrix4x4.Identity;
            if (m.Mesh.primitive != PrimitiveType.Cube) b.Closed = false;
            bool mirrored = model.GetDeterminant() < 0f;
            foreach (RlMesh src in parts) AddPart(b, m.Split, src, model, inv, mirrored, ref min, ref max);
        }
        Flush(b);
        b.Box = min.X <= max.X ? new Bounds(ToEngine((min + max) * 0.5f), ToEngine(max - min)) : default;
        b.Centre = (min + max) * 0.5f;
    }

    private int[] remap = [];

    /// <summary>Copies a part's triangles in world space (those in the batch's cell, for a cut mesh), sharing vertices.</summary>
    private void AddPart(Batch b, bool split, RlMesh src, in Num.Matrix4x4 model, in Num.Matrix4x4 inv, bool mirrored, ref Num.Vector3 min, ref Num.Vector3 max)
    {
        Span<float> v = src.VerticesAs<float>(), n = src.NormalsAs<float>(), t = src.TexCoordsAs<float>();
        Span<ushort> si = src.IndicesAs<ushort>();
        if (remap.Length < src.VertexCount) remap = new int[src.VertexCount];
        Array.Fill(remap, -1, 0, src.VertexCount);
        int corners = si.Length > 0 ? src.TriangleCount * 3 : src.VertexCount;
        Span<int> tri = stackalloc int[3];
        for (int i = 0; i + 2 < corners; i += 3)
        {
            tri[0] = si.Length > 0 ? si[i] : i;
            tri[1] = si.Length > 0 ? si[i + 1] : i + 1;
            tri[2] = si.Length > 0 ? si[i + 2] : i + 2;
            if (split && FineCellOf((Point(v, tri[0], model) + Point(v, tri[1], model) + Point(v, tri[2], model)) / 3f) != b.Cell) continue;
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[tri[k]] < 0) fresh++;
            if (pos.Count / 3 + fresh > ushort.MaxValue)
            {
                Flush(b);
                Array.Fill(remap, -1, 0, src.VertexCount);
            }
            for (int k = 0; k < 3; k++)
            {
                int vi = tri[k];
                if (remap[vi] >= 0) continue;
                remap[vi] = pos.Count / 3;
                Num.Vector3 p = Point(v, vi, model);
                min = Num.Vector3.Min(min, p);
                max = Num.Vector3.Max(max, p);
                pos.Add(p.X); pos.Add(p.Y); pos.Add(p.Z);
                float nx = n.Length > 0 ? n[3 * vi] : 0f, ny = n.Length > 0 ? n[3 * vi + 1] : 1f, nz = n.Length > 0 ? n[3 * vi + 2] : 0f;
                var wn = new Num.Vector3(inv.M11 * nx + inv.M21 * ny + inv.M31 * nz, inv.M12 * nx + inv.M22 * ny + inv.M32 * nz, inv.M13 * nx + inv.M23 * ny + inv.M33 * nz);
                wn = wn.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(wn) : Num.Vector3.UnitY;
                nor.Add(wn.X); nor.Add(wn.Y); nor.Add(wn.Z);
                uv.Add(t.Length > 0 ? t[2 * vi] : 0f); uv.Add(t.Length > 0 ? t[2 * vi + 1] : 0f);
            }
            // A mirror turns a triangle's winding; turning it back keeps the merged mesh wound one way.
            idx.Add((ushort)remap[tri[0]]);
            idx.Add((ushort)remap[mirrored ? tri[2] : tri[1]]);
            idx.Add((ushort)remap[mirrored ? tri[1] : tri[2]]);
        }
    }

    private static Vector3 ToEngine(Num.Vector3 v) => new(v.X, v.Y, v.Z);

    private unsafe void Flush(Batch b)
    {
        int vc = pos.Count / 3;
        if (vc == 0 || idx.Count < 3) { pos.Clear(); nor.Clear(); uv.Clear(); idx.Clear(); return; }
        var mesh = new RlMesh(vc, idx.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos).CopyTo(mesh.VerticesAs<float>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nor).CopyTo(mesh.NormalsAs<float>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv).CopyTo(mesh.TexCoordsAs<float>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx).CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        b.Gpu.Add(mesh);
        pos.Clear(); nor.Clear(); uv.Clear(); idx.Clear();
    }

    private static void Free(Batch b)
    {
        foreach (RlMesh m in b.Gpu) Raylib.UnloadMesh(m);
        b.Gpu.Clear();
    }

    private static long CellOf(Vector3 c) => CellOf(c, CellSize);

    private static long CellOf(Vector3 c, float cellSize)
    {
        long x = (long)Math.Clamp(MathF.Floor(c.x / cellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        long y = (long)Math.Clamp(MathF.Floor(c.y / cellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        long z = (long)Math.Clamp(MathF.Floor(c.z / cellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        return (x << 42) | (y << 21) | z;
    }

    public void Dispose()
    {
        foreach (Batch b in batchList) Free(b);
        batchList.Clear();
        batches.Clear();
        members.Clear();
    }
}
