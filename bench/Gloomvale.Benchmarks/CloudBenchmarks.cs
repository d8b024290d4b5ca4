/*
 * Measures two cloud paths: encoding a heart-beat into a reused writer, and a start-up run from a
 * fresh host to the region proposal. The start-up benchmark keeps one loopback cloud and one
 * parsed config for its whole life, while each invocation builds its own host and components. That
 * invocation starts validation and then steps frames itself until the proposal arrives. Request
 * and run totals build up across invocations and are averaged in Cleanup.
 */
using System.Diagnostics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Corvelle.UI.Dark;
using Gloomvale.Cloud;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>One presence heart-beat written into the shared writer: no allocation per beat.</summary>
[MemoryDiagnoser]
public class PresenceHeartBeatBenchmark
{
    private readonly MessageWriter writer = new(256);

    [Benchmark]
    public int EncodeHeartBeat()
    {
        GameliftClient.ClientSendUnconnected.WriteHeartBeat(writer, 0, int.MaxValue, "eu-central-1:0fc3ee62-24f9-41a6-82f0-77f9c2383aac", "lobby-1", 12);
        return writer.Length;
    }
}

/// <summary>
/// Start-up against the loopback cloud: the anonymous identity, the release record, the regions, the latency pass and
/// the proposal of the best region. Reports wall time; the number of requests per start-up is printed at the end.
/// </summary>
public class StartupToRegionProposalBenchmark
{
    private LocalCloud cloud = null!;
    private CloudConfig config = null!;
    private int runs;
    private int requests;

    [GlobalSetup]
    public void Setup()
    {
        cloud = Task.Run(LocalCloud.StartAsync).GetAwaiter().GetResult();
        // Blocking on a pool task keeps the awaits off the caller's synchronization context, so
        // waiting here can't deadlock on it.
        Task.Run(async () =>
        {
            await cloud.ResetAsync();
            await cloud.Seed.PutReleaseRecordAsync(LocalCloud.ReleaseId, "127.0.0.1");
        }).GetAwaiter().GetResult();
        // The delays decide the winner: eu-central-1 answers in 10 ms against 20, 40 and 60, and
        // the benchmark loop waits for exactly that outcome, "EU". Changing the order here means
        // changing the loop's condition too.
        cloud.Http.ProbeDelaysMs["us-west-2"] = 20;
        cloud.Http.ProbeDelaysMs["sa-east-1"] = 40;
        cloud.Http.ProbeDelaysMs["eu-central-1"] = 10;
        cloud.Http.ProbeDelaysMs["ap-northeast-2"] = 60;
        using var stream = new MemoryStream(JsonSerializer.SerializeToUtf8Bytes(cloud.GameConfig()));
        config = CloudConfig.Parse(stream, "loopback")!;
    }

    [Benchmark]
    public string StartUpToProposal()
    {
        using var host = new HeadlessHost();
        CloudConfig.Current = config;
        _ = new SceneObject("ThreadManager").AddComponent<ThreadManager>();
        var root = new SceneObject("Cloud");
        AwsUserIdentity identity = root.AddComponent<AwsUserIdentity>();
        MyFirebase regions = root.AddComponent<MyFirebase>();
        var dialog = new SceneObject("PreferredRegion");
        PreferredRegionHorizontalSelector preferred = dialog.AddComponent<PreferredRegionHorizontalSelector>();
        preferred.modalWindowManager = dialog.AddComponent<ModalWindowManager>();
        regions.preferredRegion = preferred;
        host.Step();
        // Taken after the first step and before validation, so only requests made from here on are
        // counted.
        int before = cloud.Http.Requests.Count;
        bool proposed = false;
        MyFirebase.OnPingRegion += (_, _) => proposed = true;
        MainThread.Install();
        identity.ValidateGame(LocalCloud.ReleaseId);
        var watch = Stopwatch.StartNew();
        // Needs both the ping callback and the selector showing "EU", since either alone could
        // hold before the proposal is complete. After 20 seconds the loop ends anyway, and the run
        // is still counted.
        while (!(proposed && preferred.GetCurrentValue() == "EU") && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step(0.001f);
            Thread.Yield();
        }
        requests += cloud.Http.Requests.Count - before;
        runs++;
        return preferred.GetCurrentValue();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The guard avoids dividing by zero when no invocation ran. The average covers warm-up
        // invocations as well as measured ones.
        if (runs > 0) Console.WriteLine("// requests per start-up to the region proposal: " + (requests / (double)runs).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
