using System.Diagnostics;
using Gloomvale.Engine;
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
        allListeners = DiagnosticListener.AllListeners.Subscribe(this);
        ThreadManager.ResetForTests();
        CloudUi.Current = ui;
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
        ThreadManager.ResetForTests();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void TheShippedConfigurationStartsOfflineWithoutARequest()
    {
        Assert.True(File.Exists(CloudConfig.DefaultFilePath));
        Assert.False(CloudConfig.Current.IsConfigured);
        int before = CloudHttp.RequestsSent;

        _ = new SceneObject("ThreadManager").AddComponent<ThreadManager>();
        GameliftClient.Client online = new SceneObject("NetworkClients").AddComponent<GameliftClient.Client>();
        CloudStartup.AddTo(new SceneObject("Cloud"));
        host.StepSeconds(10f, 0.05f);
        host.StepSeconds(600f, 1f);

        Assert.Equal(["CancelOfflineTimer", "PlayOffline: True", "ProcessHidden"], ui.Calls);
        Assert.Equal(0, Volatile.Read(ref httpRequests));
        Assert.Equal(before, CloudHttp.RequestsSent);
        Assert.Equal(0, online.NetClient.Statistics.PacketsSent);
        Assert.Empty(Constants.SERVER_ITEMS);
        Assert.Empty(log.Sink.Lines(LogLevel.Error));
    }

    void IObserver<DiagnosticListener>.OnNext(DiagnosticListener value)
    {
        if (value.Name == "HttpHandlerDiagnosticListener") lock (subscriptions) subscriptions.Add(value.Subscribe(this));
    }

    void IObserver<KeyValuePair<string, object?>>.OnNext(KeyValuePair<string, object?> value)
    {
        if (value.Key.EndsWith(".Start", StringComparison.Ordinal) || value.Key == "System.Net.Http.Request") Interlocked.Increment(ref httpRequests);
    }

    void IObserver<DiagnosticListener>.OnCompleted() { }

    void IObserver<DiagnosticListener>.OnError(Exception error) { }

    void IObserver<KeyValuePair<string, object?>>.OnCompleted() { }

    void IObserver<KeyValuePair<string, object?>>.OnError(Exception error) { }
}
