/*
 * Tests how regions are probed, proposed, labelled and selected. The first class needs no network:
 * its HTTP handler advances a fake clock by queued delays and its stopwatch reads that clock, so
 * latencies are exact. A test queues delays with Latencies, runs Pass, and reads the proposed
 * region or the cached values. The second class probes the shared local cloud in real time and so
 * compares the order of regions, not figures.
 */
using System.Net;
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;

namespace Gloomvale.Tests.Online;

/// <summary>Latency probing with a stopwatch that advances by set delays, the proposal, the colour bands and the selectors.</summary>
[ExpectedLogErrorsFrom("online")]
public sealed class LatencyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();
    private readonly RecordingCloudUi ui = new() { LaunchScreenShown = false };
    private readonly MyFirebase regions;
    private readonly PreferredRegionHorizontalSelector preferred;
    private readonly ServerHorizontalSelectorManager selector;
    /// <summary>
    /// Pending delays in milliseconds per region, used up one per request. A region with no queue
    /// or an empty one counts as unreachable.
    /// </summary>
    private readonly Dictionary<string, Queue<int>> delays = new(StringComparer.Ordinal);
    /// <summary>
    /// The fake time in milliseconds, moved forward by the handler and read by the stopwatch.
    /// </summary>
    private long fakeNow;

    public LatencyTests()
    {
        MainThread.Install();
        CloudUi.Current = ui;
        // Keeps preferences in memory, so a region stored by one test is not seen by the next.
        PlayerPrefs.Store = new MemoryPreferenceStore();
        CloudConfig.Current = new CloudConfig { ServiceEndpoint = "http://127.0.0.1:9/", ProbeEndpoint = "http://127.0.0.1:9/probe/{region}/" };
        regions = new SceneObject("Regions").AddComponent<MyFirebase>();
        var dialog = new SceneObject("Preferred");
        preferred = dialog.AddComponent<PreferredRegionHorizontalSelector>();
        preferred.modalWindowManager = dialog.AddComponent<Corvelle.UI.Dark.ModalWindowManager>();
        selector = new SceneObject("Selector").AddComponent<ServerHorizontalSelectorManager>();
        // Must match the key under which the tests store and read the selected region.
        selector.playerPrefKey = "ServerRegion";
        regions.preferredRegion = preferred;
        regions.serverRegionSelector = selector;
        // Both factories are replaced together: the handler moves the fake clock and the stopwatch
        // reads it. With one alone, the measured times would not follow the queued delays.
        MyFirebase.ProbeHandlerFactory = () => new DelayHandler(this);
        MyFirebase.ProbeStopwatchFactory = () => new FakeStopwatch(this);
        // Runs a frame once the components are wired, so they have started before a test uses
        // them.
        host.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    // Each GET to a region advances the fake time by that region's next delay (the warm-up's too).
    private sealed class DelayHandler(LatencyTests test) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The region is the last non-empty part of the path, so a path ending in eu-central-1
            // and a slash yields eu-central-1.
            string region = request.RequestUri!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries)[^1];
            // Throws as a failed connection would, so the probe sees an unreachable region instead
            // of a slow one.
            if (!test.delays.TryGetValue(region, out Queue<int>? q) || q.Count == 0) throw new HttpRequestException("unreachable");
            test.fakeNow += q.Dequeue();
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
    }

    private sealed class FakeStopwatch(LatencyTests test) : IProbeStopwatch
    {
        private long start;

        /// <summary>
        /// Stores the current fake time. If a request then takes 80 from the queue, the elapsed
        /// time reads exactly 80.
        /// </summary>
        public void Restart() => start = test.fakeNow;

        public long ElapsedMilliseconds => test.fakeNow - start;
    }

    // One pass: each region's warm-up costs nothing; its two timed GETs take the given latency each.
    private void Latencies(params (string Region, int Ms)[] perRegion)
    {
        foreach ((string region, int ms) in perRegion)
        {
            // Delays are appended to an existing queue, so a pass has to consume its three entries
            // for the next one to line up.
            if (!delays.TryGetValue(region, out Queue<int>? q)) delays[region] = q = new Queue<int>();
            q.Enqueue(0);
            q.Enqueue(ms);
            q.Enqueue(ms);
        }
    }

    /// <summary>
    /// Replaces the static server list. Its order matters, because it settles ties between equal
    /// latencies.
    /// </summary>
    private static void Regions(params (string Title, string Region)[] items)
    {
        Constants.SERVER_ITEMS.Clear();
        foreach ((string title, string region) in items) Constants.SERVER_ITEMS.Add(new ServerItem(title, "alias", "ok", "pool", region));
    }

    private void Pass()
    {
        Task pass = regions.CalculateBestRegion();
        Assert.True(host.StepUntil(() => pass.IsCompleted, 5f, 0.1f));
        // Runs a further 1.1 s of engine time, so that effects on a timer after the pass are done
        // before the test looks.
        host.StepSeconds(1.1f, 0.1f);
    }

    [Fact]
    public void OfEqualLatenciesTheEarlierRegionIsProposedAndAnUnreachableOneNever()
    {
        Regions(("US", "us-west-2"), ("EU", "eu-central-1"), ("Asia", "ap-northeast-2"), ("South America", ""));
        preferred.SetValues(["US", "EU", "Asia", "South America"]);
        // Queued in the reverse of the list order, so the tie at 80 ms can go to US through the
        // list order and not through the order used here.
        Latencies(("ap-northeast-2", 120), ("eu-central-1", 80), ("us-west-2", 80));
        // The region list is in list order; the first 80 ms region wins.
        Pass();
        Assert.Equal("US", preferred.GetCurrentValue());
        Assert.Equal(80, MyFirebase.cachedLatencies["US"]);
        Assert.False(MyFirebase.cachedLatencies.ContainsKey("South America"));
    }

    [Fact]
    public void TheBestLatencyOnlyGoesDownAcrossPasses()
    {
        Regions(("EU", "eu-central-1"));
        var reported = new List<int>();
        MyFirebase.OnPingRegion += (_, ms) => reported.Add(ms);
        // The passes measure 90, 120 and 70. The slower second one must report 90 again, and the
        // faster third one lowers the value to 70.
        foreach (int ms in new[] { 90, 120, 70 })
        {
            Latencies(("eu-central-1", ms));
            Pass();
        }
        // Comparing the whole list also proves that each pass reports the region exactly once.
        Assert.Equal([90, 90, 70], reported);
    }

    [Fact]
    public void TheDialogClosesItselfWhenTheProposedRegionIsAlreadySelected()
    {
        Regions(("US", "us-west-2"), ("EU", "eu-central-1"));
        // Stored before SetValues, which picks the selected entry from this preference.
        PlayerPrefs.SetString("ServerRegion", "EU");
        selector.SetValues(["US", "EU"]);
        preferred.SetValues(["US", "EU"]);
        // Opens the dialog first, since a window that was never open would pass the closing check
        // below.
        preferred.modalWindowManager!.ModalWindowIn();
        Latencies(("us-west-2", 200), ("eu-central-1", 50));
        Pass();
        Assert.Equal("EU", preferred.GetCurrentValue());
        Assert.False(preferred.modalWindowManager.isOn);
    }

    /// <summary>
    /// The rows sit on the band edges: up to 149 ms is green, 150 to 298 is yellow, and 299 and
    /// above is red.
    /// </summary>
    [Theory]
    [InlineData(40, "green")]
    [InlineData(149, "green")]
    [InlineData(150, "yellow")]
    [InlineData(298, "yellow")]
    [InlineData(299, "red")]
    [InlineData(1200, "red")]
    public void LatencyLabelsAreColouredByBand(int ms, string band)
    {
        Color expected = band switch { "green" => RegionLatencyUI.Fast, "yellow" => RegionLatencyUI.Medium, _ => RegionLatencyUI.Slow };
        var labelObject = new SceneObject("Latency");
        Text text = labelObject.AddComponent<Text>();
        RegionLatencyUI label = labelObject.AddComponent<RegionLatencyUI>();
        label.pingMS = text;
        // The label has to know its title before the report arrives, as reports name the region
        // they are for.
        label.SetRegionTitle("EU");
        label.OnPingRegion("EU", ms);
        Assert.Equal((ms + " ms", expected), (text.text, text.color));
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), RegionLatencyUI.Medium);
    }

    [Fact]
    public void TheRegionSelectorKeepsTheStoredTitleAndWrapsItsArrows()
    {
        PlayerPrefs.SetString("ServerRegion", "EU");
        selector.SetValues(["US", "South America", "EU", "Asia"]);
        // EU is at index 2 of the new values, and filling the selector must not overwrite the
        // stored choice.
        Assert.Equal((2, "EU"), (selector.GetCurrentIndex(), PlayerPrefs.GetString("ServerRegion")));
        // From index 2, one step right reaches Asia at 3 and the next wraps to US at 0. The step
        // left below wraps back to Asia, which is also written to the preferences.
        selector.Arrow(1);
        selector.Arrow(1);
        Assert.Equal("US", selector.GetCurrentValue());
        selector.Arrow(-1);
        Assert.Equal("Asia", PlayerPrefs.GetString("ServerRegion"));
        // Moving by arrows must not start a server check, whereas choosing by title must.
        Assert.DoesNotContain("CheckServerSetting", ui.Calls);
        selector.SetCurrentIndex("South America");
        Assert.Contains("CheckServerSetting", ui.Calls);
    }
}

