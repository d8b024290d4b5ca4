using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A whole windowed frame of the school seen by a survivor standing in the hall with the flashlight on (and
/// four other players in view) against a frame of an empty scene that only clears the screen. Needs a display.
/// </summary>
[MemoryDiagnoser]
public class SchoolWindowBenchmark
{
    private const string EmptyScene = "BenchSchoolEmpty";
    private DesktopApp? app;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(EmptyScene);

    [GlobalSetup(Target = nameof(SchoolFrame))]
    public void SetUpSchool()
    {
        Open(SchoolLevel.Name);
        GameManager gm = GameManager.Instance!;
        LocalClient.Client.HostLoopback = static (_, _) => { };
        if (LocalClient.Client.instance is { } client) client.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 2);
        for (int i = 0; i < 4; i++) gm.SpawnPlayer(2 + i, 1, "-", 0, "Bot" + i, i, "default", 5, false, false, 0, i == 2 ? 4 : i);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        for (int i = 0; i < 30; i++) app!.Frame();
        Console.WriteLine($"// school: {app!.Renderer!.DrawCallsLastFrame} draw calls per frame");
    }

    private void Open(string scene)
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
        SchoolLevel.Register();
        app = new DesktopApp(new Gloomvale.Desktop.CommandLine(["--scene", scene, "--uncapped"]));
        app.Start();
        for (int i = 0; i < 30; i++) app.Frame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => app!.Frame();

    [Benchmark]
    public void SchoolFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
