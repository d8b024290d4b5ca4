using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless player-versus-monster school frame: this phone plays the statue, granted its moves and walking back and
/// forth, while four survivors' moves arrive at 30 Hz circling round it, one of them through its kill reach (so the
/// kill aiming's line casts run); the statue's own 30 Hz sends are taken and dropped. Target: well under 16.7 ms, no
/// allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SchoolMonsterFrameBenchmark
{
    private const int Steps = 12;
    private HeadlessHost host = null!;
    private StatuePlayerController statue = null!;
    private readonly byte[][][] moves = new byte[4][][];
    private readonly MessageReader reader = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SchoolLevel.PlanFolder = Gloomvale.Maps.MapPlanReader.DefaultFolder(SchoolLevel.MapFolder);
        SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        var gm = (GameManagerSchool)GameManager.Instance!;
        LocalClient.Client.HostLoopback = (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnGhostPlayer(1, 1, "-", "Statue", 5, false, false, 0);
        for (int i = 0; i < 4; i++) gm.SpawnPlayer(2 + i, 1, "-", 0, "Bot" + i, i % 3, "default", 5, false, false, 0, i);
        gm.StartGame("Training", 0, false, 0, [], [], [], 5, 0, 0, 0, []);
        host.StepFrames(2);
        statue = (StatuePlayerController)gm.ghostPlayerController!;
        // Granted by the room: no survivor looks at it.
        MonsterHandlers.PlayerStatueMove(true);
        Vector3 centre = statue.transform.position;
        for (int i = 0; i < moves.Length; i++)
        {
            // Bot 0 circles at 1 m (in kill reach), the others at 2 to 4 m.
            float radius = i == 0 ? 1f : 1f + i;
            moves[i] = new byte[Steps][];
            for (int s = 0; s < Steps; s++)
            {
                float a = (s + 3 * i) * MathF.PI * 2f / Steps;
                var at = centre + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
                var w = new MessageWriter();
                LocalClient.ServerMessages.Begin(w, LocalClient.ServerPackets.playerMovement);
                new LocalClient.ServerMessages.Movement(2 + i, at, Quaternion.Euler(0f, a * 57.3f, 0f), 1f, 0f, 0f).Write(w);
                moves[i][s] = w.AsSpan().ToArray();
            }
        }
        for (int i = 0; i < 240; i++) Frame();
        if (statue.currTriggerPlayers.Count == 0 || !statue.canMove)
            throw new InvalidOperationException("the survivors are not round the statue: " + statue.transform.position);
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
        if ((frame & 1) == 0)
        {
            int s = (frame >> 3) % Steps;
            for (int i = 0; i < moves.Length; i++)
            {
                reader.SetSource(moves[i][s]);
                LocalClient.Client.HandleMessage(reader);
            }
        }
        // Two seconds forward, two back: the statue stays among the survivors.
        host.SetAxis("Vertical", (frame / 120 & 1) == 0 ? 1f : -1f);
        frame++;
        host.Step(1f / 60f);
    }
}
