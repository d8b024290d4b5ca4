/*
 * Builds the vertex data of the basic shapes in code and uploads each as a raylib mesh. Each shape
 * method fills a Builder with vertices and triangles, and the Builder's Upload copies these lists
 * into the mesh's arrays and sends them to the GPU, which needs an open window. Nothing is cached:
 * every call makes a new mesh, and the caller has to unload it. Sphere and capsule share one
 * routine, and the plane comes from a general grid.
 */
using System.Numerics;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>The engine's primitive shapes as GPU meshes, in the engine's own local coordinates and sizes.</summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// Positions, Normals and Uvs run in parallel and grow only through Add, so one index fits all
    /// three.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        /// <summary>
        /// 16-bit, as raylib meshes index that way, so a shape must stay within 65536 vertices.
        /// </summary>
        public readonly List<ushort> Indices = [];

        /// <summary>
        /// Returns the new vertex's index, for use in the triangles.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>
        /// Give the corners in order around the edge. The two triangles share the diagonal from a
        /// to c, and corners given crosswise would overlap instead of filling the quad.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
            Indices.Add((ushort)a); Indices.Add((ushort)c); Indices.Add((ushort)d);
        }

        public unsafe Mesh Upload()
        {
            // Takes the triangle count from the indices, so their number must be a multiple of
            // three.
            var mesh = new Mesh(Positions.Count, Indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            Span<float> v = mesh.VerticesAs<float>(), n = mesh.NormalsAs<float>(), t = mesh.TexCoordsAs<float>();
            Span<ushort> idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < Positions.Count; i++)
            {
                v[3 * i] = Positions[i].X; v[3 * i + 1] = Positions[i].Y; v[3 * i + 2] = Positions[i].Z;
                n[3 * i] = Normals[i].X; n[3 * i + 1] = Normals[i].Y; n[3 * i + 2] = Normals[i].Z;
                t[2 * i] = Uvs[i].X; t[2 * i + 1] = Uvs[i].Y;
            }
            for (int i = 0; i < Indices.Count; i++) idx[i] = Indices[i];
            // False asks for static buffers, as the shapes don't change after this.
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var b = new Builder();
        // Each face gets four vertices of its own, 24 in all. Shared corners could hold only one
        // normal and would round off the lighting at the edges.
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            // The face's up direction must not be parallel to its normal, or the cross product
            // below would be zero. Top and bottom therefore use X.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // For the +X face u is +Y and r becomes -Z, so the first corner lands at (0.5, -0.5,
            // 0.5).
            Vector3 r = Vector3.Cross(u, n);
            Vector3 c = n * 0.5f;
            // v is 1 on the lower edge and 0 on the upper one, since texture rows are stored from
            // the top.
            int a = b.Add(c - r * 0.5f - u * 0.5f, n, new Vector2(0, 1));
            int bb = b.Add(c + r * 0.5f - u * 0.5f, n, new Vector2(1, 1));
            int cc = b.Add(c + r * 0.5f + u * 0.5f, n, new Vector2(1, 0));
            int d = b.Add(c - r * 0.5f + u * 0.5f, n, new Vector2(0, 0));
            b.Quad(a, bb, cc, d);
        }
        return b.Upload();
    }

    /// <summary>A 10 by 10 plane in XZ facing +Y.</summary>
    public static Mesh Plane() => Grid(10f, 10);

    /// <summary>A 1 by 1 quad in XY facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad()
    {
        var b = new Builder();
        Vector3 n = -Vector3.UnitZ;
        // v is 1 at the bottom here too, matching the cube's faces.
        int a = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        int bb = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int c = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int d = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(a, bb, c, d);
        return b.Upload();
    }

    private static Mesh Grid(float size, int cells)
    {
        // Subdivided so per-vertex work (and fog) stays smooth on large floors.
        var b = new Builder();
        // One more vertex than cells each way, so 10 cells give 121 vertices. They are stored row
        // by row along z, with x running fastest, which the index arithmetic below relies on.
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(-size / 2 + size * x / cells, 0, -size / 2 + size * z / cells), Vector3.UnitY, new Vector2((float)x / cells, 1 - (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 10 cells a row is 11 vertices long. The cell at x 2, z 3 starts at vertex
                // 35, and its corners are 35, 46, 47 and 36.
                int i = z * (cells + 1) + x;
                b.Quad(i, i + cells + 1, i + cells + 2, i + 1);
            }
        return b.Upload();
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere() => Capsule(0f, 0.5f);

    /// <summary>A capsule along Y: height 2 overall, radius 0.5 (a sphere when the body length is 0).</summary>
    public static Mesh Capsule() => Capsule(1f, 0.5f);

    private static Mesh Capsule(float bodyLength, float radius)
    {
        var b = new Builder();
        // rings must stay even, so that ring rings / 2 lies exactly on the equator, where the
        // shape is split for the body.
        const int slices = 24, rings = 16;
        float half = bodyLength / 2;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            // Moves the upper half up and the lower half down by half the body length. The equator
            // ring counts as upper.
            float offset = r <= rings / 2 ? half : -half;
            // The last column repeats the first position with u at 1. Without it the final strip
            // would run the texture backwards from near 1 to 0.
            for (int k = 0; k <= slices; k++)
            {
                float theta = 2 * MathF.PI * k / slices;
                // The direction from the sphere's centre is the normal, and the vertical shift
                // does not change it.
                var n = new Vector3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                b.Add(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)k / slices, (float)r / rings));
            }
            // Skipped for a sphere, where this ring would fall on top of the equator just added.
            if (bodyLength > 0 && r == rings / 2)
            {
                // A second equator ring starts the lower half, so the straight body is drawn between them.
                for (int k = 0; k <= slices; k++)
                {
                    float theta = 2 * MathF.PI * k / slices;
                    var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                    b.Add(n * radius + new Vector3(0, -half, 0), n, new Vector2((float)k / slices, (float)r / rings));
                }
            }
        }
        // Counted from the vertices, because the capsule has one ring more: 425 vertices make 17
        // rings for the sphere, 450 make 18 for the capsule.
        int ringCount = b.Positions.Count / (slices + 1);
        for (int r = 0; r < ringCount - 1; r++)
            for (int k = 0; k < slices; k++)
            {
                // Ring 1, slice 2 starts at vertex 27, and its corners are 27, 28, 53 and 52. At
                // the poles a whole ring falls on one point, so one triangle of each quad there
                // has no area.
                int i = r * (slices + 1) + k;
                b.Quad(i, i + 1, i + slices + 2, i + slices + 1);
            }
        return b.Upload();
    }

    /// <summary>A cylinder along Y: height 2, radius 0.5, with caps.</summary>
    public static Mesh Cylinder()
    {
        var b = new Builder();
        const int slices = 24;
        // Adds top and bottom vertices in pairs, so column k has its top at 2k and its bottom at
        // 2k + 1. The 25th column repeats the first position to close the texture.
        for (int k = 0; k <= slices; k++)
        {
            float theta = 2 * MathF.PI * k / slices;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Add(n * 0.5f + new Vector3(0, 1, 0), n, new Vector2((float)k / slices, 0));
            b.Add(n * 0.5f - new Vector3(0, 1, 0), n, new Vector2((float)k / slices, 1));
        }
        // For k = 0 the corners are 0, 2, 3 and 1: top, next top, next bottom, bottom.
        for (int k = 0; k < slices; k++) b.Quad(2 * k, 2 * k + 2, 2 * k + 3, 2 * k + 1);
        // The caps need their own rim vertices, as their normals point along Y while those of the
        // side point outwards.
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            // Taken after the centre is added, so it is the index of the first rim vertex.
            int first = b.Positions.Count;
            for (int k = 0; k <= slices; k++)
            {
                // The same angle gives position and texture coordinates, so the cap shows a round
                // cut-out from the middle of the texture.
                float theta = 2 * MathF.PI * k / slices;
                b.Add(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), n, new Vector2(0.5f + MathF.Cos(theta) / 2, 0.5f + MathF.Sin(theta) / 2));
            }
            for (int k = 0; k < slices; k++)
            {
                // A fan of 24 triangles around the centre. The rim has 25 vertices, so first + k +
                // 1 stays in the cap's own range for the last one.
                b.Indices.Add((ushort)centre); b.Indices.Add((ushort)(first + k)); b.Indices.Add((ushort)(first + k + 1));
            }
        }
        return b.Upload();
    }
}
