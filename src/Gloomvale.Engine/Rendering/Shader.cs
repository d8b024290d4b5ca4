namespace Gloomvale.Engine;

/// <summary>A named shader. The backend picks its drawing path by name; global keywords and LOD live here.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> globalKeywords = new(StringComparer.Ordinal);

    private Shader(string shaderName) { name = shaderName; }

    /// <summary>The highest shader level of detail used everywhere (the game sets 200 or 225).</summary>
    public static int globalMaximumLOD { get; set; } = int.MaxValue;

    public int maximumLOD { get; set; } = int.MaxValue;

    /// <summary>Returns the shader of that name, creating it on first use (shaders are the backend's, not assets).</summary>
    public static Shader Find(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (!byName.TryGetValue(shaderName, out Shader? s))
        {
            s = new Shader(shaderName);
            byName[shaderName] = s;
        }
        return s;
    }

    public static Shader Standard => Find("Standard");

    public static void EnableKeyword(string keyword) => globalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => globalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => globalKeywords.Contains(keyword);

    internal static void ResetGlobals()
    {
        globalKeywords.Clear();
        globalMaximumLOD = int.MaxValue;
    }
}
