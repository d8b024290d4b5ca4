using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A headless frame with every atmosphere component running (scare players in a room and the hallway, an ambient
/// area, crackling lamps near the enemy, a set of restless lamps, the torch with its brightness, trailing, cone and
/// focus, and the render scale) against the same world without them. Allocation per frame targets zero; after a
/// run <see cref="CastsPerPhysicsStep"/> reports the torch's casts per physics step.
/// </summary>
[MemoryDiagnoser]
public class AtmosphereFrameBenchmark
{
    private const int Frames = 60;
    private HeadlessHost host = null!;
    private FlashlightIntensity? torch;

    private static AudioClip[] Clips(string name) => AtmosphereClips.List(name, AtmosphereClips.Kind.Creak, 3, 0.5f);

    private void Open(bool atmosphere)
    {
        host = new HeadlessHost();
        AtmosphereRng.Seed(1);
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 4f);
        wall.transform.localScale = new Vector3(8f, 4f, 0.2f);
        wall.AddComponent<BoxCollider>();
        var camObject = new SceneObject("Camera") { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0f, 1.6f, 0f);
        camObject.AddComponent<Camera>();
        var torchObject = new SceneObject("Flashlight", camObject.transform);
        torchObject.AddComponent<Light>();
        if (atmosphere)
        {
            TorchEffects.Equip(torchObject, camObject);
            torch = torchObject.GetComponent<FlashlightIntensity>();
            torchObject.GetComponent<DepthOfFieldController>()!.EnablePostProcess();
            var room = new SceneObject("Room");
            room.AddComponent<AudioSource>();
            RandomSounds sounds = room.AddComponent<RandomSounds>();
            sounds.audioSource = room.GetComponent<AudioSource>();
            sounds.randomSounds = Clips("Room");
            sounds.enabled = true;
            var hallway = new SceneObject("Hallway");
            HallwayRandomSounds hall = hallway.AddComponent<HallwayRandomSounds>();
            hall.audioSource = hallway.AddComponent<AudioSource>();
            hall.randomSounds = Clips("Hall");
            var ambient = new SceneObject("Ambient");
            ambient.AddComponent<AudioSource>();
            ambient.AddComponent<RandomAmbientSound>().randomSounds = Clips("Ambient");
            GameManager.OnEnableHallwaySounds(true);
            GameManager.RandomSoundAreaTrigger(true);
            for (int i = 0; i < 6; i++)
            {
                var lamp = new SceneObject("Lamp" + i);
                lamp.AddComponent<Light>();
                lamp.AddComponent<AudioSource>();
                if (i < 3) lamp.AddComponent<LightFlickering>().flickeringClips = Clips("Crackle" + i);
                else lamp.AddComponent<ConstantLightFlickering>().flickeringClips = Clips("Buzz" + i);
            }
            GameManager.OnFlashlightFlicker(true);
        }
        host.StepSeconds(30f);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(false);

    [GlobalSetup(Target = nameof(AtmosphereFrame))]
    public void SetUpAtmosphere() => Open(true);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void AtmosphereFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    /// <summary>The torch's brightness casts once per physics step.</summary>
    public float CastsPerPhysicsStep(int steps)
    {
        int before = torch!.Casts;
        for (int i = 0; i < steps; i++) host.Step(Time.fixedDeltaTime);
        return (torch.Casts - before) / (float)steps;
    }

    [GlobalCleanup]
    public void TearDown() => host.Dispose();
}
