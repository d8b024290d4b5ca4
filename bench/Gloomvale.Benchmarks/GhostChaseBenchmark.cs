using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The hospital's ghost on the fixture map re-pathing its chase from the west end to a survivor at the east end:
/// the whole chase step (path and the relayed target, sent into a loopback that drops it) and the path alone; and a
/// headless fixture frame of a second ghost chasing a survivor it cannot catch (sight, line of sight, animation).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GhostChaseBenchmark
{
    private HeadlessHost host = null!;
    private GhostAI ghost = null!;
    private readonly NavMeshPath path = new();
    private Vector3 west, east;
    private GhostAI chaser = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        FixtureLevel.Register();
        FixtureLevel.EnemyTemplate = GhostTemplate.Create;
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(FixtureLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        var gm = (GameManagerFixture)GameManager.Instance!;
        LocalClient.Client.HostLoopback = static (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 2, false, false, 0, 0);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        west = new Vector3(-10f, 0f, 1.5f);
        east = new Vector3(10.5f, 0f, -2f);
        gm.playerManager!.transform.position = east;
        Physics.SyncTransforms();
        ghost = (GhostAI)gm.SpawnWalker()!;
        // Blind and untouchable, held at the west end: only the re-path is measured.
        ghost.transform.Find("GhostSightAI")!.gameObject.SetActive(false);
        ghost.transform.Find("GhostAIKillTrigger")!.gameObject.SetActive(false);
        host.StepFrames(2);
        ghost.timeSinceInChase = float.PositiveInfinity;
        ghost.navMeshAgent!.Warp(west);
        for (int i = 0; i < 64; i++) ChaseStep();

        // The frame's ghost: a copy that chases the survivor round the east room without end.
        SceneObject o = EngineObject.Instantiate(gm.ghostAIPrefab!, new Vector3(6f, 0f, 2f), Quaternion.identity, gm.mapContent!.spawnedObjects);
        o.transform.Find("GhostAIKillTrigger")!.gameObject.SetActive(false);
        o.SetActive(true);
        chaser = o.GetComponent<GhostAI>()!;
        host.StepFrames(2);
        chaser.timeSinceInChase = float.PositiveInfinity;
        chaser.BeginChase();
        for (int i = 0; i < 240; i++) Frame();
        if (!chaser.isChasing || ghost.navMeshAgent.remainingDistance <= 0.25f)
            throw new InvalidOperationException("the benchmark's ghosts are not where they should be");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalClient.Client.HostLoopback = null;
        FixtureLevel.EnemyTemplate = null;
        host.Dispose();
    }

    [Benchmark]
    public void ChaseStep() => ghost.CalculateChaseDestination();

    [Benchmark]
    public void Frame()
    {
        // The survivor steps round a small square so that every re-path has somewhere new to go.
        frame++;
        Transform survivor = GameManager.Instance!.playerManager!.transform;
        survivor.position = east + new Vector3((frame / 30) % 2 == 0 ? 0f : -1.5f, 0f, (frame / 60) % 2 == 0 ? 0f : 1.5f);
        host.Step(1f / 60f);
    }

    private int frame;

    [Benchmark]
    public bool ChasePath() => NavMesh.CalculatePath(west, east, NavMesh.AllAreas, path);
}
