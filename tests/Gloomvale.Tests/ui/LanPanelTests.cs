/*
 * Plays the LAN panel against a real room server on the loopback address, hosted by the game
 * itself. Protocol bots act as other players: they create rooms that the list must show and the
 * row buttons must join. The failure tests cover a room that has vanished, an address that does
 * not parse and a port already in use. Network events arrive only while the game and the bots are
 * polled, so the tests wait with Until and poll the bot inside the condition.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.ui;

/// <summary>The multiplayer panel over real UDP on 127.0.0.1: hosting, listing and joining rooms, and failures.</summary>
public class LanPanelTests
{
    /// <summary>
    /// Connects a bot, waits for its id and has it create a room. The server already holds one
    /// room, so a count of 2 means that the bot's room exists. The caller owns the bot and must
    /// dispose of it.
    /// </summary>
    private static ProtocolBot BotInRoom(MenuFixture f, string name, int level, bool pvp)
    {
        var bot = new ProtocolBot(name);
        bot.Connect(f.Port, GameConfig.ConnectionKey);
        Assert.True(f.Until(() => { bot.Poll(); return bot.Id >= 0; }), "the bot is welcomed");
        bot.Send(ClientMessages.CreateRoom(new PlayerRecord(Username: name), maxPlayers: 4, ghostAI: !pvp, walkieTalkie: true, name: name + "'s room", level: level));
        Assert.True(f.Until(() => { bot.Poll(); return GameServer.Server.Instance.rooms.Count == 2; }), "the bot's room exists");
        return bot;
    }

    /// <summary>
    /// Returns the four texts of the first joinable row: room name, map, mode and player count.
    /// Children without a join button are skipped, and an empty array means that no row was found.
    /// </summary>
    private static string[] RowTexts(MenuFixture f)
    {
        Transform list = f.Ui.localDynamicListView!.transform;
        for (int i = 0; i < list.childCount; i++)
        {
            Transform row = list.GetChild(i);
            if (row.GetComponent<ButtonTouchJoin>() is null) continue;
            return [.. Enumerable.Range(0, 4).Select(k => row.GetChild(k).GetComponent<Text>()!.text)];
        }
        return [];
    }

    [Fact]
    public void TheHostButtonHostsARoomServerWhoseRoomsAreListedAndARowJoinsItsRoom()
    {
        using var f = new MenuFixture();
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HostButton");
        Assert.True(f.Until(() => MenuFixture.Shown(f.Ui.localMultiplayerBottomList)));
        Assert.Equal("Local Server IP: 127.0.0.1", f.Ui.localServerIpTxt!.text);
        Assert.False(GameServer.Server.Instance.NetServer is null);

        using ProtocolBot bot = BotInRoom(f, "Ann", level: 1, pvp: false);
        // The room was created after the list had been shown, so the list is reloaded to fetch it.
        f.Host.ClickControl("ReloadRoomsButton");
        Assert.True(f.Until(() => f.Ui.localDynamicListView!.GetListSize() == 1), "the bot's room is listed");
        // With pvp false the bot asks for an AI ghost, which shows as AI, and 1/4 is the bot alone
        // in a room for four.
        Assert.Equal(["Ann's room", "NEW ZEZEZUR HOSPITAL", "Escape | AI | WT", "1/4"], RowTexts(f));

        f.Host.ClickControl(FirstRowName(f));
        // The map's tutorial comes up first and has to be finished before the join goes on.
        Assert.True(f.Ui.tutorials!.Find("HospitalLevel0")!.gameObject.activeSelf);
        f.Host.ClickControl("HospitalLevel0Finish");
        Assert.True(f.Until(() => { bot.Poll(); return MenuFixture.Shown(f.Ui.gameUI); }), "the join answer shows the HUD");
        // The menu stays loaded as scene 0 and the map is added as scene 1.
        Assert.Equal("HospitalLevel", SceneManager.GetSceneAt(1).name);
        // The room id is "all" while the client is in no particular room, so any other value shows
        // that the join took effect.
        Assert.NotEqual("all", LocalClient.Client.instance!.myRoomId);
    }

    /// <summary>
    /// Gives the object name of the first joinable row, which ClickControl needs, or an empty
    /// string when there is none.
    /// </summary>
    private static string FirstRowName(MenuFixture f)
    {
        Transform list = f.Ui.localDynamicListView!.transform;
        for (int i = 0; i < list.childCount; i++)
            if (list.GetChild(i).GetComponent<ButtonTouchJoin>() is not null) return list.GetChild(i).gameObject.name;
        return string.Empty;
    }

    [Fact]
    public void JoiningARoomThatIsGoneReturnsToTheMenuWithItsDialog()
    {
        using var f = new MenuFixture();
        f.ToLanRoomList();
        var bot = BotInRoom(f, "Ben", level: 2, pvp: true);
        f.Host.ClickControl("ReloadRoomsButton");
        Assert.True(f.Until(() => f.Ui.localDynamicListView!.GetListSize() == 1));
        // A pvp room has no AI ghost, so that part is missing from the mode text.
        Assert.Equal("Escape | WT", RowTexts(f)[2]);
        // The room's only member leaves before the row is touched, and the room goes with them.
        bot.Disconnect();
        Assert.True(f.Until(() => { bot.Poll(); return GameServer.Server.Instance.rooms.Count == 1; }));
        bot.Dispose();
        // Set before the touch so that the tutorial does not hold up the join, which has to reach
        // the server to be refused.
        PlayerPrefs.SetInt("SewersLevel0_Tutorial", 0);

        // The list has not been reloaded, so the row of the vanished room is still there to touch.
        f.Host.ClickControl(FirstRowName(f));
        Assert.True(f.Until(() => f.Ui.messageDialog!.IsShown), "the room failure shows its dialog");
        Assert.True(f.Until(() => SceneManager.sceneCount == 1), "the map is unloaded");
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup));
        Assert.False(MenuFixture.Shown(f.Ui.gameUI));
        Assert.Equal("all", LocalClient.Client.instance!.myRoomId);
    }

    [ExpectedLogError("ConnectToServer:Exception: ")]
    [Theory]
    [InlineData("not an address")]
    [InlineData("999.1.1.1")]
    public void ATypedAddressThatDoesNotParseEndsInTheFailedConnectDialogWithTheLanChoiceBack(string address)
    {
        using var f = new MenuFixture();
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Ui.ipAddressField!.text = address;
        f.Host.ClickControl("JoinButton");
        Assert.True(f.Until(() => f.Ui.messageDialog!.IsShown));
        Assert.StartsWith("Incorrect IP", f.Ui.messageDialog!.Body, StringComparison.Ordinal);
        Assert.True(MenuFixture.Shown(f.Ui.localServerConnect));
        Assert.False(f.Ui.connectProgressBar!.activeSelf);
        // Joining by address must not leave a room server running on this side.
        Assert.False(GameServer.Server.Instance.IsRunning);
    }

    [Fact]
    // The transport's own line about the taken port, passed on at error level.
    [Gloomvale.Testing.ExpectedLogError("[B]Bind exception")]
    public void AHostWhosePortIsTakenIsStoppedAndTheLanChoiceComesBack()
    {
        using var f = new MenuFixture();
        using var blocker = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // Takes the UDP port before the host button is clicked, so the game's own bind on it must
        // fail.
        blocker.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, f.Port));
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HostButton");
        f.Host.StepSeconds(0.5f);
        Assert.Equal("Address is already in use", f.Ui.messageDialog!.Body);
        Assert.False(GameServer.Server.Instance.IsRunning);
        // The server's object must be switched off too, along with the server itself, before the
        // player is back at the LAN choice.
        Assert.False(f.Ui.serverNetworkManager!.gameObject.activeSelf);
        Assert.True(MenuFixture.Shown(f.Ui.localServerConnect));
    }
}
