using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A path query across a 100 m map of 100 rooms of 10 m (stitched floors), from one corner to the other: open, or
/// with four long carved walls that force a zig-zag through most of the map.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationPathBenchmark
{
    private HeadlessHost host = null!;
    private readonly NavMeshPath path = new();

    [Params(false, true)]
    public bool ZigZag { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        for (int x = 0; x < 10; x++)
        for (int z = 0; z < 10; z++)
        {
            var room = new SceneObject($"Room{x}_{z}");
            room.transform.position = new Vector3(x * 10 - 45, 0, z * 10 - 45);
            room.AddComponent<NavSurface>().size = new Vector3(10, 0, 10);
        }
        // Long walls with a gap at alternating ends: the path has to zig-zag.
        for (int w = 0; w < (ZigZag ? 4 : 0); w++)
        {
            var wall = new SceneObject("Wall" + w);
            float gapSide = w % 2 == 0 ? 8f : -8f;
            wall.transform.position = new Vector3(w * 20 - 30, 0, -gapSide);
            var obstacle = wall.AddComponent<NavMeshObstacle>();
            obstacle.size = new Vector3(1, 2, 84);
            obstacle.carving = true;
        }
        host.StepFrames(2, 1f / 60f);
        NavMesh.CalculatePath(new Vector3(-48, 0, -48), new Vector3(48, 0, 48), NavMesh.AllAreas, path);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int PathAcrossTheMap()
    {
        NavMesh.CalculatePath(new Vector3(-48, 0, -48), new Vector3(48, 0, 48), NavMesh.AllAreas, path);
        return path.corners.Length;
    }
}
