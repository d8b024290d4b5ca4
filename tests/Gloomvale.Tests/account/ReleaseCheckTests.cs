/*
 * Runs the start-up release check from ValidateGame to its visible outcome against a loopback
 * cloud. The constructor resets the static state that the check reads and fills, then builds the
 * identity, region and selector objects by hand; Dispose clears that state for the next test.
 * Tests seed a release record or inject a fault, install the main thread, start the check and step
 * the headless host until regions appear or offline play is switched on. Results are judged from
 * the recorded UI calls, the log entries and the HTTP requests the cloud received.
 */
using Amazon;
using Corvelle.UI.Dark;
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.Online;

namespace Gloomvale.Tests.Account;

/// <summary>The start-up release check against the loopback cloud.</summary>
[Collection(LoopbackCloudCollection.Name)]
// The cloud side reports refused calls, unreachable services and bad answers at error level.
[ExpectedLogErrorsFrom("account")]
[ExpectedLogErrorsFrom("online")]
public sealed class ReleaseCheckTests : IDisposable
{
    private readonly LoopbackCloudFixture fixture;
    private readonly HeadlessHost host;
    private readonly TestLog log = new();
    private readonly RecordingCloudUi ui = new() { LaunchScreenShown = false };
    private AwsUserIdentity identity = null!;
    private MyFirebase regions = null!;
    private ServerHorizontalSelectorManager selector = null!;
    private PreferredRegionHorizontalSelector preferred = null!;

    public ReleaseCheckTests(LoopbackCloudFixture fixture)
    {
        // Statics are replaced before the components are added, so nothing they do while being
        // added can meet an earlier test's configuration, regions or preferences. The selector and
        // the dialog are wired before the single frame stepped at the end, so work done in that
        // frame finds them in place.
        this.fixture = fixture;
        CloudConfig config = Wait.Sync(fixture.ResetAsync);
        host = new HeadlessHost();
        CloudConfig.Current = config;
        ThreadManager.Reset();
        _ = new SceneObject("ThreadManager").AddComponent<ThreadManager>();
        CloudUi.Current = ui;
        MyFirebase.ResetForTests();
        Constants.SERVER_ITEMS.Clear();
        AwsUserIdentity.Instance = null;
        PlayerPrefs.Store = new MemoryPreferenceStore();
        var root = new SceneObject("Cloud");
        identity = root.AddComponent<AwsUserIdentity>();
        regions = root.AddComponent<MyFirebase>();
        selector = new SceneObject("RegionSelector").AddComponent<ServerHorizontalSelectorManager>();
        selector.playerPrefKey = "ServerRegion";
        var dialog = new SceneObject("PreferredRegion");
        preferred = dialog.AddComponent<PreferredRegionHorizontalSelector>();
        preferred.modalWindowManager = dialog.AddComponent<ModalWindowManager>();
        regions.serverRegionSelector = selector;
        regions.preferredRegion = preferred;
        host.Step();
    }

    private LocalCloud Cloud => fixture.Cloud;

