using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Benchmarks;

/// <summary>
/// One second of frames (60 at 60 Hz, headless) over the main scene's end-of-match screen: with its experience and
/// trophy figures counting (a step a frame each), and still. The counting frames' allocation beyond the still ones
/// should be the two label texts a frame (about 2 x 40 B).
/// </summary>
[MemoryDiagnoser]
public class EndScreenFrameBenchmark
{
    private const int Frames = 60;
    private HeadlessHost host = null!;
    private SmoothCounterUI[] counters = [];

    [Params(true, false)]
    public bool Counting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        Gloomvale.Scenes.MainScene.Register();
        SceneManager.LoadScene(Gloomvale.Scenes.MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(3);
        Gloomvale.Scenes.MainScene.SetScreensAside();
        AwsUserIdentity.Instance = new AwsUserIdentity { cachedScore = 1_000_000 };
        UIManager ui = UIManager.Instance!;
        ui.endMatchContent!.SetEndMatchContentType(EndMatchContent.EndMatchType.escapeAI);
        ui.gameOverUI!.alpha = 1f;
        ui.gameOverUI.interactable = true;
        ui.gameOverUI.blocksRaycasts = true;
        counters = ui.gameOverUI.GetComponentsInChildren<SmoothCounterUI>(true);
        host.StepFrames(3);
    }

    // Each second the summary comes again, so the figures count from the start (far from their ends).
    [IterationSetup]
    public void StartCounters()
    {
        UIManager.OnEndMatchStats(new GameServer.EndMatchSummary(new GameServer.EndMatchItem("t", 1_000_000f), new GameServer.EndMatchItem("4", 12.5f),
            new GameServer.EndMatchItem("t", 20f), new GameServer.EndMatchItem("75", 7.5f), new GameServer.EndMatchItem("0", 0f), 1_000_000f, 0));
        if (Counting) foreach (SmoothCounterUI c in counters) c.StartCounter(1f);
        host.Step();
    }

    [IterationCleanup]
    public void StopCounters() => UIManager.OnStopEndMatchCounter();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EndScreenFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
