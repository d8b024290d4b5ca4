/*
 * Times a navigation-mesh query plus the copying of its corners, for a long and a short route.
 * Setup runs once: it builds the map in a headless host, then fixes the endpoints that both
 * benchmarks read. The benchmarks overwrite one shared path and corner buffer, so neither depends
 * on the other's result.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The school built from its plan files through the map builder: a path from the first survivor spawn point to the
/// named point farthest from it (across storeys), and one to a point about 12 m away.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SchoolNavigationBenchmark
{
    private HeadlessHost host = null!;
    private readonly NavMeshPath path = new();
    private readonly Vector3[] corners = new Vector3[128];
    private Vector3 start, far, near;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        (_, MapDescription description) = SchoolLevel.Describe(Folder());
        MapBuilder.Build(description);
        start = description.Points.First(p => p.Path.StartsWith("survivorsSpawnPoints/", StringComparison.Ordinal)).Position;
        far = description.Points.MaxBy(p => Vector3.Distance(p.Position, start))!.Position;
        // Straight-line distance decides, not walking distance: a point 11 m away (error 1) beats
        // one at 14 m (error 2).
        near = description.Points.MinBy(p => MathF.Abs(Vector3.Distance(p.Position, start) - 12f))!.Position;
        host.StepFrames(2, 1f / 60f);
        NavMesh.CalculatePath(start, far, NavMesh.AllAreas, path);
        // Stops the run rather than timing a search that ends short of its goal.
        if (path.status != NavMeshPathStatus.PathComplete) throw new InvalidOperationException("the school's far point is not reachable");
    }

    private static string Folder()
    {
        string folder = MapPlanReader.DefaultFolder(SchoolLevel.MapFolder);
        // The test sees the previous candidate, so an existing default folder is kept; otherwise
        // each parent directory is tried up to the root, whose candidate is returned even if
        // absent.
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null && !Directory.Exists(folder); d = d.Parent)
            folder = Path.Combine(d.FullName, "content", "maps", SchoolLevel.MapFolder);
        return folder;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int SchoolPathToFarthestPoint()
    {
        NavMesh.CalculatePath(start, far, NavMesh.AllAreas, path);
        return path.GetCornersNonAlloc(corners);
    }

    [Benchmark]
    public int SchoolPath12Metres()
    {
        NavMesh.CalculatePath(start, near, NavMesh.AllAreas, path);
        return path.GetCornersNonAlloc(corners);
    }
}
