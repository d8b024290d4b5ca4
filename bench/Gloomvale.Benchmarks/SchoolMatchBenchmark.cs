using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless school frame with the local survivor walking and four other players moving at 30 Hz (their
/// movement messages handed to the local client's table every other frame; the survivor's own sends go to the
/// hosting phone's loopback), and one movement message alone.
/// </summary>
[MemoryDiagnoser]
public class SchoolMatchBenchmark
{
    private HeadlessHost host = null!;
    private readonly byte[][] moves = new byte[4][];
    private readonly MessageReader reader = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        GameManager gm = GameManager.Instance!;
        // The hosting phone's sends go to its in-process room server; here that peer takes them and does nothing.
        LocalClient.Client.HostLoopback = static (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            gm.SpawnPlayer(2 + i, 1, "-", 0, "Bot" + i, i, "default", 5, false, false, 1, i);
            var w = new MessageWriter();
            LocalClient.ServerMessages.Begin(w, LocalClient.ServerPackets.playerMovement);
            new LocalClient.ServerMessages.Movement(2 + i, new Vector3(-20f + i, 0f, -8f), Quaternion.Euler(10f, 90f * i, 0f), 1f, 0.3f, 0f).Write(w);
            moves[i] = w.AsSpan().ToArray();
        }
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        // The local survivor walks round the hall's floor; each step turns it a little.
        host.SetAxis("Vertical", 1f);
        host.SetAxis("Horizontal", 0.4f);
        host.StepFrames(240, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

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
    public void OneMovementMessage()
    {
        reader.SetSource(moves[0]);
        LocalClient.Client.HandleMessage(reader);
    }
}
