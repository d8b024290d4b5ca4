using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The crawler on a row of six tunnels 20 m long (floor, climbable north wall and ceiling), each joined to the next by
/// a link over a 4 m trench: a path from the first tunnel's floor to the last one's ceiling over all five links, the
/// crawler's own per-frame facing and link check, and a whole frame of the crawler running the row end to end and back
/// (seams, link jumps and re-paths at each end included).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CrawlerBenchmark
{
    private const int Tunnels = 6;
    private const float Length = 20f, Gap = 4f;
    private static readonly Vector3 west = new(2f, 0f, -2f);
    private static readonly Vector3 eastCeiling = new((Tunnels - 1) * (Length + Gap) + 18f, 4f, -2f);

    private HeadlessHost host = null!;
    private CrawlerAI crawler = null!;
    private NavMeshAgent agent = null!;
    private readonly NavMeshPath path = new();
    private bool eastbound = true;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        var shapes = new List<MapPiece>();
        var links = new List<MapLink>();
        for (int i = 0; i < Tunnels; i++)
        {
            float x = i * (Length + Gap) + Length * 0.5f;
            shapes.Add(new MapPiece("floor", $"Floor{i}") { Position = new Vector3(x, -0.1f, 0), Size = new Vector3(Length, 0.2f, 6) });
            shapes.Add(new MapPiece("wall", $"Wall{i}") { Position = new Vector3(x, 2, 3.1f), Size = new Vector3(Length, 4, 0.2f), Walkable = true });
            shapes.Add(new MapPiece("wall", $"South{i}") { Position = new Vector3(x, 2, -3.1f), Size = new Vector3(Length, 4, 0.2f) });
            shapes.Add(new MapPiece("ceiling", $"Ceiling{i}") { Position = new Vector3(x, 4.1f, 0), Size = new Vector3(Length, 0.2f, 6), Walkable = true });
            if (i > 0)
            {
                float edge = i * (Length + Gap);
                links.Add(new MapLink($"Link{i}") { Start = new Vector3(edge - Gap - 0.5f, 0, 0), End = new Vector3(edge + 0.5f, 0, 0) });
            }
        }
        MapBuilder.Build(new MapDescription("CrawlerRow") { Pieces = shapes, Links = links });
        SceneObject o = EngineObject.Instantiate(CrawlerTemplate.Create(), west, Quaternion.identity);
        o.SetActive(true);
        crawler = o.GetComponent<CrawlerAI>()!;
        agent = crawler.navMeshAgent!;
        host.StepFrames(2, 1f / 60f);
        // Its walk plan held (as while one is awaited): the benchmark gives it its targets.
        crawler.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        agent.SetDestination(eastCeiling);
        agent.CalculatePath(eastCeiling, path);
        if (path.status != NavMeshPathStatus.PathComplete) throw new InvalidOperationException("no path over the row");
        for (int i = 0; i < 600; i++) RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int CrossMapPath()
    {
        agent.CalculatePath(eastCeiling, path);
        return path.GetCornersNonAlloc(corners);
    }

    private readonly Vector3[] corners = new Vector3[64];

    [Benchmark]
    public void FacingAndLinkCheck()
    {
        crawler.CrossLink(agent);
        crawler.Face(agent);
    }

    [Benchmark]
    public void RunFrame()
    {
        if (agent.remainingDistance == 0f)
        {
            eastbound = !eastbound;
            agent.SetDestination(eastbound ? eastCeiling : west);
        }
        host.Step(1f / 60f);
    }
}
