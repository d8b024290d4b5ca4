/*
 * Builds its characters once, warms the host up and then times two entry points over the same
 * scene. Frame steps the host, so the Driver on each character feeds its Animator new floats
 * before they are used. Pass calls the animation pass directly with no host step, so it works on
 * the floats that the last stepped frame left behind.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Twenty part-built characters walking, strafing, crouching and holding items: the animation pass alone, and a
/// whole headless frame in which a driver sets their floats the way the remote-player controller does.
/// </summary>
[MemoryDiagnoser]
public class AnimationPassBenchmark
{
    private const int Characters = 20;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        for (int i = 0; i < Characters; i++)
        {
            var root = new SceneObject("Character" + i);
            root.transform.position = new Vector3(i * 2f, 0f, 0f);
            CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController);
            root.AddComponent<Driver>().Setup(rig.animator!, i);
        }
        // Two simulated seconds, so the drivers have set their floats and first-frame work is over
        // before timing starts.
        host.StepFrames(120, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Pass() => AnimationPass.Run();

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    public sealed class Driver : GameComponent
    {
        private Animator animator = null!;
        private float phase;

        public void Setup(Animator a, int index)
        {
            animator = a;
            // Spreads the characters along the sine curves, from 0 for the first to about 7.03
            // radians for the twentieth, so they don't move in step.
            phase = index * 0.37f;
            animator.SetFloat(CharacterAnimation.ObjectType, index % 3);
        }

        protected override void Update()
        {
            phase += Time.deltaTime;
            animator.SetFloat(CharacterAnimation.Vertical, MathF.Sin(phase * 0.5f) * 1.5f);
            animator.SetFloat(CharacterAnimation.Horizontal, MathF.Cos(phase * 0.7f));
            animator.SetFloat(CharacterAnimation.InputY, MathF.Sin(phase * 0.2f) > 0.5f ? -1f : 0f);
            animator.SetFloat(CharacterAnimation.MovementType, MathF.Sin(phase * 0.1f) > 0.8f ? 1f : 0f);
        }
    }
}