/// <summary>The stand-in's real probe delays: only the order of the regions is checked, never a figure.</summary>
[Collection(LoopbackCloudCollection.Name)]
public sealed class LatencyAgainstTheStandInTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LocalCloud cloud;

    public LatencyAgainstTheStandInTests(LoopbackCloudFixture fixture)
    {
        // The reset runs on the thread pool, because blocking here on awaits tied to the engine's
        // frames would hang.
        CloudConfig config = Wait.Sync(fixture.ResetAsync);
        host = new HeadlessHost();
        // Set again once the host exists, so the configuration of this cloud is the one in force
        // whatever the host's set-up did.
        CloudConfig.Current = config;
        cloud = fixture.Cloud;
        CloudUi.Current = new RecordingCloudUi { LaunchScreenShown = false };
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void An80MillisecondRegionIsProposedBeforeA300MillisecondOne()
    {
        MainThread.Install();
        // The cloud holds back its answers by these real delays. The gap of 220 ms is wide enough
        // that ordinary jitter should not swap the two.
        cloud.Http.ProbeDelaysMs["ap-northeast-2"] = 300;
        cloud.Http.ProbeDelaysMs["eu-central-1"] = 80;
        // Asia comes first in the list, so EU can win through its lower latency but not through
        // its position.
        Constants.SERVER_ITEMS.Add(new ServerItem("Asia", "a", "ok", "p", "ap-northeast-2"));
        Constants.SERVER_ITEMS.Add(new ServerItem("EU", "e", "ok", "p", "eu-central-1"));
        MyFirebase regions = new SceneObject("Regions").AddComponent<MyFirebase>();
        var dialog = new SceneObject("Preferred");
        regions.preferredRegion = dialog.AddComponent<PreferredRegionHorizontalSelector>();
        regions.preferredRegion.SetValues(["Asia", "EU"]);
        host.Step();

        Task pass = regions.CalculateBestRegion();
        // The probes take real time, so this waits on the real clock, for up to 20 s, while
        // stepping the engine.
        Assert.True(Wait.Until(host, () => pass.IsCompleted, 20));

        Assert.Equal("EU", regions.preferredRegion.GetCurrentValue());
        Assert.True(MyFirebase.cachedLatencies["EU"] < MyFirebase.cachedLatencies["Asia"]);
    }
}
