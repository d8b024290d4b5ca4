using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The school's windowed frame (a survivor in the hall, the torch on) at each graphics quality: the view at 100 %
/// or 50 % ("Screen Res") and the optional lamps kept or dropped ("PointLight"). Under a software rasteriser the
/// default is 50 % without optional lamps; its target is 20 frames a second (50 ms a frame) or better. Against it: the
/// same school frame with nothing drawn (the game's own work), and the frame of an empty scene that only clears the
/// window at the same view scale. Needs a display.
/// </summary>
[MemoryDiagnoser]
public class SchoolQualityWindowBenchmark
{
    private DesktopApp? app;

    [Params(1f, 0.5f)]
    public float View { get; set; }

    [Params(false, true)]
    public bool OptionalLamps { get; set; }

    private const string EmptyScene = "BenchQualityEmpty";

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty()
    {
        EngineLoop.Reset();
        if (!SceneCatalog.Contains(EmptyScene))
        {
            SceneCatalog.Register(EmptyScene, _ =>
            {
                var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
                cam.AddComponent<Camera>();
            });
        }
        Apply();
        app = new DesktopApp(new Gloomvale.Desktop.CommandLine(["--scene", EmptyScene, "--uncapped"]));
        app.Start();
        Apply();
        QualitySettings.renderScale = View;
        for (int i = 0; i < 30; i++) app.Frame();
    }

    [GlobalSetup(Targets = [nameof(SchoolFrame), nameof(SchoolFrameNotDrawn)])]
    public void SetUp()
    {
        EngineLoop.Reset();
        SchoolLevel.Register();
        Apply();
        app = new DesktopApp(new Gloomvale.Desktop.CommandLine(["--scene", SchoolLevel.Name, "--uncapped"]));
        app.Start();
        // The stored preferences load with the window; the levers asked for here win.
        Apply();
        SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Single);
        for (int i = 0; i < 5; i++) app.Frame();
        GameManager gm = GameManager.Instance!;
        LocalClient.Client.HostLoopback = static (_, _) => { };
        if (LocalClient.Client.instance is { } client) client.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        for (int i = 0; i < 30; i++) app.Frame();
        // On a shared machine the process's processor time per frame (the software rasteriser's threads included)
        // says more than the wall time, which other work stretches.
        var cpu = new ProcessCpu(Environment.ProcessId);
        long before = cpu.Read().Process;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) app.Frame();
        Console.WriteLine($"// school at {View:P0}, optional lamps {OptionalLamps}: {wall.Elapsed.TotalMilliseconds / 100:F1} ms a frame, {(cpu.Read().Process - before) * 10.0 / 100:F1} ms of processor time a frame");
        SceneRenderer r = app.Renderer!;
        Console.WriteLine($"// school at {View:P0}, optional lamps {OptionalLamps}: {r.DrawCallsLastFrame} draw calls, {r.LightsInViewLastFrame} lights in view, {r.LightsPerDrawLastFrame:F1} per draw, software GL {RenderQuality.SoftwareRenderer}");
    }

    private void Apply()
    {
        SettingsManager.PointLight = OptionalLamps;
        RenderQuality.ViewScale = View;
    }

    [Benchmark]
    public void SchoolFrame() => app!.Frame();

    /// <summary>The school's frame with its drawing left out: what the game itself costs.</summary>
    [Benchmark]
    public void SchoolFrameNotDrawn() => app!.Frame(HostLoop.DefaultVirtualStep, draw: false);

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
