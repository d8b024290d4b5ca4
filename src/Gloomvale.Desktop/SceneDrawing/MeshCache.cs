/*
 * Turns engine meshes into GPU meshes on demand and keeps them for later draws. A lookup sends a
 * primitive to the shared meshes of GpuScene; other geometry gets an entry by instance id and is
 * uploaded again when its version number differs from the stored one. Upload computes the normals
 * itself and splits meshes too big for 16-bit indices. Call EndFrame once per frame, as it
 * releases entries whose engine mesh is no longer alive. Only the custom meshes are freed here,
 * not the shared primitives.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Gloomvale.Engine.Mesh;

namespace Gloomvale.Desktop;

/// <summary>
/// GPU meshes for the engine's meshes: shared primitives, and the project's own geometry uploaded per version. A
/// mesh with more vertices than one draw can index is uploaded in parts.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        /// <summary>
        /// Kept so EndFrame can ask whether the engine mesh is still alive.
        /// </summary>
        public EngineMesh Source = null!;
        /// <summary>
        /// The start value differs from any ordinary version, so a new entry is uploaded at its
        /// first lookup.
        /// </summary>
        public int Version = int.MinValue;
        /// <summary>
        /// The same mesh as Parts[0], not a second one. Free unloads through Parts only; unloading
        /// this as well would release it twice.
        /// </summary>
        public Mesh Gpu;
        public Mesh[] Parts = [];
        /// <summary>
        /// False until an upload succeeds, and again after one that finds nothing drawable.
        /// </summary>
        public bool Valid;
    }

    private readonly GpuScene gpu;
    private readonly Dictionary<int, Entry> custom = [];
    private readonly List<int> stale = [];
    private readonly Mesh[][] primitiveParts;
    private int frame;

    public MeshCache(GpuScene gpu)
    {
        this.gpu = gpu;
        // The number of a Primitive is the index here, so the six shapes PrimitiveOf returns must
        // keep the values 0 to 5.
        primitiveParts = new Mesh[6][];
        // Built once, so TryGetParts can return an array for a primitive without allocating one
        // per draw.
        for (int i = 0; i < primitiveParts.Length; i++) primitiveParts[i] = [gpu.MeshOf((Primitive)i)];
    }

    /// <summary>Every GPU part of the mesh (one unless it is very large), or false when it has nothing drawable.</summary>
    public bool TryGetParts(EngineMesh? mesh, out Mesh[] parts)
    {
        parts = [];
        // Does the null and liveness checks and any upload, so the entry read below is sure to
        // exist and be current.
        if (!TryGet(mesh, out _)) return false;
        if (mesh!.primitive is { } p)
        {
            parts = primitiveParts[(int)PrimitiveOf(p)];
            return true;
        }
        // This is the entry's own array. Don't hold on to it: the next upload or sweep unloads the
        // meshes in it.
        parts = custom[mesh.GetInstanceID()].Parts;
        return true;
    }

    /// <summary>The GPU mesh to draw (the first part of a very large one), or false when the engine mesh has nothing drawable.</summary>
    public bool TryGet(EngineMesh? mesh, out Mesh gpuMesh)
    {
        gpuMesh = default;
        if (mesh is null || !Gloomvale.Engine.EngineObject.IsAlive(mesh)) return false;
        if (mesh.primitive is { } p)
        {
            gpuMesh = gpu.MeshOf(PrimitiveOf(p));
            return true;
        }
        int id = mesh.GetInstanceID();
        if (!custom.TryGetValue(id, out Entry? e))
        {
            e = new Entry { Source = mesh };
            custom[id] = e;
        }
        // An edit to the geometry is seen only through a changed version number.
        if (e.Version != mesh.version) Upload(e, mesh);
        // Use gpuMesh only when the result is true, because Free clears Valid but leaves Gpu as it
        // was.
        gpuMesh = e.Gpu;
        return e.Valid;
    }

    /// <summary>
    /// A type not listed is drawn as a cube, and so is the cube itself.
    /// </summary>
    private static Primitive PrimitiveOf(Gloomvale.Engine.PrimitiveType p) => p switch
    {
        Gloomvale.Engine.PrimitiveType.Sphere => Primitive.Sphere,
        Gloomvale.Engine.PrimitiveType.Capsule => Primitive.Capsule,
        Gloomvale.Engine.PrimitiveType.Cylinder => Primitive.Cylinder,
        Gloomvale.Engine.PrimitiveType.Plane => Primitive.Plane,
        Gloomvale.Engine.PrimitiveType.Quad => Primitive.Quad,
        _ => Primitive.Cube,
    };

    private static void Upload(Entry e, EngineMesh m)
    {
        // Comes first, so each early return below leaves the entry empty and not valid.
        Free(e);
        // Stored before the checks, so a broken mesh is reported once per version and not at every
        // lookup.
        e.Version = m.version;
        Gloomvale.Engine.Vector3[] v = m.vertices;
        int[] t = m.triangles;
        if (v.Length == 0 || t.Length < 3) return;
        // One or two indices left over at the end are ignored: 7 indices make 2 triangles.
        int triCount = t.Length / 3;
        var normals = new Vector3[v.Length];
        for (int i = 0; i < triCount; i++)
        {
            int a = t[3 * i], b = t[3 * i + 1], c = t[3 * i + 2];
            // The cast turns a negative index into a huge number, so one comparison catches both
            // ends. A single bad triangle rejects the whole mesh.
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length)
            {
                Gloomvale.Engine.Log.Warning("Mesh " + m.name + " has a triangle with a vertex index out of range; it is not shown");
                return;
            }
            Vector3 pa = ToNumerics(v[a]), pb = ToNumerics(v[b]), pc = ToNumerics(v[c]);
            // The cross product is as long as twice the triangle's area, so large triangles weigh
            // more in the average. Vertices shared by triangles come out smooth; a hard edge needs
            // separate vertices.
            Vector3 n = Vector3.Cross(pb - pa, pc - pa);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        var parts = new List<Mesh>();
        if (v.Length <= ushort.MaxValue)
        {
            // Vertex i stays vertex i, so the mesh's own triangle list can be used unchanged.
            var all = new int[v.Length];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            parts.Add(UploadPart(m, normals, all, t, 0, triCount));
        }
        else
        {
            // Too many vertices for 16-bit indices: runs of triangles, each with the vertices it uses.
            var remap = new int[v.Length];
            // remap gives a source vertex's index within the current part, or -1 when the part
            // doesn't have it yet.
            Array.Fill(remap, -1);
            // used lists the part's source vertices in order, and local holds its triangles as
            // positions in that list.
            var used = new List<int>();
            var local = new List<int>();
            for (int i = 0; i < triCount; i++)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (remap[t[3 * i + k]] < 0) fresh++;
                // A part is closed before a triangle would overfill it: with 65534 vertices used,
                // a triangle bringing 2 new ones starts the next part.
                if (used.Count + fresh > ushort.MaxValue)
                {
                    parts.Add(UploadPart(m, normals, [.. used], [.. local], 0, local.Count / 3));
                    // Resets only the entries this part touched. A vertex needed again is copied
                    // into the next part with the same normal, as normals were summed before the
                    // split, so no seam shows in the lighting.
                    foreach (int u in used) remap[u] = -1;
                    used.Clear();
                    local.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int src = t[3 * i + k];
                    if (remap[src] < 0) { remap[src] = used.Count; used.Add(src); }
                    local.Add(remap[src]);
                }
            }
            // Uploads the last run, which no overflow has closed.
            if (local.Count > 0) parts.Add(UploadPart(m, normals, [.. used], [.. local], 0, local.Count / 3));
        }
        e.Parts = [.. parts];
        // There is at least one part here, because fewer than three indices returned earlier.
        e.Gpu = e.Parts[0];
        e.Valid = true;
    }

    /// <summary>One GPU mesh of the given source vertices, with triangles indexing into that list.</summary>
    private static unsafe Mesh UploadPart(EngineMesh m, Vector3[] normals, int[] sourceVertices, int[] triangles, int firstTriangle, int triCount)
    {
        Gloomvale.Engine.Vector3[] v = m.vertices;
        Gloomvale.Engine.Vector2[] uvs = m.uv;
        var mesh = new Mesh(sourceVertices.Length, triCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<float> pos = mesh.VerticesAs<float>(), nor = mesh.NormalsAs<float>(), uv = mesh.TexCoordsAs<float>();
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < sourceVertices.Length; i++)
        {
            int s = sourceVertices[i];
            pos[3 * i] = v[s].x; pos[3 * i + 1] = v[s].y; pos[3 * i + 2] = v[s].z;
            // A vertex used by no triangle, or only by ones without area, has a zero sum that
            // cannot be normalised, so it points up.
            Vector3 n = normals[s].LengthSquared() > 0 ? Vector3.Normalize(normals[s]) : Vector3.UnitY;
            nor[3 * i] = n.X; nor[3 * i + 1] = n.Y; nor[3 * i + 2] = n.Z;
            // Texture rows are uploaded top first, so v counts down from the top.
            if (s < uvs.Length) { uv[2 * i] = uvs[s].x; uv[2 * i + 1] = 1f - uvs[s].y; }
        }
        // The cast loses nothing, since Upload passes at most 65535 vertices per part.
        for (int i = 0; i < triCount * 3; i++) idx[i] = (ushort)triangles[firstTriangle * 3 + i];
        // False asks for static buffers: changed geometry gets a new mesh and is not written into
        // this one.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Free(Entry e)
    {
        // UnloadMesh releases the GPU buffers and the CPU arrays. Parts is emptied next, so a
        // second call does nothing.
        foreach (Mesh p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = [];
        e.Valid = false;
    }

    private static Vector3 ToNumerics(Gloomvale.Engine.Vector3 v) => new(v.x, v.y, v.z);

    public void EndFrame()
    {
        // Sweeps on every 300th call, about every 5 seconds at 60 frames per second. A dead mesh
        // keeps its GPU memory until then.
        if (++frame % 300 != 0) return;
        stale.Clear();
        foreach (KeyValuePair<int, Entry> kv in custom)
            if (!Gloomvale.Engine.EngineObject.IsAlive(kv.Value.Source)) stale.Add(kv.Key);
        foreach (int id in stale)
        {
            Free(custom[id]);
            custom.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in custom.Values) Free(e);
        custom.Clear();
    }
}
