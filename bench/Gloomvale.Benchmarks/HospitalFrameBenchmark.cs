using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless hospital frame with five players (the local survivor at the car and four others round it), the car and
/// every item placed, the ghost walking its rooms (each plan request answered on the next frame as the room server
/// would); and one path across the map, from the garage to the far end of the second floor.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HospitalFrameBenchmark
{
    private HeadlessHost host = null!;
    private RoomWalkAI ghost = null!;
    private readonly NavMeshPath path = new();
    private Vector3 pathFrom, pathTo;
    private (bool pending, int room) request;
    private readonly float[] xs = new float[3], zs = new float[3];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(HospitalLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        var gm = (GameManagerHospital)GameManager.Instance!;
        LocalClient.Client.HostLoopback = (r, _) =>
        {
            if (r.GetInt() != (int)LocalClient.ClientPackets.calculateAIDest) return;
            request = (true, r.GetInt());
        };
        LocalClient.Client.instance!.isConnectedLocal = true;
        for (int id = 1; id <= 5; id++) gm.SpawnPlayer(id, 1, "-", 0, "P" + id, id % 3, "default", 5, false, false, 0, id - 1);
        GameServer.SPItem[] wheels = [new(0, 0), new(1, 1), new(2, 2), new(9, 3), new(15, 0)];
        gm.StartGame("Training", 0, true, 0, wheels, [new(3, 0), new(12, 1)], [0, 1, 2], [4, 8, 16], 2, 0, [0, 3, 6, 9]);
        ghost = (RoomWalkAI)gm.baseAI!;
        host.StepFrames(2);
        Transform rooms = gm.mapContent!.aiRoomTriggers!;
        WalkValues far = rooms.GetChild(rooms.childCount - 1).GetComponent<WalkValues>()!;
        pathFrom = gm.survivorsSpawnPoints!.GetChild(0).position;
        pathTo = new Vector3((int)far.xWalk.x, rooms.GetChild(rooms.childCount - 1).position.y, (int)far.zWalk.x);
        for (int i = 0; i < 240; i++) Frame();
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
        if (request.pending)
        {
            request.pending = false;
            Transform room = GameManager.Instance!.mapContent!.aiRoomTriggers!.GetChild(request.room);
            WalkValues w = room.GetComponent<WalkValues>()!;
            for (int i = 0; i < xs.Length; i++)
            {
                xs[i] = Mathf.Lerp(w.xWalk.x, w.xWalk.y, 0.2f + 0.3f * i);
                zs[i] = Mathf.Lerp(w.zWalk.x, w.zWalk.y, 0.8f - 0.3f * i);
            }
            ghost.UpdateDestination(request.room, xs.Length, xs, zs, ghost.transform.position);
        }
        host.Step(1f / 60f);
    }

    [Benchmark]
    public bool AcrossTheMapPath() => NavMesh.CalculatePath(pathFrom, pathTo, NavMesh.AllAreas, path);
}
