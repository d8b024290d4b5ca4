using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A room of four bots at 30 Hz beside N flooding peers for eight seconds. Each iteration prints one table row:
/// flooders, relays measured, relay latency p50 and p99 (ms), managed heap before and after (MB, after a full
/// collection), resident memory before and after (MB), log lines per second.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class FloodBenchmarks
{
    private FloodLoad? load;

    [Params(0, 4, 16)]
    public int Flooders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        load = new FloodLoad();
        load.Setup();
    }

    [Benchmark]
    public FloodFigures RoomOfFourBesideFlooders()
    {
        var figures = load!.Run(Flooders, 8);
        Console.WriteLine("// Flood figures: " + figures);
        return figures;
    }

    [GlobalCleanup]
    public void Cleanup() => load?.Dispose();
}
