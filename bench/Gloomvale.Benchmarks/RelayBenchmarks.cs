using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The room server relaying movement for fifty rooms of five bots at 30 Hz for ten seconds. The run's figures
/// (relayed count, main-thread time and allocation per relayed message) are printed after each iteration.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class RelayBenchmarks
{
    private RelayLoad? load;

    [GlobalSetup]
    public void Setup()
    {
        load = new RelayLoad();
        load.Setup();
    }

    [Benchmark]
    public RelayFigures FiftyRoomsOfFiveAtThirtyHertzForTenSeconds()
    {
        var figures = load!.Run(10);
        Console.WriteLine("// Relay figures: " + figures);
        return figures;
    }

    [GlobalCleanup]
    public void Cleanup() => load?.Dispose();
}
