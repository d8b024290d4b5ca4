namespace Gloomvale.Engine.UI;

/// <summary>
/// Sets its canvas's scale factor. Scale-with-screen-size derives it from <see cref="referenceResolution"/>: matching
/// width or height blends the two ratios in log space by <see cref="matchWidthOrHeight"/>; expand takes the smaller
/// ratio, shrink the larger. The game's UI scale shrinks the reference resolution.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight { get; set; }

    /// <summary>Used in constant-pixel-size mode.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Dots per inch assumed when the screen reports none.</summary>
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;

    /// <summary>The factor for the current screen size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                Vector2 r = referenceResolution;
                if (r.x <= 0f || r.y <= 0f) return 1f;
                float w = screenWidth / r.x, h = screenHeight / r.y;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), Mathf.Clamp01(matchWidthOrHeight))),
                };
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI;
                return defaultSpriteDPI > 0f ? dpi / defaultSpriteDPI : 1f;
            }
            default:
                return scaleFactor;
        }
    }
}
