using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A whole windowed frame of the dressing room, the player at the mirror with its menu shown and the model in
/// the glass, against a frame of an empty scene that only clears the screen. Needs a display.
/// </summary>
[MemoryDiagnoser]
public class DressingRoomWindowBenchmark
{
    private const string EmptyScene = "BenchDressingEmpty";
    private DesktopApp? app;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(EmptyScene);

    [GlobalSetup(Target = nameof(DressingRoomFrame))]
    public void SetUpRoom()
    {
        Open(DressingRoom.Name);
        PlayerControllerDressing p = SceneObject.FindObjectsOfType<PlayerControllerDressing>()[0];
        p.transform.position = new Vector3(0f, 0f, 1.4f);
        p.fps!.mouseLook.m_CharacterTargetRot = Quaternion.identity;
        Physics.SyncTransforms();
        for (int i = 0; i < 30; i++) app!.Frame();
        Console.WriteLine($"// dressing room: {app!.Renderer!.DrawCallsLastFrame} draw calls per frame, menu shown: {p.customizationMenu!.alpha >= 1f}");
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
        DressingRoom.Register();
        app = new DesktopApp(new Gloomvale.Desktop.CommandLine(["--scene", scene, "--uncapped"]));
        app.Start();
        for (int i = 0; i < 30; i++) app.Frame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => app!.Frame();

    [Benchmark]
    public void DressingRoomFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
