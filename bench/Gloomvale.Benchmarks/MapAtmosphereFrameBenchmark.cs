using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless frame of each map (the local survivor at its start, the match running) with every atmosphere
/// component of the map running: every scare and ambient sound player at once, near-enemy lamps crackling,
/// restless lamps, door scares, the waterfall, and the torch with its brightness, trailing, visible cone and focus
/// and the render scale; against the same map with those components switched off. Allocation per frame targets
/// zero. The setup prints each map's atmosphere components and the torch's casts per physics step.
/// </summary>
[MemoryDiagnoser]
public class MapAtmosphereFrameBenchmark
{
    private const int Frames = 60;
    private HeadlessHost host = null!;

    [Params("school", "hospital", "sewers")]
    public string Map { get; set; } = "school";

    /// <summary>The map's own atmosphere and the torch's effects.</summary>
    private static readonly Type[] atmosphere =
    [
        typeof(RandomSounds), typeof(HallwayRandomSounds), typeof(RandomAmbientSound), typeof(RandomSoundsGrouped),
        typeof(RandomSoundsTVRoom), typeof(LightFlickering), typeof(ConstantLightFlickering),
        typeof(SchoolLampFlicker), typeof(WaterFall), typeof(OpenDoorsTrigger), typeof(DynamicDoorSound),
        typeof(FlashlightIntensity), typeof(FlashlightSmooth), typeof(RescaleVolumetricLight), typeof(TorchCone),
        typeof(DepthOfFieldController), typeof(CameraRenderTexture), typeof(FogOnCamera),
    ];

    private void Open(bool running)
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        AtmosphereRng.Seed(1);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        string scene = Map switch { "hospital" => HospitalLevel.Name, "sewers" => SewersLevel.Name, _ => SchoolLevel.Name };
        if (Map == "school") SchoolLevel.Register();
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        host.StepFrames(2);
        GameManager gm = GameManager.Instance!;
        // What the frame sends (the enemy's plan requests) is dropped: the enemy stands, the atmosphere runs.
        LocalClient.Client.HostLoopback = static (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 0);
        switch (Map)
        {
            case "hospital":
                gm.StartGame("Training", 0, true, 0, [new GameServer.SPItem(0, 0), new(1, 1), new(2, 2), new(9, 3), new(15, 0)], [new(3, 0), new(12, 1)], [0, 1, 2], [4, 8, 16], 2, 0, [0, 3, 6, 9]);
                break;
            case "sewers":
                gm.StartGame("Training", 0, true, 0, 1, 2, 1, 3, 4, [0, 3, 5, 8]);
                break;
            default:
                gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
                break;
        }
        host.StepFrames(10, 1f / 60f);
        if (running)
        {
            // The enemy near (lamps crackle), every sound player's area entered and running regardless (more than
            // a real frame, where the enemy near silences them), the focus on as while inspecting.
            GameManager.OnEnableHallwaySounds(true);
            GameManager.RandomSoundAreaTrigger(true);
            GameManager.OnFlashlightFlicker(true);
            foreach (RandomSoundPlayer p in SceneObject.FindObjectsOfType<RandomSoundPlayer>())
            {
                p.isInsideArea = true;
                p.enabled = true;
            }
            foreach (DepthOfFieldController focus in SceneObject.FindObjectsOfType<DepthOfFieldController>()) focus.EnablePostProcess();
        }
        else
        {
            foreach (Type t in atmosphere)
                foreach (EngineObject o in FindAll(t))
                    if (o is GameComponent c) c.enabled = false;
        }
        host.StepFrames(600, 1f / 60f);
        if (running) Report();
    }

    private static IEnumerable<EngineObject> FindAll(Type t) =>
        (IEnumerable<EngineObject>)typeof(SceneObject).GetMethod(nameof(SceneObject.FindObjectsOfType))!.MakeGenericMethod(t).Invoke(null, null)!;

    private void Report()
    {
        var counts = new List<string>();
        foreach (Type t in atmosphere)
        {
            int n = FindAll(t).Count(o => o is GameComponent { isActiveAndEnabled: true });
            if (n > 0) counts.Add($"{t.Name} {n}");
        }
        Console.WriteLine($"// {Map} atmosphere running: {string.Join(", ", counts)}");
        FlashlightIntensity? brightness = SceneObject.FindObjectsOfType<FlashlightIntensity>().FirstOrDefault();
        RescaleVolumetricLight? cone = SceneObject.FindObjectsOfType<RescaleVolumetricLight>().FirstOrDefault();
        DepthOfFieldController? focus = SceneObject.FindObjectsOfType<DepthOfFieldController>().FirstOrDefault();
        if (brightness is null || cone is null || focus is null) return;
        const int steps = 600;
        (int b, int c, int f) before = (brightness.Casts, cone.Casts, focus.Casts);
        for (int i = 0; i < steps; i++) host.Step(Time.fixedDeltaTime);
        Console.WriteLine($"// {Map} torch casts per physics step: brightness {(brightness.Casts - before.b) / (float)steps:F2}, cone {(cone.Casts - before.c) / (float)steps:F2}, focus {(focus.Casts - before.f) / (float)steps:F2}");
    }

    [GlobalSetup(Target = nameof(QuietFrame))]
    public void SetUpQuiet() => Open(false);

    [GlobalSetup(Target = nameof(AtmosphereFrame))]
    public void SetUpAtmosphere() => Open(true);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void QuietFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void AtmosphereFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
    }
}
