using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The loaded school with its item set placed and the local survivor standing with ten usable objects in reach
/// in front of it: a frame of aiming (the look test and the interact button), and a name lookup through the
/// world registry against a scene-wide find of the same name.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private HeadlessHost host = null!;
    private string[] names = [];
    private int next;

    /// <summary>Whether the ten objects are in reach; without them the frame is the rest of the match's work.</summary>
    [Params(false, true)]
    public bool InReach { get; set; }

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
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 0);
        GameServer.SPItem[] draws = [new(0, 0), new(1, 1), new(2, 2), new(3, 3)];
        gm.StartGame("Training", 0, true, 0, draws, draws, [0, 1, 2, 3], 2, 0, 0, 0,
            new Dictionary<string, int> { ["EagleToken"] = 0, ["HarpsToken"] = 1, ["HorseToken"] = 2, ["PyramidToken"] = 3 });
        host.StepFrames(30);
        Transform cam = gm.playerController!.fpsCam!;
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("Crate" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.transform.position = cam.position + cam.forward * (1.5f + i * 0.2f) + cam.right * ((i % 3) - 1) * 0.3f;
            o.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            o.AddComponent<BoxCollider>();
            o.AddComponent<InspectObject>();
            if (InReach) GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.parent, o.transform));
        }
        Physics.SyncTransforms();
        host.StepFrames(10);
        names = [.. SchoolWorld.FuseNames, .. SchoolWorld.TokenNames, SchoolWorld.KeysName, "TCP_EagleToken", SchoolWorld.BasementLockName];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void AimingFrameWithTenInReach() => host.Step(1f / 60f);

    [Benchmark]
    public SceneObject? RegistryLookup() => WorldRegistry.Find(names[next++ % names.Length]);

    [Benchmark]
    public SceneObject? SceneWideFind() => SceneObject.Find(names[next++ % names.Length]);
}
