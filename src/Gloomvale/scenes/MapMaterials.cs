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

    /// <summary>The surface's textured material, or a plain grey one of that name for a surface without a texture.</summary>
    public static Material? For(string surface)
    {
        if (SchoolTextures.For(surface) is { } m) return m;
        if (plain.TryGetValue(surface, out Material? p)) return p;
        p = new Material(Shader) { name = surface, color = new Color(0.6f, 0.6f, 0.6f, 1f) };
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
