/*
 * Times single ray casts in a scene that a fixed seed makes the same on each run. Setup fills the
 * world and the ray table once, then both benchmarks walk the same 256 rays through the shared
 * counter, so they differ only in cast length. No frame is stepped between casts, so the colliders
 * stay where Setup left them.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>Ray casts against 2,000 static colliders (boxes, spheres, capsules) spread over a 100 m map with a floor.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsRaycastBenchmark
{
    /// <summary>
    /// Must stay a power of two, because RayCount - 1 (255) is the index mask: a count of 256 gives
    /// 0 again, and a count that has overflowed to -1 still gives 255.
    /// </summary>
    private const int RayCount = 256;
    private HeadlessHost host = null!;
    private readonly Ray[] rays = new Ray[RayCount];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        var rng = new SeededRandom(11);
        // Takes the next draw of one seeded sequence, so adding or reordering a call shifts the
        // values of the colliders and rays made after it.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        // Starts at 1 because the floor is already the first of the 2,000 colliders.
        for (int i = 1; i < 2000; i++)
        {
            var o = new SceneObject("Static" + i) { isStatic = true };
            o.transform.position = new Vector3(R(-50, 50), R(0, 3), R(-50, 50));
            o.transform.rotation = Quaternion.Euler(0, R(0, 360), 0);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().size = new Vector3(R(0.3f, 4), R(0.3f, 3), R(0.3f, 4)); break;
                case 1: o.AddComponent<SphereCollider>().radius = R(0.2f, 1); break;
                default: o.AddComponent<CapsuleCollider>().height = R(1, 3); break;
            }
        }
        for (int i = 0; i < RayCount; i++)
        {
            Vector3 origin = new(R(-50, 50), R(0.5f, 2), R(-50, 50));
            Vector3 dir = new(R(-1, 1), R(-0.2f, 0.1f), R(-1, 1));
            rays[i] = new Ray(origin, dir);
        }
        host.StepFrames(5, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>An unlimited ray on the default mask: the first hit.</summary>
    [Benchmark]
    public bool RaycastUnlimited() => Physics.Raycast(rays[next++ & (RayCount - 1)], out _);

    /// <summary>A 4 m look ray, as interaction uses.</summary>
    [Benchmark]
    public bool Raycast4m() => Physics.Raycast(rays[next++ & (RayCount - 1)], out _, 4f);
}
