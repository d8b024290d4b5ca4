/*
 * Shared support for tests of the online client: a local cloud server, a recorder for the cloud UI
 * calls, and waiting helpers. xUnit starts the fixture's cloud before the first test of the
 * collection and disposes it after the last. A test calls ResetAsync to get a clean cloud and a
 * matching global configuration. Network work runs in real time while the engine moves only when
 * stepped, and Wait bridges the two.
 */
using System.Diagnostics;
using System.Text.Json;
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.Online;

/// <summary>One loopback cloud for the tests that need it; each test resets it.</summary>
public sealed class LoopbackCloudFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it runs a test of the
    /// collection.
    /// </summary>
    public LocalCloud Cloud { get; private set; } = null!;

    public async Task InitializeAsync() => Cloud = await LocalCloud.StartAsync();

    public async Task DisposeAsync() => await Cloud.DisposeAsync();

    /// <summary>A fresh cloud and the game's configuration pointing at it.</summary>
    public async Task<CloudConfig> ResetAsync()
    {
        await Cloud.ResetAsync();
        // The configuration goes through JSON and the game's own parser, so tests use it in the
        // form in which the game reads it.
        using var stream = new MemoryStream(JsonSerializer.SerializeToUtf8Bytes(Cloud.GameConfig()));
        CloudConfig config = CloudConfig.Parse(stream, "loopback")!;
        // Sets the global configuration as well as returning it, so a test that replaces the
        // global can put this one back.
        CloudConfig.Current = config;
        return config;
    }
}

/// <summary>
/// Classes in one xUnit collection share the fixture and do not run in parallel, which the shared
/// cloud needs because a reset affects every user of it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoopbackCloudCollection : ICollectionFixture<LoopbackCloudFixture>
{
    public const string Name = "Loopback cloud";
}

/// <summary>Records what the cloud side shows.</summary>
public sealed class RecordingCloudUi : ICloudUi
{
    /// <summary>
    /// Writers lock the list itself, because calls may come from network threads. Has and CountOf
    /// take the same lock, but reading the list directly does not, so do that once nothing is
    /// adding to it.
    /// </summary>
    public List<string> Calls { get; } = new();

    public bool LaunchScreenShown { get; set; } = true;

    private void Add(string call)
    {
        lock (Calls) Calls.Add(call);
    }

    public bool Has(string call)
    {
        lock (Calls) return Calls.Contains(call);
    }

    public int CountOf(string call)
    {
        lock (Calls) return Calls.Count(c => c == call);
    }

    /// <summary>
    /// Tests compare these strings in full, so changing the wording or separators of a record
    /// breaks them.
    /// </summary>
    public void OnRoomFailure(string title, string description) => Add("RoomFailure: " + title + " / " + description);
    public void OnWrongBuildVersion(string title, string description, bool shouldDisconnect) => Add("WrongBuildVersion: " + title + " / " + description + " / " + shouldDisconnect);
    public void ShowUpdateAvailable() => Add("UpdateAvailable");
    public void OnFailedToConnectMessage(string title, string description) => Add("FailedToConnect: " + title + " / " + description);
    public void OnEnableLocalServerClick(bool shouldDisconnect) => Add("EnableLocalServerClick: " + shouldDisconnect);
    public void LocalDisconnect() => Add("LocalDisconnect");
    public void HidePing() => Add("HidePing");
    /// <summary>
    /// Pings are left out of the record, which keeps exact comparisons of the call list free of
    /// them.
    /// </summary>
    public void UpdatePing(int milliseconds) { }
    public void SetCurrentGameSessionId(string id) => Add("GameSessionId: " + id);
    public bool ConnectionIssueVisible { get; set; }
    public void ClearOnlineRooms() => Add("ClearOnlineRooms");
    public void SetActiveFilterButton(bool value) => Add("FilterButton: " + value);
    public void OnConnectedAWS() => Add("ConnectedAWS");
    public void SetRandomSearch(bool value) => Add("RandomSearch: " + value);
    public void CancelPlayOfflineInvokation() => Add("CancelOfflineTimer");
    public void ShowPlayOffline(bool value) => Add("PlayOffline: " + value);
    public void SetCurrentProcess(string text) => Add("Process: " + text);
    public void HideCurrentProcess() => Add("ProcessHidden");
    public void OnLaunchScreenMessage(string title, string description) => Add("LaunchMessage: " + title + " / " + description);
    public bool IsLaunchScreenShown => LaunchScreenShown;
    public void MoveToLocalTab() => Add("LocalTab");
    public void CheckServerSetting() => Add("CheckServerSetting");
    public void ShowInterstitial() => Add("Interstitial");
}

public static class Wait
{
    /// <summary>Runs set-up work off the engine's main-thread context, so its awaits cannot wait on a frame that never comes.</summary>
    public static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// GetResult rethrows the original exception, not an AggregateException, so a failed set-up
    /// shows its real cause.
    /// </summary>
    public static T Sync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Steps the host until the condition holds or the real-time deadline passes (network work runs in real time).</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10, float dt = 0.001f)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            // Each pass adds dt of game time, 1 ms by default, however much real time went by. The
            // two clocks are unrelated here.
            host.Step(dt);
            Thread.Yield();
        }
        // One last look, so a condition met during the final step still counts after the deadline.
        return condition();
    }
}
