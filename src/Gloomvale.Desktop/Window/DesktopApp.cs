using System.Diagnostics;
using Gloomvale.Engine;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>
/// The windowed program: each frame feeds the real input into the engine, runs the engine's frame (whose
/// render pass draws through <see cref="SceneRenderer"/>), shows it, and tops the audio queue up.
/// All of it runs on the thread that called <see cref="Start"/>.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private readonly CommandLine commandLine;
    private Window? window;
    private Fonts? fonts;
    private GpuScene? gpu;
    private TextureCache? textures;
    private UiRenderer? ui;
    private SceneRenderer? scene;
    private readonly AudioOut audio = new();
    private readonly InputIn input = new();
    private DesktopServices? services;
    private HostLoop loop = HostLoop.RealTime();
    private readonly Func<TimeSpan, bool> waitPollingInput;
    private bool captureNext;
    private int appliedFps = int.MinValue;
    private bool uncapped;
    private bool appliedVsync;

    public DesktopApp(CommandLine commandLine)
    {
        this.commandLine = commandLine ?? throw new ArgumentNullException(nameof(commandLine));
        waitPollingInput = WaitPollingInput;
    }

    /// <summary>The frame read back at the end of the last frame that asked for one.</summary>
    public FrameImage? LastCapture { get; private set; }

    public int FrameCount { get; private set; }

    internal SceneRenderer? Renderer => scene;

    internal Fonts? WindowFonts => fonts;

    /// <summary>Runs the program until the window closes, the game quits, or <c>--frames N</c> have run.</summary>
    public static int Run(CommandLine commandLine)
    {
        using var limit = new FrameLimit(commandLine);
        using var app = new DesktopApp(commandLine);
        app.Start();
        string? shot = commandLine.Get(CommandLine.Screenshot);
        int frames = commandLine.FrameCount;
        // The screenshot is the last frame of a bounded run, else frame 60.
        int shotFrame = frames > 0 ? frames - 1 : 59;
        while (!limit.Done && !app.CloseRequested)
        {
            if (shot is not null && limit.Frames == shotFrame) app.CaptureNextFrame();
            app.Frame();
            limit.CountFrame();
            if (shot is not null && limit.Frames == shotFrame + 1 && app.LastCapture is { } image)
            {
                bool saved = image.SavePng(shot);
                Log.Info(saved ? "Screenshot saved to " + shot : "Screenshot could not be saved to " + shot);
            }
        }
        GameStartup.Shutdown();
        return 0;
    }

    /// <summary>The window with its frames run by a driver (a test runner's scripted player).</summary>
    internal static int RunDriven(CommandLine commandLine, IWindowDriver driver)
    {
        using var app = new DesktopApp(commandLine);
        int code = driver.Run(commandLine, app);
        GameStartup.Shutdown();
        return code;
    }

    public bool CloseRequested => window?.CloseRequested ?? false;

    /// <summary>Opens the window and the devices, installs the backend, and opens the start scene.</summary>
    public void Start()
    {
        int w = commandLine.Has(CommandLine.Width) ? commandLine.Get(CommandLine.Width) : Window.DefaultWidth;
        int h = commandLine.Has(CommandLine.Height) ? commandLine.Get(CommandLine.Height) : Window.DefaultHeight;
        uncapped = commandLine.Has(CommandLine.Uncapped);
        // Anti-aliasing is fixed when the window is made, so a changed setting applies at the next start.
        // Multisampling is fixed when the window is made, so the stored choice is read before that.
        SettingsManager.AntiAliasingChanged();
        window = Window.Open(w, h, "Gloomvale", vsync: !uncapped && QualitySettings.vSyncCount > 0, msaa: QualitySettings.antiAliasing);
        RenderQuality.ScalesView = true;
        RenderQuality.SoftwareRenderer = RenderQuality.IsSoftwareRenderer(Window.RendererName());
        fonts = Fonts.Discover();
        fonts.Start();
        gpu = new GpuScene();
        textures = new TextureCache();
        ui = new UiRenderer(fonts, textures, gpu);
        scene = new SceneRenderer(gpu, textures, ui);
        ui.InstallMeasurer();
        RenderWorld.Backend = scene;
        Screen.SetSize(window.Width, window.Height);
        Screen.SetResolutions(MonitorModes());
        Screen.dpi = MonitorDpi();
        Screen.ResolutionRequested += OnResolutionRequested;
        appliedVsync = !uncapped && QualitySettings.vSyncCount > 0;
        if (commandLine.Has(CommandLine.Fullscreen)) Screen.fullScreen = true;
        audio.Start();
        if (OperatingSystem.IsLinux()) AlsaCapture.Install();
        input.Start();
        services = new DesktopServices();
        services.Install();
        GameStartup.Prepare(commandLine);
        loop.Restart();
    }

    /// <summary>
    /// The game started again in the open window: every engine system back at its start state (scenes, clocks,
    /// input, preferences in memory), the window's renderer and services plugged in again, and the start scenes
    /// opened, so what runs next does not depend on what ran before.
    /// </summary>
    internal void Restart()
    {
        if (window is null) throw new InvalidOperationException("Start first");
        Screen.ResolutionRequested -= OnResolutionRequested;
        EngineLoop.Reset();
        MainThread.Install();
        ui!.InstallMeasurer();
        RenderWorld.Backend = scene;
        Screen.SetSize(window.Width, window.Height);
        Screen.SetResolutions(MonitorModes());
        Screen.dpi = MonitorDpi();
        Screen.ResolutionRequested += OnResolutionRequested;
        services!.Install();
        appliedFps = int.MinValue;
        GameStartup.Prepare(commandLine);
        loop.Restart();
    }

    /// <summary>The usual window sizes that fit the monitor, and the monitor's own, smallest first.</summary>
    private static Resolution[] MonitorModes()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m), hz = Raylib.GetMonitorRefreshRate(m);
        if (mw <= 0 || mh <= 0) return Screen.resolutions;
        if (hz <= 0) hz = 60;
        var modes = new List<Resolution>();
        foreach ((int w, int h) in new[] { (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) })
            if (w <= mw && h <= mh) modes.Add(new Resolution(w, h, hz));
        if (!modes.Exists(r => r.width == mw && r.height == mh)) modes.Add(new Resolution(mw, mh, hz));
        return [.. modes];
    }

    /// <summary>The monitor's pixel density from its physical width, or 96 when it reports none that is plausible.</summary>
    private static float MonitorDpi()
    {
        int m = Raylib.GetCurrentMonitor();
        int px = Raylib.GetMonitorWidth(m), mm = Raylib.GetMonitorPhysicalWidth(m);
        float dpi = mm > 0 ? px / (mm / 25.4f) : 0f;
        return dpi is > 50f and < 600f ? dpi : 96f;
    }

    private void OnResolutionRequested(int w, int h, bool full)
    {
        if (window is null) return;
        window.SetFullScreen(full);
        if (!full) window.SetSize(w, h);
    }

    /// <summary>Reads the next frame back once it is drawn (see <see cref="LastCapture"/>).</summary>
    public void CaptureNextFrame() => captureNext = true;

    /// <summary>
    /// Runs the frames on another loop from now on (a virtual clock's, so a scripted run is as repeatable as a headless
    /// one); null goes back to the real clock.
    /// </summary>
    internal void UseLoop(HostLoop? other)
    {
        loop = other ?? HostLoop.RealTime();
        loop.Restart();
    }

    /// <summary>One frame: input, the engine's frame with its render pass, the swap, audio.</summary>
    public void Frame() => Frame(HostLoop.DefaultVirtualStep, draw: true);

    /// <summary>
    /// One frame of <paramref name="virtualStep"/> when the loop is on a virtual clock. Without <paramref name="draw"/>
    /// the engine's frame runs whole (culling and visibility included) but nothing reaches the screen, which keeps
    /// showing the last frame drawn.
    /// </summary>
    internal void Frame(float virtualStep, bool draw)
    {
        if (window is null) throw new InvalidOperationException("Start first");
        ApplyFrameRate();
        ApplyWindowSettings();
        if (Screen.width != window.Width || Screen.height != window.Height) Screen.SetSize(window.Width, window.Height);
        input.BeginFrame();
        float dt = loop.BeginFrame(virtualStep);
        if (draw)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            EngineLoop.RunFrame(dt);
            if (captureNext)
            {
                captureNext = false;
                LastCapture = window.Capture();
            }
            // The swap; raylib polls the window's events right after it.
            Raylib.EndDrawing();
        }
        else
        {
            IRenderBackend? backend = RenderWorld.Backend;
            RenderWorld.Backend = null;
            try
            {
                EngineLoop.RunFrame(dt);
            }
            finally
            {
                RenderWorld.Backend = backend;
            }
            Raylib.PollInputEvents();
        }
        input.Poll(window.Width, window.Height);
        audio.Update();
        FrameCount++;
        loop.Pace(appliedFps, waitPollingInput);
    }

    // Paces frames to the target rate, polling input every millisecond or so while it waits.
    private bool WaitPollingInput(TimeSpan left)
    {
        Thread.Sleep(left > TimeSpan.FromMilliseconds(2) ? TimeSpan.FromMilliseconds(1) : TimeSpan.Zero);
        Raylib.PollInputEvents();
        input.Poll(window!.Width, window!.Height);
        return true;
    }

    private void ApplyWindowSettings()
    {
        bool vsync = !uncapped && QualitySettings.vSyncCount > 0;
        if (vsync != appliedVsync)
        {
            appliedVsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (Screen.fullScreen != Raylib.IsWindowFullscreen()) window!.SetFullScreen(Screen.fullScreen);
    }

    private void ApplyFrameRate()
    {
        int fps = uncapped ? 0 : FrameRate.target > 0 ? FrameRate.target : Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        if (fps == appliedFps) return;
        appliedFps = fps;
        // The program paces frames itself (see WaitForNextFrame), so raylib does not wait.
        window!.SetTargetFrameRate(0);
    }

    /// <summary>Where the window sits on the X screen (for input sent through the display server).</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            System.Numerics.Vector2 p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public void Dispose()
    {
        Screen.ResolutionRequested -= OnResolutionRequested;
        if (ReferenceEquals(RenderWorld.Backend, scene)) RenderWorld.Backend = null;
        ui?.UninstallMeasurer();
        services?.Dispose();
        audio.Dispose();
        input.Dispose();
        scene?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        gpu?.Dispose();
        window?.Dispose();
        window = null;
    }
}
