using Gloomvale.Engine;

/// <summary>
/// Dynamic resolution of the first-person view: every 5 frames the scale steps down by 0.05 while frames run
/// slow at a target of 60 or more, else back up, between 0.8 and min(300 / dpi, 1); "Screen Res" scales beneath it.
/// </summary>
public class CameraRenderTexture : GameComponent
{
    public const float SlowFrame = 0.018f;
    public const int Window = 5;
    public const float Floor = 0.8f;

    public RenderTexture? renderTexture;
    public float screenWidth = 1920f;
    public float screenHeight = 1080f;
    public Camera? firstPersonCam;
    public float decreaseAmount = 0.05f;
    public float currentRenderScale = 1f;
    public float totalDeltaTime;
    public float defaultRenderScale = 1f;
    public float screenDPI;
    public int currentTick;

    protected override void Start()
    {
        firstPersonCam ??= GetComponent<Camera>();
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        screenDPI = Screen.dpi;
        defaultRenderScale = DefaultScale(screenDPI);
        Log.Info("default render scale: " + defaultRenderScale);
    }

    /// <summary>About 300 pixels per inch at most; a screen that reports no dpi renders at full size.</summary>
    public static float DefaultScale(float dpi) => dpi > 0f ? Math.Min(300f / dpi, 1f) : 1f;

    /// <summary>One window's step: down when the mean frame is slow and the target is 60 or more, else up.</summary>
    public static float Step(float scale, float meanFrame, int targetFps, float step, float upper)
    {
        float next = meanFrame >= SlowFrame && targetFps >= 60 ? scale - step : scale + step;
        if (next < Floor) return Floor;
        return next > upper ? upper : next;
    }

    /// <summary>The render target's size: single precision, truncated.</summary>
    public static (int width, int height) TargetSize(float width, float height, float scale) =>
        ((int)(width * scale), (int)(height * scale));

    protected override void Update()
    {
        totalDeltaTime += Time.unscaledDeltaTime;
        currentTick++;
        if (currentTick >= Window)
        {
            currentTick = 0;
            currentRenderScale = Step(currentRenderScale, totalDeltaTime / Window, FrameRate.target, decreaseAmount, defaultRenderScale);
            totalDeltaTime = 0f;
        }
        QualitySettings.renderScale = currentRenderScale * RenderQuality.ViewScale;
    }

    protected override void OnDisable() => QualitySettings.renderScale = RenderQuality.ViewScale;

    protected override void OnDestroy() => QualitySettings.renderScale = 1f;
}
