using Gloomvale.Engine;
using Gloomvale.Testing;
using LiteNetLib;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// Plays the hosting phone's room server for the local sender: every message the sender delivers in
/// process is copied here with its delivery method. Also sets up a known player for the player record.
/// </summary>
internal sealed class LocalSendCapture : IDisposable
{
    public const string Key = "0f8fad5b-d9cb-469f-a165-70867728950e-1234567890123456789";

    private readonly IPreferenceStore previousStore;
    private readonly GameliftClient.Client? previousOnline;

    public LocalSendCapture(LogLevel logLevel = LogLevel.Info)
    {
        Log = new TestLog(logLevel);
        previousStore = PlayerPrefs.Store;
        previousOnline = GameliftClient.Client.instance;
        PlayerPrefs.Store = new MemoryPreferenceStore();
        GameliftClient.Client.instance = null;
        GameConfig.ConnectionKey = Key;
        AwsUserIdentity.Instance = new OwningIdentity { cachedScore = 1200 };
        AwsUserIdentity.IdentityId = "eu-west-1:abc";
        SettingsManager.Username = "Mira";
        SettingsManager.Character = 3;
        PerksInventory.Instance = new PerksInventory();
        PerksInventory.Instance.installedPerks = [new PerkValues { name = "good_start" }, null, new PerkValues { name = "team_revenge" }, null];
        ChatFilter.ResetGlobal();
        var filter = new ChatFilter { dirtyWordList = ["heck"] };
        filter.Initialize();
        LocalClient.Client.HostLoopback = (reader, method) => Sent.Add((reader.Remaining.ToArray(), method));
    }

    public TestLog Log { get; }

    /// <summary>The messages delivered so far, id included.</summary>
    public List<(byte[] bytes, DeliveryMethod method)> Sent { get; } = [];

    /// <summary>Marks an online match as running (no online transport, so the online sender logs and drops).</summary>
    public void StartOnlineMatch() => GameliftClient.Client.instance = new GameliftClient.Client { isInGame = true };

    public void Dispose()
    {
        EngineLoop.Reset();
        LocalClient.Client.HostLoopback = null;
        GameliftClient.Client.instance = previousOnline;
        PlayerPrefs.Store = previousStore;
        AwsUserIdentity.Instance = null;
        PerksInventory.Instance = null;
        SettingsManager.Username = string.Empty;
        SettingsManager.Character = 0;
        Log.Dispose();
    }

    /// <summary>An account that owns every hat.</summary>
    private sealed class OwningIdentity : AwsUserIdentity
    {
        public override int HasHat(string hat) => 0;
    }
}
