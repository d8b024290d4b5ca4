using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The window's frame with the menu's multiplayer page shown, with the match HUD shown, with the pause menu over the
/// HUD and with the end-of-match screen, against the frame with all put aside (the main scene's empty frame) on the
/// same display in one run: read the Ratio column. Needs a display (Xvfb will do).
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

    [GlobalSetup(Target = nameof(PauseMenuFrame))]
    public void SetUpPause() => Open(() =>
    {
        Gloomvale.Scenes.MainScene.SetScreensAside();
        UIManager.SetGameUIActive(true);
        UIManager.Instance!.pauseUI!.SetActive(true);
    });

    [GlobalSetup(Target = nameof(EndOfMatchFrame))]
    public void SetUpEnd() => Open(() =>
    {
        Gloomvale.Scenes.MainScene.SetScreensAside();
        CanvasGroup over = UIManager.Instance!.gameOverUI!;
        over.alpha = 1f;
        over.interactable = true;
        over.blocksRaycasts = true;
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

    [Benchmark]
    public void PauseMenuFrame() => app!.Frame();

    [Benchmark]
    public void EndOfMatchFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        app?.Dispose();
        EngineLoop.Reset();
    }
}
