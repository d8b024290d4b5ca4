/*
 * Measures a whole headless frame of the fixture map and, separately, one navigation path query.
 * Setup builds the world in a fixed order (main scene, fixture level, player, game, enemy, props)
 * and then runs frames to settle it. The enemy's plan requests go out through the client's
 * loopback, which only stores the room asked for in the request field. The next Frame answers that
 * request before stepping the host, so the enemy keeps walking without a server.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless frame of the fixture map with the shared enemy walking its rooms (each plan request answered on the
/// next frame as the room server would), a throwable carried before the camera, a bear trap set and another snapped
/// shut on another phone, the lockpick in the hotbar and the survivor hiding in a volume; and one walk target's path.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FixtureWorldBenchmark
{
    private HeadlessHost host = null!;
    private RoomWalkAI enemy = null!;
    private readonly NavMeshPath path = new();
    private Vector3 pathFrom, pathTo;
    private (bool pending, int room) request;
    private readonly float[] xs = new float[3], zs = new float[3];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        FixtureLevel.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(FixtureLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        var gm = (GameManagerFixture)GameManager.Instance!;
        // Reads the packet id first and the room index second. Only the latest request is kept:
        // another one before the next frame overwrites it.
        LocalClient.Client.HostLoopback = (r, _) =>
        {
            if (r.GetInt() != (int)LocalClient.ClientPackets.calculateAIDest) return;
            request = (true, r.GetInt());
        };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 2, false, false, 0, 0);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        enemy = gm.SpawnWalker()!;
        host.StepFrames(2);
        gm.playerManager!.transform.position = gm.worldObjects["hideVolume"].transform.position;
        Physics.SyncTransforms();
        gm.SpawnBearTrap(new Vector3(0f, 0f, -2f), Quaternion.identity, "bench 1");
        gm.SpawnBearTrap(new Vector3(-8f, 0f, -2f), Quaternion.identity, "bench 2");
        host.StepFrames(1);
        WorldHandlers.BearTrapCaptured(gm.mapContent!.bearTraps!.GetChild(1).name);
        WorldHandlers.InventoryObjectPicked(1, "lockpick0");
        ThrowObject bottle = gm.worldObjects["throwBottle0"].GetComponent<ThrowObject>()!;
        WorldHandlers.ObjectPicked(1, bottle.name);
        Transform rooms = gm.mapContent!.aiRoomTriggers!;
        WalkValues w = rooms.GetChild(rooms.childCount - 1).GetComponent<WalkValues>()!;
        pathFrom = gm.mapContent.ghostSpawnPoints!.GetChild(0).position;
        // The casts drop the fraction toward zero, so a corner at -7.6 becomes -7.
        pathTo = new Vector3((int)w.xWalk.x, 0f, (int)w.zWalk.x);
        // Settles the world for 240 / 60 = 4 seconds of game time, through Frame itself so that
        // plan requests are answered here too.
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loopback is static and its lambda holds this instance, so it is cleared before the
        // host goes.
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if (request.pending)
        {
            // Cleared before the answer is given, so a request raised during UpdateDestination
            // stays pending for the next frame.
            request.pending = false;
            Transform room = GameManager.Instance!.mapContent!.aiRoomTriggers!.GetChild(request.room);
            WalkValues w = room.GetComponent<WalkValues>()!;
            for (int i = 0; i < xs.Length; i++)
            {
                // Three points on a diagonal inside the room: x at 0.2, 0.5 and 0.8 of its range,
                // z at 0.8, 0.5 and 0.2. A range of 0 to 10 gives (2, 8), (5, 5) and (8, 2).
                xs[i] = Mathf.Lerp(w.xWalk.x, w.xWalk.y, 0.2f + 0.3f * i);
                zs[i] = Mathf.Lerp(w.zWalk.x, w.zWalk.y, 0.8f - 0.3f * i);
            }
            enemy.UpdateDestination(request.room, xs.Length, xs, zs, enemy.transform.position);
        }
        host.Step(1f / 60f);
    }

    [Benchmark]
    public bool WalkTargetPath() => NavMesh.CalculatePath(pathFrom, pathTo, NavMesh.AllAreas, path);
}
