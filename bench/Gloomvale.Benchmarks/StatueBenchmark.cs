using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless school frame with five players (the local survivor walking, four others moving at 30 Hz) and the
/// statue stepping: every 350 ms a tick, its granted step handed straight back as the room server would; and the
/// statue tick alone (the path query and the door cast), seen by nobody.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StatueBenchmark
{
    private HeadlessHost host = null!;
    private StatueAI statue = null!;
    private readonly byte[][] moves = new byte[4][];
    private readonly MessageReader reader = new();
    private int frame;
    private bool stepPending;
    private Vector3 stepFrom, stepBy;
    private static readonly Vector3 statueHome = new(-20f, 0f, 0f);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        var gm = (GameManagerSchool)GameManager.Instance!;
        // The granted step comes back at once; sight reports and the survivor's moves are taken and dropped.
        LocalClient.Client.HostLoopback = (r, _) =>
        {
            if (r.GetInt() != (int)LocalClient.ClientPackets.moveStatue) return;
            stepFrom = r.GetVector3();
            stepBy = r.GetVector3();
            stepPending = true;
        };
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
        SceneObject o = EngineObject.Instantiate(gm.ghostAIPrefab!, statueHome, Quaternion.identity, gm.mapContent!.spawnedObjects);
        o.SetActive(true);
        gm.baseAI = o.GetComponent<BaseAI>();
        statue = (StatueAI)gm.baseAI!;
        // The survivor stands at the corridor's far end looking away, so it is never seen nor reached.
        gm.playerManager!.transform.position = new Vector3(28f, 0f, 0f);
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
        if ((frame & 1) == 0)
        {
            for (int i = 0; i < moves.Length; i++)
            {
                reader.SetSource(moves[i]);
                LocalClient.Client.HandleMessage(reader);
            }
        }
        // A tick every 21 frames (350 ms at 60 Hz); the statue walks the corridor and starts over at its end.
        if (frame % 21 == 0)
        {
            if (statue.transform.position.x > 18f) statue.UpdatePosition(statueHome);
            statue.CalculateMoveDirection(false);
            if (stepPending)
            {
                stepPending = false;
                statue.MoveStatue(stepFrom, stepBy);
            }
        }
        frame++;
        host.Step(1f / 60f);
    }

    [Benchmark]
    public void StatueTick()
    {
        statue.CalculateMoveDirection(false);
        stepPending = false;
    }
}
