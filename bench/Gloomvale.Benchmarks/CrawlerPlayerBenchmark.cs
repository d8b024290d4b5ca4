using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The crawler played by a person: its motor's frame step with its two rays (ground and wall ahead) on the sewers,
/// walking on a wall; and a whole headless player-versus-monster sewers frame, the crawler player walking with the
/// four survivor bots moving at 30 Hz and its 30 Hz sends going out.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CrawlerPlayerBenchmark
{
    private HeadlessHost host = null!;
    private FPSRigidCrawler motor = null!;
    private CrawlerPlayerController crawler = null!;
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
        SceneManager.LoadScene(SewersLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        var gm = (GameManagerSewers)GameManager.Instance!;
        // The crawler's sends are taken and dropped.
        LocalClient.Client.HostLoopback = (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnGhostPlayer(1, 1, "-", "Crawler", 5, false, false, 0);
        for (int i = 0; i < 4; i++)
        {
            gm.SpawnPlayer(2 + i, 1, "-", 0, "Bot" + i, i, "default", 5, false, false, 0, 1 + i);
            var w = new MessageWriter();
            LocalClient.ServerMessages.Begin(w, LocalClient.ServerPackets.playerMovement);
            new LocalClient.ServerMessages.Movement(2 + i, new Vector3(84f + i, 0f, 6f), Quaternion.Euler(10f, 90f * i, 0f), 1f, 0.3f, 0f).Write(w);
            moves[i] = w.AsSpan().ToArray();
        }
        gm.StartGame("Training", 0, false, 0, 1, 2, 1, 3, 4, [0, 3, 5, 8]);
        crawler = (CrawlerPlayerController)gm.ghostPlayerController!;
        motor = crawler.fpsRigidCrawler!;
        host.StepFrames(60, 1f / 60f);
        // Onto the wall beside the start (north of it), and up and down it from then on.
        motor.transform.Rotate(0f, 90f, 0f, Space.Self);
        host.StepFrames(30, 1f / 60f);
        motor.OnCrawl();
        host.StepFrames(30, 1f / 60f);
        if (Vector3.Dot(motor.transform.up, new Vector3(0f, 0f, -1f)) < 0.95f) throw new InvalidOperationException("the crawler is not on the wall: up " + motor.transform.up);
        crawler.enabled = false;
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
    }

    /// <summary>The motor's frame: camera follow, look, input, the ground ray, the surface turn and the wall ray.</summary>
    [Benchmark]
    public void MotorStep()
    {
        motor.MoveAxis = new Vector2(0f, (frame++ & 64) == 0 ? 0.6f : -0.6f);
        motor.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        motor.MoveAxis = new Vector2((frame & 128) == 0 ? 0.5f : -0.5f, (frame & 64) == 0 ? 0.6f : -0.6f);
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
}