    public void Dispose()
    {
        // The clock correction is static in the AWS SDK and the clock test leaves it near three
        // hours. Left set, it would shift the signing time of requests in later tests.
        AWSConfigs.ManualClockCorrection = null;
        ThreadManager.Reset();
        CloudUi.Current = null!;
        CloudConfig.ResetForTests();
        MyFirebase.ResetForTests();
        Constants.SERVER_ITEMS.Clear();
        AwsUserIdentity.Instance = null;
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Joins log entries, UI calls and requests into the message of a failed wait. Arguments are
    /// evaluated left to right, so the text is built after the wait has ended and shows the final
    /// state.
    /// </summary>
    private string Trace() => string.Join("\n", log.Sink.Entries.Select(e => e.Level + " " + e.Text).Concat(ui.Calls).Concat(Cloud.Http.Requests.Select(r => r.Target + " " + r.Path)));

    /// <summary>
    /// True on either outcome, offline play or a filled region list, so a wait ends on the unwanted
    /// one too and the assertions after it show the difference instead of a timeout.
    /// </summary>
    private bool Settled() => ui.Has("PlayOffline: True") || Constants.SERVER_ITEMS.Count > 0;

    [Fact]
    public void ARecordForThisBuildSetsUpTheRegionsOpensTheDialogAndProbes()
    {
        MainThread.Install();
        Wait.Sync(() => Cloud.Seed.PutReleaseRecordAsync(LocalCloud.ReleaseId, "127.0.0.1"));

        identity.ValidateGame(LocalCloud.ReleaseId);
        // Waits for the probes as well as the four regions, because the probe requests can still
        // be under way when the list is already full.
        Assert.True(Wait.Until(host, () => Constants.SERVER_ITEMS.Count == 4 && Cloud.Http.Count("Probe") >= 12));

        Assert.Equal(["US", "South America", "EU", "Asia"], Constants.SERVER_ITEMS.Select(s => s.ServerTitle));
        // Index 2 is the EU entry in the order checked above, so its identity pool must be the one
        // of eu-central-1.
        Assert.Equal(Cloud.Pools["eu-central-1"], Constants.SERVER_ITEMS[2].IdentityPool);
        Assert.Equal(["US", "South America", "EU", "Asia"], selector.values);
        // The preference store began empty, so this value was written during the check, under the
        // key given to the selector in the constructor.
        Assert.Equal("US", PlayerPrefs.GetString("ServerRegion"));
        Assert.True(preferred.modalWindowManager!.isOn);
        Assert.Equal("127.0.0.1", Variables.PRESENCE_MANAGER_DNS);
        Assert.Contains("PlayOffline: False", ui.Calls);
        Assert.DoesNotContain("UpdateAvailable", ui.Calls);
        Assert.False(regions.OnlineUnavailable);

        // Read anonymously: an identity of the anonymous pool, its temporary keys, then the signed read.
        RecordedRequest getId = Cloud.Http.Requests.First(r => r.Target == "AWSCognitoIdentityService.GetId");
        Assert.Contains(Cloud.AnonPool, getId.Body, StringComparison.Ordinal);
        RecordedRequest read = Cloud.Http.Requests.First(r => r.Target == "DynamoDB_20120810.GetItem");
        Assert.StartsWith("AWS4-HMAC-SHA256 Credential=", read.Headers["Authorization"], StringComparison.Ordinal);
        // DynamoDB's JSON carries numbers as strings, hence the quoted 0. Spaces are stripped so
        // that the formatting of the body does not matter.
        Assert.Contains("\"Release\":{\"N\":\"0\"}", read.Body.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoRecordForThisBuildOffersTheUpdateAndOfflinePlay(bool anotherBuildHasOne)
    {
        MainThread.Install();
        // A record under another id must change nothing: the lookup goes by this build's id, not
        // by whether some record exists.
        if (anotherBuildHasOne) Wait.Sync(() => Cloud.Seed.PutReleaseRecordAsync("another-build", "127.0.0.1"));

        identity.ValidateGame(LocalCloud.ReleaseId);
        Assert.True(Wait.Until(host, Settled), Trace());

        // Compares the whole list, so an extra, missing or reordered UI call fails as well.
        Assert.Equal(["UpdateAvailable", "CancelOfflineTimer", "PlayOffline: True", "ProcessHidden"], ui.Calls);
        Assert.Empty(Constants.SERVER_ITEMS);
    }

    [Fact]
    public void AnEmptyReleaseIdReadsNothingAndSaysValidationFailed()
    {
        MainThread.Install();
        identity.ValidateGame(string.Empty);
        Assert.True(Wait.Until(host, Settled), Trace());

        Assert.Equal(["CancelOfflineTimer", "PlayOffline: True", "Process: Validation failed"], ui.Calls);
        // Not even the anonymous identity is requested: the empty id is turned down before the
        // network is used.
        Assert.Empty(Cloud.Http.Requests);
    }

    [Fact]
    public void ADeviceClockFarOffIsCorrectedAndTheRetriedReadSucceeds()
    {
        MainThread.Install();
        Wait.Sync(() => Cloud.Seed.PutReleaseRecordAsync(LocalCloud.ReleaseId, "127.0.0.1"));
        Cloud.Http.ServerClockOffset = TimeSpan.FromHours(3);

        identity.ValidateGame(LocalCloud.ReleaseId);
        Assert.True(Wait.Until(host, () => Constants.SERVER_ITEMS.Count == 4, 10, 0.05f), Trace());

        Assert.NotNull(AWSConfigs.ManualClockCorrection);
        // Three hours are 180 minutes; the five minutes either way leave room for the time the
        // exchange takes.
        Assert.InRange(AWSConfigs.ManualClockCorrection!.Value.TotalMinutes, 175, 185);
        Assert.Contains(log.Sink.Entries, e => e.Text.StartsWith("ClockCorrection: ", StringComparison.Ordinal));
        Assert.DoesNotContain(ui.Calls, c => c.StartsWith("LaunchMessage", StringComparison.Ordinal));
        // One refused read and one with the corrected clock. A third would mean that the
        // correction did not take effect on the first retry.
        Assert.Equal(2, Cloud.Http.Count("DynamoDB_20120810.GetItem"));
    }

    [Theory]
    [InlineData("missing attribute")]
    [InlineData("unknown region")]
    [InlineData("error page")]
    [InlineData("malformed answer")]
    public void BadAnswersLeaveTheGameOfflineAndNothingThrows(string kind)
    {
        MainThread.Install();
        switch (kind)
        {
            case "missing attribute":
                Wait.Sync(() => Cloud.Seed.PutReleaseRecordAsync(LocalCloud.ReleaseId, "127.0.0.1", leaveOut: ["statusDns"]));
                break;
            case "unknown region":
                // ToList copies the list and the with expression copies the entry, so the shared
                // defaults stay intact for other tests. The entries before index 3 remain valid,
                // so the empty region list asserted below shows that one bad region discards them
                // all.
                var regionsWithAStranger = CloudSeed.DefaultRegions.ToList();
                regionsWithAStranger[3] = regionsWithAStranger[3] with { Region = "xx-nowhere-1" };
                Wait.Sync(() => Cloud.Seed.PutReleaseRecordAsync(LocalCloud.ReleaseId, "127.0.0.1", regionsWithAStranger));
                break;
            case "error page":
                Cloud.Http.InjectFault("DynamoDB_20120810.GetItem", FaultKind.HtmlErrorPage, 10);
                break;
            default:
                Cloud.Http.InjectFault("DynamoDB_20120810.GetItem", FaultKind.MalformedJson, 10);
                break;
        }

        identity.ValidateGame(LocalCloud.ReleaseId);
        // Waits for offline play alone; Settled would also end on a filled region list, which is
        // the wrong outcome here.
        Assert.True(Wait.Until(host, () => ui.Has("PlayOffline: True"), 20, 0.05f));
        // Further frames give late work a chance to run, so a delayed probe or a return to online
        // play would be caught below.
        host.StepFrames(5);

        Assert.Empty(Constants.SERVER_ITEMS);
        // Looks at the last such call, since an earlier offline call could have been undone by a
        // later one.
        Assert.Equal("PlayOffline: True", ui.Calls.Last(c => c.StartsWith("PlayOffline", StringComparison.Ordinal)));
        Assert.Equal(0, Cloud.Http.Count("Probe"));
        // The class attributes allow error entries from the cloud side; exceptions are logged at a
        // level of their own and must be absent.
        Assert.Empty(log.Sink.Lines(LogLevel.Exception));
    }
}
