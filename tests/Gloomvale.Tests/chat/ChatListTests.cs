/*
 * Drives the in-game chat and voice controls against a small additive scene, with a loopback
 * delegate standing in for the server. The constructor loads the scene, makes player 1 the local
 * player, records what the client sends and shows the game UI, so each test starts from a HUD
 * whose chat panel is closed. Tests then act through UIManager, PlayerManager or VoiceSpawn and
 * check three places for the result: the list views, the recorded packets and the state in
 * VoiceComms. Much of that state is static, so Dispose and the finally block put it back for the
 * next test.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Tests.ui;
using LocalClient;

namespace Gloomvale.Tests.chat;

/// <summary>The HUD's chat list, its badge, the talking list, the mic button and the mute button over a map.</summary>
public sealed class ChatListTests : IDisposable
{
    private const string MapName = "ChatListTestMap";
    private readonly MenuFixture f = new();
    private readonly GameManager gm;
    /// <summary>
    /// Holds packets in the order they were sent. Text is null except for sendText, which is why
    /// the mic assertions look for a null string beside the packet id.
    /// </summary>
    private readonly List<(ClientPackets Id, string? Text)> sent = [];

    public ChatListTests()
    {
        // xUnit builds a new instance of this class for each test while the catalog is static, so
        // the map is registered only if an earlier test has not done it. Loading it creates the
        // GameManager that the next line reads.
        if (!SceneCatalog.Contains(MapName)) SceneCatalog.Register(MapName, _ => new SceneObject("GameManager").AddComponent<GameManager>());
        SceneManager.LoadScene(MapName, LoadSceneMode.Additive);
        gm = GameManager.Instance!;
        gm.playerManager = Player(1, "Ann");
        Client.instance!.isConnectedLocal = true;
        // The loopback gets each packet as a reader whose first int is the packet id. The string
        // is read for sendText alone, because other packets need not carry one and the read would
        // then go wrong.
        Client.HostLoopback = (reader, _) =>
        {
            var id = (ClientPackets)reader.GetInt();
            sent.Add((id, id == ClientPackets.sendText ? reader.GetString() : null));
        };
        UIManager.SetGameUIActive(true);
        f.Host.Step();
    }

    public void Dispose()
    {
        // The delegate is static and captures this instance's list, so it is cleared before the
        // fixture goes down.
        Client.HostLoopback = null;
        f.Dispose();
    }

    private static PlayerManager Player(int id, string name)
    {
        PlayerManager p = new SceneObject(name).AddComponent<PlayerManager>();
        p.id = id;
        p.username = name;
        return p;
    }

    /// <summary>
    /// Looked up on each use rather than stored, so a test gets the view that UIManager holds at
    /// that moment.
    /// </summary>
    private DynamicChatListView Chat => UIManager.ChatList!;

    private DynamicTalkingListView Talking => UIManager.TalkingList!;

    [Fact]
    public void TheChatScreenBuildsWithoutProblemsAndBindsItsParts()
    {
        Assert.NotNull(ChatPanels.Built);
        Assert.Empty(ChatPanels.Built!.Problems);
        Assert.NotNull(Chat.inputField);
        Assert.NotNull(Chat.scrollRect);
        Assert.NotNull(Chat.missedMessagesTxt);
        Assert.NotNull(Talking.listItemPrefab);
    }

    [Fact]
    public void SendingFiltersCutsEchoesInRedAndClearsTheInputButAnEmptyOneSendsNothing()
    {
        UIManager.OnChatClick();
        Chat.inputField!.text = string.Empty;
        Chat.OnSendClick();
        Assert.Empty(sent);
        Assert.Empty(Chat.Lines());

        // The line is 13 + 400 = 413 characters long, enough to pass the limit; the slice below
        // would throw if MaxLineLength were ever raised above 413.
        string line = "that was bad " + new string('x', 400);
        Chat.inputField.text = line;
        Chat.OnSendClick();
        // The expected text is cut first and filtered second. The packet must carry exactly this
        // result, and the echo shows the same text behind the sender's name.
        string expected = ChatFilter.Filter(line[..DynamicChatListView.MaxLineLength]).output;
        Assert.Equal([(ClientPackets.sendText, expected)], sent);
        Text echo = Assert.Single(Chat.Lines());
        Assert.Equal("Ann: " + expected, echo.text);
        Assert.Equal(DynamicChatListView.LocalColor, echo.color);
        Assert.False(echo.supportRichText);
        Assert.Equal(string.Empty, Chat.inputField.text);
    }

    [Fact]
    public void LinesWhileTheChatIsHiddenCountOnTheBadgeAndShowingItResetsTheCount()
    {
        // The chat panel starts closed.
        for (int i = 0; i < 10; i++) UIManager.AddChatLine("Ben: <b>hi</b> " + i, false);
        // Ten unseen lines are one more than the badge can show as a digit, so it reads "9+",
        // while the list itself still keeps the ten lines.
        Assert.Equal("9+", Chat.missedMessagesTxt!.text);
        Assert.True(Chat.missedMessagesTxt.transform.parent!.gameObject.activeSelf);
        Assert.All(Chat.Lines(), l => Assert.False(l.supportRichText));
        Assert.Equal(10, Chat.Lines().Count());

        // Opening the panel and stepping one frame brings the count back to 0. The line added
        // afterwards arrives while the chat is visible and so must leave the badge at "0".
        UIManager.OnChatClick();
        f.Host.Step();
        Assert.Equal("0", Chat.missedMessagesTxt.text);
        Assert.Equal(0, Chat.missedMessages);
        UIManager.AddChatLine("Ben: seen", false);
        Assert.Equal("0", Chat.missedMessagesTxt.text);

        UIManager.OnGameSceneUnload();
        Assert.Empty(Chat.Lines());
    }

    /// <summary>
    /// The two formats differ past their limit: NinePlus turns 10 into "9+", while NineNine stops
    /// at "99" with no plus sign, so 150 and 99 look alike.
    /// </summary>
    [Theory]
    [InlineData(0, DynamicChatListView.MissedMessagesFormat.NinePlus, "0")]
    [InlineData(9, DynamicChatListView.MissedMessagesFormat.NinePlus, "9")]
    [InlineData(10, DynamicChatListView.MissedMessagesFormat.NinePlus, "9+")]
    [InlineData(98, DynamicChatListView.MissedMessagesFormat.NineNine, "98")]
    [InlineData(99, DynamicChatListView.MissedMessagesFormat.NineNine, "99")]
    [InlineData(150, DynamicChatListView.MissedMessagesFormat.NineNine, "99")]
    public void BadgeFormats(int count, DynamicChatListView.MissedMessagesFormat format, string text)
    {
        Assert.Equal(text, DynamicChatListView.Format(count, format));
    }

    [Fact]
    public void TheMicButtonOpensTheMicAndShowsTheOwnRowWhichIsReusedWhenOpenedAgain()
    {
        // OnMicClick is a toggle and the mic starts closed, so the first click opens it, the
        // second closes it and the third opens it again.
        gm.playerManager!.OnMicClick();
        Assert.False(VoiceComms.MicrophoneMuted);
        SceneObject row = Assert.Single(Talking.talkingList).Value;
        Assert.True(row.activeSelf);
        Assert.Equal(DynamicChatListView.LocalColor, DynamicTalkingListView.Name(row)!.color);
        Assert.Contains((ClientPackets.playerMicOn, (string?)null), sent);

        gm.playerManager.OnMicClick();
        Assert.True(VoiceComms.MicrophoneMuted);
        Assert.False(row.activeSelf);
        Assert.Contains((ClientPackets.playerMicOff, (string?)null), sent);

        gm.playerManager.OnMicClick();
        // Closing the mic only deactivated the row. Finding the same object here shows that
        // reopening adds no second entry to the talking list.
        Assert.Same(row, Assert.Single(Talking.talkingList).Value);
        Assert.True(row.activeSelf);
    }

    [Fact]
    public void TheMuteButtonMutesTheVoicePlayerAndTheTalkingRowsIcon()
    {
        PlayerManager ben = Player(2, "Ben");
        gm.players[2] = ben;
        // Voice players are keyed by the player id as text, so player 2 is found under "2".
        VoiceSpawn.Remote(ben);
        VoiceChat chat = VoiceComms.Chat!;
        Assert.NotNull(chat.FindPlayer("2"));

        // No talking row yet: muting changes nothing there.
        Assert.True(VoiceSpawn.ToggleMute(2));
        Assert.Empty(Talking.talkingList);
        Assert.True(chat.FindPlayer("2")!.IsLocallyMuted);
        Assert.False(VoiceSpawn.ToggleMute(2));

        // The row is added after the second toggle has unmuted Ben, so it must start with the
        // volumeOn sprite; the next toggle then has a row whose icon it can change.
        UIManager.AddTalkingListItem(2, "Ben", false, false);
        SceneObject row = Talking.talkingList[2];
        Assert.Same(Talking.volumeOn, DynamicTalkingListView.Icon(row)!.sprite);
        Assert.True(VoiceSpawn.ToggleMute(2));
        Assert.Same(Talking.volumeOff, DynamicTalkingListView.Icon(row)!.sprite);
        Assert.True(ben.muted);
        Assert.Null(VoiceSpawn.ToggleMute(99));

        // A player who leaves: the row hides and voice stops going there.
        gm.RemovePlayer(2);
        // Leaving hides the row but does not remove the voice player: FindPlayer still returns it,
        // with InRoom now false.
        Assert.False(row.activeSelf);
        Assert.False(chat.FindPlayer("2")!.InRoom);
    }

    [Fact]
    public void MutingAPlayerWithNoVoicePlayerIsAnErrorLineButStillSetsTheFlag()
    {
        // Player 7 never goes through VoiceSpawn.Remote, so there is nothing in voice to mute. The
        // flag must be set all the same and the failure reported in the log.
        using var log = new Gloomvale.Testing.TestLog();
        PlayerManager cat = Player(7, "Cat");
        cat.MutePlayer(true);
        Assert.True(cat.muted);
        Assert.Contains("MutePlayer: no voice player 7", log.Sink.Lines(LogLevel.Error));
    }

    [Fact]
    public void MuteEveryoneDeafensVoiceFromTheMapsStart()
    {
        // The setting has to be on before MapStarted, which carries it over to the chat's
        // DeafenAll. Both values are static, so the finally block resets them even when the
        // assertion fails.
        SettingsManager.MuteEveryone = true;
        try
        {
            VoiceSpawn.MapStarted();
            Assert.True(VoiceComms.Chat!.DeafenAll);
        }
        finally
        {
            SettingsManager.MuteEveryone = false;
            VoiceComms.DeafenAll = false;
        }
    }
}
