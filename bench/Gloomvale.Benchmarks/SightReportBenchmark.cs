using BenchmarkDotNet.Attributes;
using GameServer;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The room server's side of the statue sight reports: four survivors each reporting ten times a second, one second's
/// reports per call, steady (nobody sees the statue) and with one survivor's view flipping every report (the worst
/// case for the log); the log lines each writes are counted and printed per second of reports.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SightReportBenchmark
{
    private const int Survivors = 4, ReportsPerSecond = 10;
    private SchoolRoom room = null!;
    private int lines;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        room = new SchoolRoom(5, 0, 0, false, false, "bench-sight-room", "Sight", "", null) { GameStarted = true };
        for (int id = 1; id <= Survivors; id++) room.survivorsAlive.Add(id);
        Log.LineLogged += Count;
    }

    private void Count(LogEntry entry) => lines++;

    [Benchmark]
    public void OneSecondOfSteadyReports()
    {
        for (int r = 0; r < ReportsPerSecond; r++)
            for (int id = 1; id <= Survivors; id++) room.OnSightInfo(id, false, false);
    }

    [Benchmark]
    public void OneSecondWithOneViewFlipping()
    {
        for (int r = 0; r < ReportsPerSecond; r++)
        {
            flip = !flip;
            room.OnSightInfo(1, flip, false);
            for (int id = 2; id <= Survivors; id++) room.OnSightInfo(id, false, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // One line per change of a survivor's view, none for a repeated report.
        lines = 0;
        OneSecondOfSteadyReports();
        int steady = lines;
        lines = 0;
        OneSecondWithOneViewFlipping();
        Log.LineLogged -= Count;
        Console.WriteLine("// log lines per second of reports: steady " + steady + ", one view flipping " + lines);
    }
}
