using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>
/// The materials of the maps: every one draws with the map shader the shader audit expects, so a renderer that
/// trips the audit is a content fault.
/// </summary>
public static class MapMaterials
{
    public static Shader Shader => Shader.Find(ShaderCheck.ExpectedShader);

    private static readonly Dictionary<string, Material> plain = new(StringComparer.Ordinal);

    /// <summary>The plain colours of the furniture the plans place piece by piece.</summary>
    private static readonly Dictionary<string, Color> furniture = new(StringComparer.Ordinal)
    {
        ["blanket"] = new Color(0.35f, 0.3f, 0.4f, 1f),
        ["linen"] = new Color(0.8f, 0.78f, 0.72f, 1f),
        ["upholstery"] = new Color(0.4f, 0.16f, 0.14f, 1f),
        ["rug"] = new Color(0.3f, 0.22f, 0.12f, 1f),
        ["counter"] = new Color(0.5f, 0.48f, 0.44f, 1f),
    };

    /// <summary>
    /// The surface's textured material, a furniture colour, or a plain grey material of that name for a surface
    /// without either.
    /// </summary>
    public static Material? For(string surface)
    {
        if (SchoolTextures.For(surface) is { } m) return m;
        if (plain.TryGetValue(surface, out Material? p)) return p;
        p = new Material(Shader) { name = surface, color = furniture.GetValueOrDefault(surface, new Color(0.6f, 0.6f, 0.6f, 1f)) };
        plain[surface] = p;
        return p;
    }

    /// <summary>A copy of a material that draws with the map shader.</summary>
    public static Material Recast(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new Material(source) { shader = Shader };
    }
}
