namespace Gloomvale.Engine;

/// <summary>Quality values. Levels 0 to 3; setting a level changes no other value (the game applies its own choices).</summary>
public static class QualitySettings
{
    private static readonly string[] levelNames = ["Low", "Medium", "High", "Ultra"];
    private static int level = 2;

    public static string[] names => (string[])levelNames.Clone();

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(index, 0, levelNames.Length - 1);
        QualityLevelChanged?.Invoke(level);
    }

    /// <summary>Raised when the level changes (the backend may react).</summary>
    public static event Action<int>? QualityLevelChanged;

    /// <summary>MSAA sample count 0, 2, 4 or 8; takes effect at the next window creation.</summary>
    public static int antiAliasing { get; set; }
    public static int vSyncCount { get; set; } = 1;
    public static float lodBias { get; set; } = 1f;
    public static int maximumLODLevel { get; set; }

    /// <summary>Texture mip limit: 0 is full resolution.</summary>
    public static int masterTextureLimit { get; set; }
    public static float shadowDistance { get; set; } = 40f;

    /// <summary>
    /// The most lights worked out per pixel of one drawn object; the backend keeps the ones that reach it brightest.
    /// Drawing only: nothing the game decides reads it.
    /// </summary>
    public static int pixelLightCount
    {
        get => pixelLights;
        set => pixelLights = Math.Max(0, value);
    }

    /// <summary>The per-object lights at full quality.</summary>
    public const int DefaultPixelLightCount = 8;

    private static int pixelLights = DefaultPixelLightCount;

    /// <summary>Scale of the 3-D view's resolution before upscaling to the window (0.1 to 2).</summary>
    public static float renderScale
    {
        get => scale;
        set => scale = Math.Clamp(value, 0.1f, 2f);
    }

    private static float scale = 1f;

    internal static void Reset()
    {
        level = 2;
        antiAliasing = 0;
        vSyncCount = 1;
        lodBias = 1f;
        maximumLODLevel = 0;
        masterTextureLimit = 0;
        shadowDistance = 40f;
        pixelLights = DefaultPixelLightCount;
        scale = 1f;
        QualityLevelChanged = null;
    }
}
