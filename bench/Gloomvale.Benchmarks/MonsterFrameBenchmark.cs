using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless player-versus-monster frame, in the hospital and in the school: this phone plays the map's monster
/// (the ghost with its view tipped toward the floor, so trap aiming runs every frame; the statue granted its moves),
/// walking back and forth, and four survivors' moves arrive at 30 Hz, circling round it inside its sense volume, one
/// of them through its kill reach (so the kill aiming's line casts run); the monster's own 30 Hz sends are taken and
/// dropped. Target: well under 16.7 ms, no allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MonsterFrameBenchmark
{
    private const int Steps = 12;
    private HeadlessHost host = null!;
    private GhostPlayerController ghost = null!;

    [Params("hospital", "school")]
    public string Map { get; set; } = "hospital";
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
        bool school = Map == "school";
        if (school) SchoolLevel.PlanFolder = Gloomvale.Maps.MapPlanReader.DefaultFolder(SchoolLevel.MapFolder);
        SceneManager.LoadScene(school ? SchoolLevel.Name : HospitalLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        GameManager gm = GameManager.Instance!;
        LocalClient.Client.HostLoopback = (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnGhostPlayer(1, 1, "-", "Monster", 5, false, false, 0);
        for (int i = 0; i < 4; i++) gm.SpawnPlayer(2 + i, 1, "-", 0, "Bot" + i, i % 3, "default", 5, false, false, 0, i);
        if (school)
        {
            ((GameManagerSchool)gm).StartGame("Training", 0, false, 0, [], [], [], 5, 0, 0, 0, []);
        }
        else
        {
            GameServer.SPItem[] wheels = [new(0, 0), new(1, 1), new(2, 2), new(9, 3), new(15, 0)];
            ((GameManagerHospital)gm).StartGame("Training", 0, false, 0, wheels, [new(3, 0), new(12, 1)], [0, 1, 2], [4, 8, 16], 2, 0, [0, 3, 6, 9]);
        }
        host.StepFrames(2);
        ghost = gm.ghostPlayerController!;
        // The statue moves while the room grants it (no survivor looks at it); the ghost looks down at the floor.
        if (school) MonsterHandlers.PlayerStatueMove(true);
        else ghost.fps!.mouseLook.m_CameraTargetRot = Quaternion.Euler(45f, 0f, 0f);
        Vector3 centre = ghost.transform.position;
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
        if (ghost.currTriggerPlayers.Count == 0 || !school && !ghost.heartBeatSource!.isPlaying)
            throw new InvalidOperationException("the survivors are not round the monster: " + ghost.transform.position);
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
        // Two seconds forward, two back: the monster stays among the survivors.
        host.SetAxis("Vertical", (frame / 120 & 1) == 0 ? 1f : -1f);
        frame++;
        host.Step(1f / 60f);
    }
}
