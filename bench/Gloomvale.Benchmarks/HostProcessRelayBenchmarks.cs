using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The room server as its own <c>--headless --host</c> process relaying movement for fifty rooms of five bots (in
/// the benchmark's process) at 30 Hz for ten seconds. Each iteration prints the host process's share of a core,
/// whole and by thread.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class HostProcessRelayBenchmarks
{
    private HostProcessRelayLoad? load;

    [GlobalSetup]
    public void Setup()
    {
        load = new HostProcessRelayLoad();
        load.Setup();
    }

    [Benchmark]
    public string FiftyRoomsOfFiveAtThirtyHertzForTenSecondsInAHostProcess()
    {
        string figures = load!.Run(10);
        Console.WriteLine("// Host process figures: " + figures);
        return figures;
    }

    [GlobalCleanup]
    public void Cleanup() => load?.Dispose();
}
