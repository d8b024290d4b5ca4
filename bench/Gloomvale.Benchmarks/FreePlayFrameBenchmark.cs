using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless frame of free play (the house, its doors, mannequins, movers, owl, lantern, kit and the player
/// walking in circles on the stick) against the empty frame of the main scene with its screens put aside, in one
/// run: read the Ratio column. Costs and allocations are per frame.
/// </summary>
[MemoryDiagnoser]
public class FreePlayFrameBenchmark
{
    private const int Frames = 30;
    private HeadlessHost host = null!;
    private PlayerControllerFreeplay? player;
    private float turn;

    private void Open(bool freePlay)
    {
        host = new HeadlessHost();
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(2);
        MainScene.SetScreensAside();
        if (freePlay)
        {
            FreePlayScene.Register();
            SceneManager.LoadScene(FreePlayScene.Name, LoadSceneMode.Additive);
            host.StepFrames(2);
            player = SceneObject.FindObjectsOfType<PlayerControllerFreeplay>()[0];
            player.desktopKeys = false;
        }
        host.StepSeconds(1f);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(false);

    [GlobalSetup(Target = nameof(FreePlayFrame))]
    public void SetUpFreePlay() => Open(true);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FreePlayFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            // Walks round the hall: the stick turns slowly, so the player meets walls, doors and volumes.
            turn += 0.02f;
            player!.moveJoystick!.SetInput(new Vector2(MathF.Sin(turn), MathF.Cos(turn)));
            host.Step();
        }
    }

    [GlobalCleanup]
    public void TearDown() => host.Dispose();
}
