using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Cost of a whole windowed frame (input, engine frame, drawing, swap) with the demo scene against a
/// frame of an empty scene that only clears the screen, and a canvas of 500 widgets (images and labels) laid
/// out and drawn. Needs a display (Xvfb will do).
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private const string EmptyScene = "BenchEmpty";
    private const string WidgetScene = "BenchWidgets";
    private DesktopApp? app;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(EmptyScene);

    [GlobalSetup(Target = nameof(DemoFrame))]
    public void SetUpDemo() => Open(DemoScene.Name);

    [GlobalSetup(Target = nameof(Canvas500Frame))]
    public void SetUpWidgets() => Open(WidgetScene);

    private static void BuildWidgets()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("W" + i, root.transform);
            RectTransform rt = o.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(60f, 24f);
            rt.anchoredPosition = new Vector2(i % 20 * 62f, i / 20 * 26f);
            if (i % 2 == 0) o.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.5f, 1f);
            else o.AddComponent<Text>().text = "Item " + i;
        }
    }

    private void Open(string scene)
    {
        EngineLoop.Reset();
        if (!SceneCatalog.Contains(WidgetScene)) SceneCatalog.Register(WidgetScene, _ => BuildWidgets());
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

    [Benchmark]
    public void Canvas500Frame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
