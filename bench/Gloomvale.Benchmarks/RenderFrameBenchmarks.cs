using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Cost of a whole windowed frame (input, engine frame, drawing, swap) with the demo scene against a
/// frame of an empty scene that only clears the screen. Needs a display (Xvfb will do).
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private const string EmptyScene = "BenchEmpty";
    private DesktopApp? app;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(EmptyScene);

    [GlobalSetup(Target = nameof(DemoFrame))]
    public void SetUpDemo() => Open(DemoScene.Name);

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
        app = new DesktopApp(new Gloomvale.Desktop.CommandLine(["--scene", scene, "--uncapped"]));
        app.Start();
        for (int i = 0; i < 30; i++) app.Frame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => app!.Frame();

    [Benchmark]
    public void DemoFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
