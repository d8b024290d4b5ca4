using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The school's windowed frame (a survivor in the hall, the torch on) at each graphics quality: the view at 100 %
/// or 50 % ("Screen Res") and the optional lamps kept or dropped ("PointLight"). Under a software rasteriser the
/// default is 50 % without optional lamps; its target is 20 frames a second (50 ms a frame) or better. Needs a display.
/// </summary>
[MemoryDiagnoser]
public class SchoolQualityWindowBenchmark
{
    private DesktopApp? app;

    [Params(1f, 0.5f)]
    public float View { get; set; }

    [Params(false, true)]
    public bool OptionalLamps { get; set; }

    [GlobalSetup]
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
        Console.WriteLine($"// school at {View:P0}, optional lamps {OptionalLamps}: {app.Renderer!.DrawCallsLastFrame} draw calls, software GL {RenderQuality.SoftwareRenderer}");
    }

    private void Apply()
    {
        SettingsManager.PointLight = OptionalLamps;
        RenderQuality.ViewScale = View;
    }

    [Benchmark]
    public void SchoolFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
