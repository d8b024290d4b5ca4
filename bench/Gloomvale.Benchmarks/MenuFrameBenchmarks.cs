using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The window's frame with the menu's multiplayer page shown and with the match HUD shown, against the frame with
/// both put aside (the main scene's empty frame) on the same display in one run: read the Ratio column. Needs a
/// display (Xvfb will do).
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private DesktopApp? app;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(Gloomvale.Scenes.MainScene.SetScreensAside);

    [GlobalSetup(Target = nameof(MenuFrame))]
    public void SetUpMenu() => Open(() =>
    {
        UIManager.PlayOffline();
    });

    [GlobalSetup(Target = nameof(HudFrame))]
    public void SetUpHud() => Open(() =>
    {
        Gloomvale.Scenes.MainScene.SetScreensAside();
        UIManager.SetGameUIActive(true);
    });

    private void Open(Action show)
    {
        EngineLoop.Reset();
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        app = new DesktopApp(new Gloomvale.Desktop.CommandLine(["--uncapped"]));
        app.Start();
        for (int i = 0; i < 10; i++) app.Frame();
        show();
        // Let the cross-fades and page fades end (uncapped frames are short, so count time, not frames).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1.5) app.Frame();
        Console.WriteLine($"// {app.Renderer!.DrawCallsLastFrame} draw calls per frame");
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => app!.Frame();

    [Benchmark]
    public void MenuFrame() => app!.Frame();

    [Benchmark]
    public void HudFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
