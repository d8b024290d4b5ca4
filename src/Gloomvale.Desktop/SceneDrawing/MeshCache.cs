using System.Numerics;
using Raylib_cs;
using EngineMesh = Gloomvale.Engine.Mesh;

namespace Gloomvale.Desktop;

/// <summary>GPU meshes for the engine's meshes: shared primitives, and the project's own geometry uploaded per version.</summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public EngineMesh Source = null!;
        public int Version = int.MinValue;
        public Mesh Gpu;
        public bool Valid;
    }

    private readonly GpuScene gpu;
    private readonly Dictionary<int, Entry> custom = [];
    private readonly List<int> stale = [];
    private int frame;

    public MeshCache(GpuScene gpu) => this.gpu = gpu;

    /// <summary>The GPU mesh to draw, or false when the engine mesh has nothing drawable.</summary>
    public bool TryGet(EngineMesh? mesh, out Mesh gpuMesh)
    {
        gpuMesh = default;
        if (mesh is null || !Gloomvale.Engine.EngineObject.IsAlive(mesh)) return false;
        if (mesh.primitive is { } p)
        {
            gpuMesh = gpu.MeshOf(p switch
            {
                Gloomvale.Engine.PrimitiveType.Sphere => Primitive.Sphere,
                Gloomvale.Engine.PrimitiveType.Capsule => Primitive.Capsule,
                Gloomvale.Engine.PrimitiveType.Cylinder => Primitive.Cylinder,
                Gloomvale.Engine.PrimitiveType.Plane => Primitive.Plane,
                Gloomvale.Engine.PrimitiveType.Quad => Primitive.Quad,
                _ => Primitive.Cube,
            });
            return true;
        }
        int id = mesh.GetInstanceID();
        if (!custom.TryGetValue(id, out Entry? e))
        {
            e = new Entry { Source = mesh };
            custom[id] = e;
        }
        if (e.Version != mesh.version) Upload(e, mesh);
        gpuMesh = e.Gpu;
        return e.Valid;
    }

    private static unsafe void Upload(Entry e, EngineMesh m)
    {
        if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        e.Valid = false;
        e.Version = m.version;
        Gloomvale.Engine.Vector3[] v = m.vertices;
        int[] t = m.triangles;
        if (v.Length == 0 || t.Length < 3) return;
        if (v.Length > ushort.MaxValue)
        {
            Gloomvale.Engine.Log.Warning("Mesh " + m.name + " has " + v.Length + " vertices, more than the " + ushort.MaxValue + " one mesh can draw; it is not shown");
            return;
        }
        int triCount = t.Length / 3;
        var normals = new Vector3[v.Length];
        for (int i = 0; i < triCount; i++)
        {
            int a = t[3 * i], b = t[3 * i + 1], c = t[3 * i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length)
            {
                Gloomvale.Engine.Log.Warning("Mesh " + m.name + " has a triangle with a vertex index out of range; it is not shown");
                return;
            }
            Vector3 pa = ToNumerics(v[a]), pb = ToNumerics(v[b]), pc = ToNumerics(v[c]);
            Vector3 n = Vector3.Cross(pb - pa, pc - pa);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        var mesh = new Mesh(v.Length, triCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<float> pos = mesh.VerticesAs<float>(), nor = mesh.NormalsAs<float>(), uv = mesh.TexCoordsAs<float>();
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        Gloomvale.Engine.Vector2[] uvs = m.uv;
        for (int i = 0; i < v.Length; i++)
        {
            pos[3 * i] = v[i].x; pos[3 * i + 1] = v[i].y; pos[3 * i + 2] = v[i].z;
            Vector3 n = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
            nor[3 * i] = n.X; nor[3 * i + 1] = n.Y; nor[3 * i + 2] = n.Z;
            // Texture rows are uploaded top first, so v counts down from the top.
            if (i < uvs.Length) { uv[2 * i] = uvs[i].x; uv[2 * i + 1] = 1f - uvs[i].y; }
        }
        for (int i = 0; i < triCount * 3; i++) idx[i] = (ushort)t[i];
        Raylib.UploadMesh(ref mesh, false);
        e.Gpu = mesh;
        e.Valid = true;
    }

    private static Vector3 ToNumerics(Gloomvale.Engine.Vector3 v) => new(v.x, v.y, v.z);

    public void EndFrame()
    {
        if (++frame % 300 != 0) return;
        stale.Clear();
        foreach (KeyValuePair<int, Entry> kv in custom)
            if (!Gloomvale.Engine.EngineObject.IsAlive(kv.Value.Source)) stale.Add(kv.Key);
        foreach (int id in stale)
        {
            if (custom[id].Valid) Raylib.UnloadMesh(custom[id].Gpu);
            custom.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in custom.Values) if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        custom.Clear();
    }
}
