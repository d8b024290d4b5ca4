using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless sewers frame with five players (the local survivor, four others moving at 30 Hz) and the item set laid
/// out, the enemy walking its rooms; the lit-area query the crawler asks of each survivor; a path across the pit.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SewersFrameBenchmark
{
    private HeadlessHost host = null!;
    private readonly byte[][] moves = new byte[4][];
    private readonly MessageReader reader = new();
    private PlayerManager local = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(SewersLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        var gm = (GameManagerSewers)GameManager.Instance!;
        // Whatever the frame sends (the enemy's walk requests) is taken and dropped.
        LocalClient.Client.HostLoopback = (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            gm.SpawnPlayer(2 + i, 1, "-", 0, "Bot" + i, i, "default", 5, false, false, 0, 1 + i);
            var w = new MessageWriter();
            LocalClient.ServerMessages.Begin(w, LocalClient.ServerPackets.playerMovement);
            new LocalClient.ServerMessages.Movement(2 + i, new Vector3(4f + i, 0f, 6f), Quaternion.Euler(10f, 90f * i, 0f), 1f, 0.3f, 0f).Write(w);
            moves[i] = w.AsSpan().ToArray();
        }
        gm.StartGame("Training", 0, true, 0, 1, 2, 1, 3, 4, [0, 3, 5, 8]);
        local = gm.playerManager!;
        host.StepFrames(120, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if ((frame++ & 1) == 0)
        {
            for (int i = 0; i < moves.Length; i++)
            {
                reader.SetSource(moves[i]);
                LocalClient.Client.HandleMessage(reader);
            }
        }
        host.Step(1f / 60f);
    }

    [Benchmark]
    public bool LitQuery() => SewersLighting.IsSurvivorLit(local);

    // From the start across the pit by its link to the far end of module 2.
    private readonly NavMeshPath path = new();

    [Benchmark]
    public bool CrossMapPath() => NavMesh.CalculatePath(new Vector3(4f, 0f, 4f), new Vector3(60f, 0f, 12f), NavMesh.AllAreas, path);
}
