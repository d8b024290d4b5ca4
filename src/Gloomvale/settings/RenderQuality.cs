using Gloomvale.Engine;

/// <summary>
/// The two graphics levers: "Screen Res" (the view at 100 % or 50 %) and "PointLight" (optional lamps). On a
/// software rasteriser the view defaults to 50 % until the player stores a choice.
/// </summary>
public static class RenderQuality
{
    private static readonly string[] softwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe"];

    /// <summary>The graphics driver draws on the processor (set by the window from the GL renderer string).</summary>
    public static bool SoftwareRenderer { get; set; }

    /// <summary>Where "Screen Res" scales the view's render target rather than the window (the desktop).</summary>
    public static bool ScalesView { get; set; }

    /// <summary>Lights per drawn object with the view at half size (the software default): the lamps nearest it.</summary>
    public const int ReducedPixelLights = 4;

    /// <summary>
    /// The view's share of the window from "Screen Res", under the dynamic render scale. The reduced view also works
    /// out fewer lights per object.
    /// </summary>
    public static float ViewScale
    {
        get => viewScale;
        set
        {
            // Settings are applied again and again; only a new scale picks the light count anew.
            if (value == viewScale) return;
            viewScale = value;
            QualitySettings.pixelLightCount = value < 0.999f ? ReducedPixelLights : QualitySettings.DefaultPixelLightCount;
        }
    }

    private static float viewScale = 1f;

    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        foreach (string n in softwareNames)
            if (glRenderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
