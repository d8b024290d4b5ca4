using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A 120 m map built through the map builder: 1,000 floor tiles (4.8 x 3 m) under a 10 x 10 grid of 12 m rooms whose
/// walls have one doorway each, and a carving door in one doorway. Path queries across the map and over 12 m, the
/// door opening or closing followed by a query, and building the whole map with its first path.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationMapBenchmark
{
    private HeadlessHost host = null!;
    private readonly NavMeshPath path = new();
    private readonly Vector3[] corners = new Vector3[64];
    private NavMeshObstacle door = null!;

    internal static MapDescription Map()
    {
        var pieces = new List<MapPiece>();
        for (int x = 0; x < 25; x++)
        for (int z = 0; z < 40; z++)
            pieces.Add(new MapPiece("floor", $"Tile{x}_{z}")
            {
                Position = new Vector3(-60 + 2.4f + x * 4.8f, -0.05f, -60 + 1.5f + z * 3f), Size = new Vector3(4.8f, 0.1f, 3f), Material = "Tiles",
            });
        // Walls on the room lines between rooms, each 12 m long with a 1.5 m doorway at its middle.
        for (int line = 1; line < 10; line++)
        for (int room = 0; room < 10; room++)
        {
            float across = -60 + line * 12, along = -60 + room * 12 + 6;
            MapOpening[] door = [new MapOpening(0, 1.5f, 2.2f)];
            pieces.Add(new MapPiece("doorframe", $"WallX{line}_{room}") { Position = new Vector3(across, 1.5f, along), Rotation = new Vector3(0, 90, 0), Size = new Vector3(12, 3, 0.2f), Openings = door });
            pieces.Add(new MapPiece("doorframe", $"WallZ{line}_{room}") { Position = new Vector3(along, 1.5f, across), Size = new Vector3(12, 3, 0.2f), Openings = door });
        }
        return new MapDescription("Bench") { Pieces = pieces };
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MapBuilder.Build(Map());
        var doorObject = new SceneObject("Door");
        doorObject.transform.position = new Vector3(-48, 1.1f, -54);
        door = doorObject.AddComponent<NavMeshObstacle>();
        door.size = new Vector3(0.1f, 2.2f, 1.5f);
        door.carving = true;
        host.StepFrames(2, 1f / 60f);
        NavMesh.CalculatePath(new Vector3(-58, 0, -58), new Vector3(58, 0, 58), NavMesh.AllAreas, path);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int PathAcrossTheMap()
    {
        NavMesh.CalculatePath(new Vector3(-58, 0, -58), new Vector3(58, 0, 58), NavMesh.AllAreas, path);
        return path.GetCornersNonAlloc(corners);
    }

    [Benchmark]
    public int Path12Metres()
    {
        NavMesh.CalculatePath(new Vector3(-40, 0, -10), new Vector3(-28, 0, -10), NavMesh.AllAreas, path);
        return path.GetCornersNonAlloc(corners);
    }

    /// <summary>The door opens or closes, then a 12 m path through its room is asked for.</summary>
    [Benchmark]
    public int DoorToggleThenPath()
    {
        door.carving = !door.carving;
        NavMesh.CalculatePath(new Vector3(-54, 0, -54), new Vector3(-42, 0, -54), NavMesh.AllAreas, path);
        return path.GetCornersNonAlloc(corners);
    }
}

/// <summary>Building the benchmark map (scene objects, colliders, surfaces, meshes) and answering its first path.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBuildBenchmark
{
    private readonly NavMeshPath path = new();
    private readonly MapDescription map = NavigationMapBenchmark.Map();

    [Benchmark]
    public int BuildMapAndFirstPath()
    {
        using var host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MapBuilder.Build(map);
        NavMesh.CalculatePath(new Vector3(-58, 0, -58), new Vector3(58, 0, 58), NavMesh.AllAreas, path);
        return path.corners.Length;
    }
}
