namespace Gloomvale.Engine;

/// <summary>
/// A mesh the backend draws: one of the primitives, or the project's own triangles. Local bounds are
/// those of the unit primitive (the plane is 10 by 10, the others fit a unit cube; the capsule is 2 tall).
/// </summary>
public sealed class Mesh : EngineObject
{
    public Mesh() { name = "Mesh"; }

    public Mesh(PrimitiveType primitive)
    {
        this.primitive = primitive;
        name = primitive.ToString();
        bounds = PrimitiveBounds(primitive);
    }

    public PrimitiveType? primitive { get; }

    /// <summary>Custom geometry (unused for primitives).</summary>
    public Vector3[] vertices { get; private set; } = [];
    public int[] triangles { get; private set; } = [];
    public Vector2[] uv { get; private set; } = [];

    public Bounds bounds { get; set; }

    public int version { get; private set; }

    public void SetGeometry(Vector3[] newVertices, int[] newTriangles, Vector2[]? newUv = null)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newTriangles);
        vertices = newVertices;
        triangles = newTriangles;
        uv = newUv ?? [];
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    private static readonly Dictionary<PrimitiveType, Mesh> shared = [];

    /// <summary>The shared mesh of a primitive kind.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        if (!shared.TryGetValue(type, out Mesh? m))
        {
            m = new Mesh(type);
            shared[type] = m;
        }
        return m;
    }

    private static Bounds PrimitiveBounds(PrimitiveType p) => p switch
    {
        PrimitiveType.Plane => new Bounds(Vector3.zero, new Vector3(10f, 0f, 10f)),
        PrimitiveType.Quad => new Bounds(Vector3.zero, new Vector3(1f, 1f, 0f)),
        PrimitiveType.Capsule => new Bounds(Vector3.zero, new Vector3(1f, 2f, 1f)),
        PrimitiveType.Cylinder => new Bounds(Vector3.zero, new Vector3(1f, 2f, 1f)),
        _ => new Bounds(Vector3.zero, Vector3.one),
    };
}
