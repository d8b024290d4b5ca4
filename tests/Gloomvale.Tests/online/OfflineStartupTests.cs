/*
 * Runs the game without any cloud settings and checks that nothing leaves the machine. The
 * constructor loads the default configuration file with a delegate that returns null for every
 * input, clears the static singletons, and subscribes to the runtime's diagnostic listeners. HTTP
 * events then reach the observer methods at the bottom, which count them in httpRequests for the
 * tests to read. The statics outlive a test instance, so Dispose clears them again.
 */
using System.Diagnostics;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;

namespace Gloomvale.Tests.Online;

/// <summary>With the shipped configuration the game names no cloud: it offers offline play at once and sends nothing.</summary>
public sealed class OfflineStartupTests : IDisposable, IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();
    private readonly RecordingCloudUi ui = new();
    private readonly IDisposable allListeners;
    private readonly List<IDisposable> subscriptions = new();
    private int httpRequests;

    public OfflineStartupTests()
    {
        // Subscribing replays listeners that already exist, so OnNext can run inside this call;
        // subscriptions must already be set, which its field initializer ensures.
        allListeners = DiagnosticListener.AllListeners.Subscribe(this);
        ThreadManager.Reset();
        CloudConfig.Current = CloudConfig.Load(static _ => null, CloudConfig.DefaultFilePath);
        GameliftClient.Client.instance = null;
        AwsUserIdentity.Instance = null;
        MyFirebase.ResetForTests();
    }

    public void Dispose()
    {
        allListeners.Dispose();
        foreach (IDisposable s in subscriptions) s.Dispose();
        CloudUi.Current = null!;
        CloudConfig.ResetForTests();
        GameliftClient.Client.instance = null;
        AwsUserIdentity.Instance = null;
        MyFirebase.ResetForTests();
        ThreadManager.Reset();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void TheShippedConfigurationStartsOfflineWithoutARequest()
    {
        Assert.True(File.Exists(CloudConfig.DefaultFilePath));
        Assert.False(CloudConfig.Current.IsConfigured);
        // The counter is static and may hold requests from earlier tests, so the check compares it
        // with this value and not with zero.
        int before = CloudHttp.RequestsSent;

        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepSeconds(10f, 0.05f);
        // Ten more minutes in coarse steps give delayed or repeating work time to come due.
        host.StepSeconds(600f, 1f);

        Assert.NotNull(AwsUserIdentity.Instance);
        Assert.NotNull(MyFirebase.Instance);
        Assert.False(UIManager.CloudConfigured());
        Assert.Equal(0, Volatile.Read(ref httpRequests));
        Assert.Equal(before, CloudHttp.RequestsSent);
        Assert.Equal(0, GameliftClient.Client.instance!.NetClient.Statistics.PacketsSent);
        Assert.Empty(Constants.SERVER_ITEMS);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Text.StartsWith("Hash: ", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutACloudTheReleaseCheckOffersOfflinePlayAndReadsNothing()
    {
        CloudUi.Current = ui;
        AwsUserIdentity identity = new SceneObject("Cloud").AddComponent<AwsUserIdentity>();
        identity.ValidateGame("some-build");
        host.StepFrames(5);
        Assert.Equal(["CancelOfflineTimer", "PlayOffline: True", "ProcessHidden"], ui.Calls);
        Assert.Equal(0, Volatile.Read(ref httpRequests));
    }

    void IObserver<DiagnosticListener>.OnNext(DiagnosticListener value)
    {
        // Listeners can be announced from whichever thread creates them, hence the lock around the
        // list.
        if (value.Name == "HttpHandlerDiagnosticListener") lock (subscriptions) subscriptions.Add(value.Subscribe(this));
    }

    void IObserver<KeyValuePair<string, object?>>.OnNext(KeyValuePair<string, object?> value)
    {
        // One request can raise both kinds of event, so the count may exceed the number of
        // requests; it is only good for a comparison with zero.
        if (value.Key.EndsWith(".Start", StringComparison.Ordinal) || value.Key == "System.Net.Http.Request") Interlocked.Increment(ref httpRequests);
    }

    void IObserver<DiagnosticListener>.OnCompleted() { }

    void IObserver<DiagnosticListener>.OnError(Exception error) { }

    void IObserver<KeyValuePair<string, object?>>.OnCompleted() { }

    void IObserver<KeyValuePair<string, object?>>.OnError(Exception error) { }
}
