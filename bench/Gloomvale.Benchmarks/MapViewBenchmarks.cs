using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The school's map view open over a match (headless): a second of frames (60 at 60 Hz) with one finger dragging the
/// map back and forth, and a second with two fingers pinching in and out. Costs and allocations are per frame; the
/// allocation column's target is zero.
/// </summary>
[MemoryDiagnoser]
public class MapViewBenchmarks
{
    private const int Frames = 60;
    private static readonly Vector2 centre = new(640f, 360f);
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.SetScreen(1280, 720);
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        SchoolLevel.PlanFolder = MapPlanReader.DefaultFolder(SchoolLevel.MapFolder);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(2);
        SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(3);
        var player = new SceneObject("LocalPlayer");
        GameManager.Instance!.playerManager = player.AddComponent<PlayerManager>();
        UIManager.OnMapClick();
        GameManager.Instance.mapContent!.mapCamera!.GetComponent<UIMapPanZoom>()!.ZoomCam(20f);
        host.StepFrames(3);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PanFrame()
    {
        int id = host.TouchBegin(centre);
        host.Step();
        for (int i = 1; i < Frames - 1; i++)
        {
            host.TouchMove(id, centre + new Vector2((i % 20 < 10 ? i % 10 : 10 - i % 10) * 12f, 0f));
            host.Step();
        }
        host.TouchEnd(id);
        host.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PinchFrame()
    {
        int a = host.TouchBegin(centre - new Vector2(100f, 0f));
        int b = host.TouchBegin(centre + new Vector2(100f, 0f));
        host.Step();
        for (int i = 1; i < Frames - 1; i++)
        {
            float d = 100f + (i % 20 < 10 ? i % 10 : 10 - i % 10) * 15f;
            host.TouchMove(a, centre - new Vector2(d, 0f));
            host.TouchMove(b, centre + new Vector2(d, 0f));
            host.Step();
        }
        host.TouchEnd(a);
        host.TouchEnd(b);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>
/// The HUD layout editor open over the menu: a second of frames (60 at 60 Hz) with a finger dragging one copy, its
/// real control following. Cost and allocation are per frame; the allocation column's target is zero.
/// </summary>
[MemoryDiagnoser]
public class HudEditorDragBenchmark
{
    private const int Frames = 60;
    private HeadlessHost host = null!;
    private Vector2 start;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.SetScreen(1280, 720);
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(3);
        MainScene.SetScreensAside();
        HudEditor.Open();
        host.StepFrames(3);
        UiSystem.PrepareFrame();
        start = HudEditor.Item("ThrowButton")!.GetRectTransform().screenRect.center;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EditorDragFrame()
    {
        int id = host.TouchBegin(start);
        host.Step();
        for (int i = 1; i < Frames - 1; i++)
        {
            host.TouchMove(id, start + new Vector2(-(i % 10) * 20f, (i % 10) * 8f));
            host.Step();
        }
        host.TouchEnd(id);
        host.Step();
        HudEditor.Item("ThrowButton")!.MoveTo(start);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
