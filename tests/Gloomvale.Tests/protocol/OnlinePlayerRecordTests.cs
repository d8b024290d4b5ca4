/*
 * Checks the player record that the client sends in answer to the server's welcome, the cleaning
 * of outgoing chat, and what happens to a send with no server behind it. The first class sends
 * over the real loopback connection of OnlineLink and compares the received bytes. The record is
 * gathered from static state, so the constructor fills those statics before each test and Dispose
 * puts them back. The second class works without that fixture, because it needs to start with no
 * client registered.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using GameliftClient;
using static Gloomvale.Tests.protocol.Wire;

namespace Gloomvale.Tests.protocol;

public sealed class OnlinePlayerRecordTests : IClassFixture<OnlineLink>, IDisposable
{
    /// <summary>
    /// Answers the hat question with a value the test picks: 0 lets the stored hat through, while 1
    /// and -1 both lead to "default".
    /// </summary>
    private sealed class Account : AwsUserIdentity
    {
        public int HatAnswer;
        public override int HasHat(string hat) => HatAnswer;
    }

    private readonly OnlineLink link;
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was in
    /// place before the swap.
    /// </summary>
    private readonly IPreferenceStore previousStore = PlayerPrefs.Store;
    private readonly Account account = new() { cachedScore = 321 };

    public OnlinePlayerRecordTests(OnlineLink link)
    {
        this.link = link;
        link.Client.playerSessionId = "psess-1";
        PlayerPrefs.Store = new MemoryPreferenceStore();
        AwsUserIdentity.Instance = account;
        ChatFilter.ResetGlobal();
        // This one word masks the name below regardless of case: "BadAnn" is sent as "***Ann".
        Gloomvale.Tests.chat.GlobalChatFilter.Create("bad");
        SettingsManager.Username = "BadAnn";
        SettingsManager.Character = 2;
        PerksInventory.Instance = new PerksInventory();
        // Slots 0 and 2 are filled and 1 and 3 stay empty; the record sends "-" for an empty slot.
        PerksInventory.Instance.installedPerks[0] = new PerkValues { name = "medkit" };
        PerksInventory.Instance.installedPerks[2] = new PerkValues { name = "eagle_eye" };
    }

    public void Dispose()
    {
        PlayerPrefs.Store = previousStore;
        AwsUserIdentity.Instance = null;
        PerksInventory.Instance = null;
        SettingsManager.Username = string.Empty;
        SettingsManager.Character = 0;
        ChatFilter.ResetGlobal();
        log.Dispose();
        host.Dispose();
    }

    private static byte[] Record(string identity, string hat) =>
        Of((byte)0, "psess-1", identity, 321, "***Ann", 2, hat, new Array16("medkit", "-", "eagle_eye", "-"), false);

    /// <summary>
    /// An empty identity is sent as "-" and forces the default hat even when the answer is 0. A
    /// stored but empty hat is sent empty, not replaced.
    /// </summary>
    [Theory]
    [InlineData("eu-west-1:abc", "cap", 0, "eu-west-1:abc", "cap")]
    [InlineData("eu-west-1:abc", "cap", 1, "eu-west-1:abc", "default")]
    [InlineData("eu-west-1:abc", "cap", -1, "eu-west-1:abc", "default")]
    [InlineData("", "cap", 0, "-", "default")]
    [InlineData("eu-west-1:abc", "", 0, "eu-west-1:abc", "")]
    public void TheWelcomeAnswerCarriesThePlayerRecord(string identity, string storedHat, int hatAnswer, string sentIdentity, string sentHat)
    {
        AwsUserIdentity.IdentityId = identity;
        account.HatAnswer = hatAnswer;
        PlayerPrefs.SetString("hat", storedHat);
        byte[] bytes = link.Capture(ClientSendNetLib.WelcomeReceived).Bytes;
        Assert.Equal(Hex(Record(sentIdentity, sentHat)), Hex(bytes));
        Assert.Contains("Selected Hat: " + storedHat, log.Sink.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The fresh store has no "hat" key, which differs from a stored empty string.
    /// </summary>
    [Fact]
    public void WithoutAStoredHatTheDefaultIsSent()
    {
        AwsUserIdentity.IdentityId = "id";
        Assert.Equal(Hex(Record("id", "default")), Hex(link.Capture(ClientSendNetLib.WelcomeReceived).Bytes));
    }

    [Fact]
    public void AChatLineIsSentCleaned()
    {
        Assert.Equal(Hex(Of((byte)3, "so *** today")), Hex(link.Capture(() => ClientSendNetLib.SendText("so bad today")).Bytes));
        // The important message is the one text sent as given.
        Assert.Equal(Hex(Of((byte)4, "bad")), Hex(link.Capture(() => ClientSendNetLib.ImportantMessage("bad")).Bytes));
    }
}

public sealed class OnlineSendWithoutLinkTests : IDisposable
{
    private readonly TestLog log = new();

    public void Dispose() => log.Dispose();

    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to")]
    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no online client")]
    [Fact]
    public void WithoutAClientOrConnectionTheMessageIsLoggedAndDropped()
    {
        // No client is registered yet, which gives the first of the two errors.
        ClientSendNetLib.Ready();
        var client = new Client();
        Assert.True(client.Register());
        try
        {
            ClientSendNetLib.PlayerMovement(default, default, 0, 0, 0, 0);
        }
        finally
        {
            // Registration is global, so it must be undone even when the send throws.
            client.Unregister();
        }
        Assert.Equal(
            [
                "GameliftClient.ClientSendNetLib.SendData:Exception: no online client",
                "GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server",
            ],
            log.Sink.Lines(LogLevel.Error));
    }
}
