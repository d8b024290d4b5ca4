/*
 * Real components are added to scene objects and a headless host steps the frames, so callbacks
 * run as the engine orders them, not by direct calls. The first test follows single instances from
 * creation through a rejected duplicate to destruction; the second advances time in steps past the
 * watchdog's limits. The UI manager and the client clock are static state, so they are set before
 * the client that uses them is added.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.protocol;

/// <summary>The pump and the clients as the main scene holds them, driven by the engine's frame loop.</summary>
public sealed class MainSceneComponentsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();

    public void Dispose()
    {
        // The static field would otherwise carry this test's UI manager into the next test.
        UIManager.instance = null;
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void TheEngineFrameRunsThePumpAndTheClientsLiveAsSingleInstances()
    {
        new SceneObject("Network").AddComponent<ThreadManager>();
        var clients = new SceneObject("Clients");
        LocalClient.Client local = clients.AddComponent<LocalClient.Client>();
        GameliftClient.Client online = clients.AddComponent<GameliftClient.Client>();
        Assert.Same(local, LocalClient.Client.instance);
        Assert.Same(online, GameliftClient.Client.instance);
        Assert.False(local.NetClient.IsRunning);
        Assert.True(online.NetClient.IsRunning);
        Assert.Equal((26950, -1, "all"), (local.serverPort, local.myId, local.myRoomId));

        var ran = 0;
        ThreadManager.ExecuteOnMainThread(() => ran++);
        host.Step();
        Assert.Equal(1, ran);

        var duplicate = new SceneObject("Duplicate");
        duplicate.AddComponent<LocalClient.Client>();
        Assert.True(log.Sink.Contains("Instance already exists, destroying object!"));
        // The duplicate is logged as soon as it is added, but its object is checked only after a
        // frame has run.
        host.Step();
        Assert.False(EngineObject.IsAlive(duplicate));
        Assert.Same(local, LocalClient.Client.instance);

        EngineObject.DestroyImmediate(clients);
        Assert.Null(LocalClient.Client.instance);
        Assert.Null(GameliftClient.Client.instance);
    }

    [Fact]
    public void TheWatchdogRunsEachFrameOnTheEngineClockAndDrivesTheMarkerObject()
    {
        LocalClient.Client.Clock = static () => Time.realtimeSinceStartup;
        // A UI manager on an object of its own: the failure path reaches its components.
        UIManager.instance = new SceneObject("UI").AddComponent<UIManager>();
        UIManager.instance.inGameConnectionIssueUI = new SceneObject("ConnectionIssue");
        UIManager.instance.inGameConnectionIssueUI.SetActive(false);
        LocalClient.Client local = new SceneObject("Local").AddComponent<LocalClient.Client>();
        host.Step();
        local.lastPingReceivedTime = Time.realtimeSinceStartup;

        // Silence is counted from the ping time set above: 4 seconds shows nothing, 6 shows the
        // warning, and 51 has logged the room failure exactly once, although frames keep running.
        host.StepSeconds(4);
        Assert.False(UIManager.instance.inGameConnectionIssueUI.activeSelf);
        host.StepSeconds(2);
        Assert.True(UIManager.instance.inGameConnectionIssueUI.activeSelf);
        host.StepSeconds(45);
        Assert.Equal(["OnRoomFailure: Connection lost: Check your internet connection"],
            log.Sink.Entries.Select(e => e.Text).Where(t => t.StartsWith("OnRoomFailure", StringComparison.Ordinal)));
    }
}
