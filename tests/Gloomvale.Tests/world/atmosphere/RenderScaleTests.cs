/*
 * Checks how the camera view's render scale is chosen from frame time, target frame rate, screen
 * density, renderer kind and stored settings. The settings live in static state shared by the
 * whole process, so the constructor installs an in-memory preference store and Dispose puts the
 * statics back after each case. Tests set the screen and target first, then add a
 * CameraRenderTexture and step the host to let it adapt.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Tests.world.atmosphere;

public sealed class RenderScaleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was in
    /// place before the constructor swaps it, ready for Dispose to return.
    /// </summary>
    private readonly IPreferenceStore previousStore = PlayerPrefs.Store;

    public RenderScaleTests() => PlayerPrefs.Store = new MemoryPreferenceStore();

    public void Dispose()
    {
        RenderQuality.SoftwareRenderer = false;
        RenderQuality.ScalesView = false;
        QualitySettings.renderScale = 1f;
        PlayerPrefs.Store = previousStore;
        host.Dispose();
    }

    /// <summary>
    /// At 0.018 s a frame is slower than the 1/60 s target; four frames change nothing, the fifth
    /// lowers the scale to 0.95, and longer runs stop at 0.8. A 0.03 s frame is fast enough for a
    /// target of 30, and a target of -1 causes no lowering. At 400 dpi the scale is 0.75 with
    /// frames on target but 0.8 with slow ones.
    /// </summary>
    [Theory]
    // frame time, target fps, dpi, frames: the scale reached
    [InlineData(1f / 60f, 60, 96f, 50, 1f)]
    [InlineData(0.018f, 60, 96f, 5, 0.95f)]
    [InlineData(0.018f, 60, 96f, 4, 1f)]
    [InlineData(0.018f, 60, 96f, 50, 0.8f)]
    [InlineData(0.03f, 120, 96f, 50, 0.8f)]
    [InlineData(0.03f, 30, 96f, 50, 1f)]
    [InlineData(0.03f, -1, 96f, 50, 1f)]
    [InlineData(1f / 60f, 60, 400f, 50, 0.75f)]
    [InlineData(0.02f, 60, 400f, 50, 0.8f)]
    [InlineData(1f / 60f, 60, 0f, 50, 1f)]
    [InlineData(1f / 60f, 60, 375f, 50, 0.8f)]
    public void TheViewsScaleFollowsTheMeanFrameTheTargetAndTheScreensDensity(float frame, int target, float dpi, int frames, float expected)
    {
        host.SetScreen(1920, 1080, dpi);
        FrameRate.target = target;
        CameraRenderTexture view = new SceneObject("Camera").AddComponent<CameraRenderTexture>();
        host.StepFrames(frames, frame);
        Assert.Equal(expected, view.currentRenderScale, 4);
        Assert.Equal(expected, QualitySettings.renderScale, 4);
        Assert.Contains("default render scale: " + CameraRenderTexture.DefaultScale(dpi).ToString(System.Globalization.CultureInfo.CurrentCulture), host.Log!.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Rounding would give another height in the second row: 768 x 0.85 = 652.8 becomes 652.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 0.8f, 1536, 864)]
    [InlineData(1366f, 768f, 0.85f, 1161, 652)]
    [InlineData(1280f, 720f, 0.95f, 1216, 684)]
    public void TheTargetsSizeIsTruncated(float w, float h, float scale, int tw, int th) =>
        Assert.Equal((tw, th), CameraRenderTexture.TargetSize(w, h, scale));

    public static TheoryData<string, int?, int?, float, bool> Quality => new()
    {
        // GL renderer, stored "Screen Res", stored "PointLight": the view's scale and whether optional lamps stay
        { "llvmpipe (LLVM 15.0.7, 256 bits)", null, null, 0.5f, false },
        { "Mesa Intel(R) UHD Graphics 620", null, null, 1f, false },
        { "llvmpipe (LLVM 15.0.7, 256 bits)", 0, null, 1f, false },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", 1, 1, 0.5f, true },
        { "softpipe", null, 1, 0.5f, true },
        { "", null, null, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Quality))]
    public void TheRendererKindAndTheStoredChoicesSetTheViewAndTheOptionalLamps(string renderer, int? screenRes, int? pointLight, float scale, bool lamps)
    {
        RenderQuality.ScalesView = true;
        RenderQuality.SoftwareRenderer = RenderQuality.IsSoftwareRenderer(renderer);
        // A null leaves the key unset, so the setting falls back to what the renderer kind
        // implies.
        if (screenRes is { } s) PlayerPrefs.SetInt("Screen Res", s);
        if (pointLight is { } p) PlayerPrefs.SetInt("PointLight", p);
        host.SetScreen(1280, 720);
        SettingsManager.ScreenResolutionChanged();
        SettingsManager.PointLightChanged();
        Assert.Equal(scale, RenderQuality.ViewScale);
        // The window keeps its size; only the view's target shrinks.
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        var lamp = new SceneObject("Optional");
        lamp.AddComponent<PointLightSupport>();
        Assert.Equal(lamps, lamp.activeSelf);

        FrameRate.target = 60;
        new SceneObject("Camera").AddComponent<CameraRenderTexture>();
        host.StepFrames(5, 0.03f);
        // Five slow frames bring the adaptive factor to 0.95, which multiplies the view scale:
        // 0.95 x 0.5 = 0.475 for a halved view.
        Assert.Equal(0.95f * scale, QualitySettings.renderScale, 4);
    }
}
