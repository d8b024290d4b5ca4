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
/// taken out and its merged meshes are rebuilt. Meshes already large (a map's merged walls) are drawn as they are.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Meshes with more vertices than this are not worth copying into a merged one.</summary>
    public const int MaxMemberVertices = 4096;

    private const float CellSize = 16f;

    internal sealed class Member(Renderer renderer)
    {
        public readonly Renderer Renderer = renderer;
        public int Pose;
        public int Layer;
        public EngineMesh? Mesh;
        public int MeshVersion;
        public Material?[] Slots = [];
        public Batch?[] Batches = [];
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
        if (mesh.primitive is null && mesh.vertices.Length > MaxMemberVertices) return null;
        return meshes.TryGet(mesh, out _) ? mesh : null;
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
        if (m.Slots.Length != n) { m.Slots = new Material?[n]; m.Batches = new Batch?[n]; }
        long cell = CellOf(r.bounds.center);
        for (int s = 0; s < n; s++)
        {
            Material? mat = r.GetSharedMaterial(s);
            m.Slots[s] = mat;
            m.Batches[s] = null;
            if (mat is null || !EngineObject.IsAlive(mat)) continue;
            var key = (mat.GetInstanceID(), m.Layer, cell);
            if (!batches.TryGetValue(key, out Batch? b))
            {
                b = new Batch(mat, m.Layer, cell);
                batches[key] = b;
                batchList.Add(b);
            }
            b.Members.Add(m);
            b.Dirty = true;
            m.Batches[s] = b;
        }
    }

    private static void Unfile(Member m)
    {
        for (int s = 0; s < m.Batches.Length; s++)
        {
            if (m.Batches[s] is not { } b) continue;
            b.Members.Remove(m);
            b.Dirty = true;
            m.Batches[s] = null;
        }
    }

    private void Drop(Member m)
    {
        Unfile(m);
        members.Remove(m.Renderer);
    }

    /// <summary>True when the renderer is drawn as part of a merged mesh.</summary>
    public bool Contains(Renderer r) => members.TryGetValue(r, out Member? m) && m.Batches.Length > 0;

    /// <summary>
    /// Marks the merged meshes of a renderer the camera sees; false when the renderer is not merged and is drawn
    /// on its own.
    /// </summary>
    public bool Mark(Renderer r, int stamp)
    {
        if (!members.TryGetValue(r, out Member? m)) return false;
        bool any = false;
        for (int s = 0; s < m.Batches.Length; s++)
        {
            if (m.Batches[s] is not { } b) continue;
            b.DrawStamp = stamp;
            any = true;
        }
        return any;
    }

    /// <summary>Every merged mesh group; the camera being drawn draws those marked with its stamp.</summary>
    public IReadOnlyList<Batch> All => batchList;

    private unsafe void Build(Batch b)
    {
        Free(b);
        b.Dirty = false;
        Version++;
        pos.Clear(); nor.Clear(); uv.Clear(); idx.Clear();
        Num.Vector3 sum = Num.Vector3.Zero;
        bool first = true;
        b.Closed = true;
        foreach (Member m in b.Members)
        {
            if (m.Mesh is null || !meshes.TryGet(m.Mesh, out RlMesh src)) continue;
            Bounds mb = m.Renderer.bounds;
            if (first) { b.Box = mb; first = false; } else b.Box.Encapsulate(mb);
            if (pos.Count / 3 + src.VertexCount > ushort.MaxValue) Flush(b);
            Num.Matrix4x4 model = SceneRenderer.ToNum(m.Renderer.transform.localToWorld);
            sum += new Num.Vector3(model.M14, model.M24, model.M34);
            // Normals go through the inverse transpose, so stretched boxes keep upright faces lit right.
            Num.Matrix4x4 linear = model;
            linear.M14 = linear.M24 = linear.M34 = 0f;
            if (!Num.Matrix4x4.Invert(linear, out Num.Matrix4x4 inv)) inv = Num.Matrix4x4.Identity;
            int baseIndex = pos.Count / 3;
            if (m.Mesh.primitive != PrimitiveType.Cube) b.Closed = false;
            bool mirrored = model.GetDeterminant() < 0f;
            Span<float> v = src.VerticesAs<float>(), n = src.NormalsAs<float>(), t = src.TexCoordsAs<float>();
            for (int i = 0; i < src.VertexCount; i++)
            {
                float x = v[3 * i], y = v[3 * i + 1], z = v[3 * i + 2];
                pos.Add(model.M11 * x + model.M12 * y + model.M13 * z + model.M14);
                pos.Add(model.M21 * x + model.M22 * y + model.M23 * z + model.M24);
                pos.Add(model.M31 * x + model.M32 * y + model.M33 * z + model.M34);
                float nx = n.Length > 0 ? n[3 * i] : 0f, ny = n.Length > 0 ? n[3 * i + 1] : 1f, nz = n.Length > 0 ? n[3 * i + 2] : 0f;
                var wn = new Num.Vector3(inv.M11 * nx + inv.M21 * ny + inv.M31 * nz, inv.M12 * nx + inv.M22 * ny + inv.M32 * nz, inv.M13 * nx + inv.M23 * ny + inv.M33 * nz);
                wn = wn.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(wn) : Num.Vector3.UnitY;
                nor.Add(wn.X); nor.Add(wn.Y); nor.Add(wn.Z);
                uv.Add(t.Length > 0 ? t[2 * i] : 0f); uv.Add(t.Length > 0 ? t[2 * i + 1] : 0f);
            }
            Span<ushort> si = src.IndicesAs<ushort>();
            int corners = si.Length > 0 ? src.TriangleCount * 3 : src.VertexCount;
            for (int i = 0; i + 2 < corners; i += 3)
            {
                int a = si.Length > 0 ? si[i] : i, c1 = si.Length > 0 ? si[i + 1] : i + 1, c2 = si.Length > 0 ? si[i + 2] : i + 2;
                // A mirror turns a triangle's winding; turning it back keeps the merged mesh wound one way.
                if (mirrored) (c1, c2) = (c2, c1);
                idx.Add((ushort)(baseIndex + a)); idx.Add((ushort)(baseIndex + c1)); idx.Add((ushort)(baseIndex + c2));
            }
        }
        Flush(b);
        b.Centre = b.Members.Count > 0 ? sum / b.Members.Count : Num.Vector3.Zero;
    }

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

    private static long CellOf(Vector3 c)
    {
        long x = (long)Math.Clamp(MathF.Floor(c.x / CellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        long y = (long)Math.Clamp(MathF.Floor(c.y / CellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
        long z = (long)Math.Clamp(MathF.Floor(c.z / CellSize), -1_000_000f, 1_000_000f) & 0x1FFFFF;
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
