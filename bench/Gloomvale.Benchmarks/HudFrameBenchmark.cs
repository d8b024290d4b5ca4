using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Benchmarks;

/// <summary>
/// One second of HUD frames (60 at 60 Hz, headless) while a toast, five feed lines, the crosshair dot and ten hint
/// circles animate over the main scene's HUD. Costs and allocations are per frame; the allocation column's target is zero.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmark
{
    private const int Frames = 60;
    private HeadlessHost host = null!;
    private readonly List<CircleHintAnimator> circles = [];
    private Transform camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        Gloomvale.Scenes.MainScene.Register();
        SceneManager.LoadScene(Gloomvale.Scenes.MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(3);
        Gloomvale.Scenes.MainScene.SetScreensAside();
        UIManager.SetGameUIActive(true);
        var cam = new SceneObject("Player Camera");
        cam.transform.position = new Vector3(0f, 1.6f, -10f);
        camera = cam.transform;
        CircleHintAnimator.PlayerCamera = () => camera;
        for (int i = 0; i < 10; i++)
        {
            var ring = new SceneObject("Ring" + i);
            ring.transform.position = new Vector3(i * 0.5f, 0.5f, 0f);
            RectTransform rt = ring.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(1f, 1f);
            ring.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            ring.AddComponent<Image>();
            circles.Add(ring.AddComponent<CircleHintAnimator>());
        }
        host.StepFrames(3);
    }

    // Each second starts the animations again: a new toast, five new feed lines, the dot and the rings grow.
    [IterationSetup]
    public void StartAnimations()
    {
        UIManager.ShowHint("Objective updated", 2);
        for (int i = 0; i < 5; i++) UIManager.DisplayPlayerFoundItem("Player " + i, "Fuse");
        UIManager.ExpandDot();
        foreach (CircleHintAnimator c in circles) c.ShowHint();
    }

    [IterationCleanup]
    public void Settle() => host.StepSeconds(3.5f);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void HudFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
