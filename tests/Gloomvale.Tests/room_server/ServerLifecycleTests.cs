/*
 * Checks how the room server starts, stops and starts again, and how messages reach the hosting
 * player's own client. Some tests drive Server directly; others switch a ServerNetworkManager
 * component on and off and watch the server follow. The rest cover GameServer.ThreadManager, the
 * queue through which the host gets its copies at the next step, while remote bots get theirs over
 * the network. Much of this state is static, so the tests that build scene objects or swap a
 * handler undo it in finally blocks.
 */
using System.Net;
using System.Net.Sockets;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Tests.room_server;

public class ServerLifecycleTests
{
    private static readonly string[] lobbyOnly = ["all"];
    /// <summary>
    /// The id of the hosting player's peer, which is in the main room as soon as the server has
    /// started.
    /// </summary>
    private static readonly int[] hostOnly = [-1];
    private static readonly int[] firstStep = [1, 3];
    private static readonly int[] secondStep = [1, 3, 4];
    private static readonly string[] oneTwo = ["one", "two"];

    /// <summary>
    /// The server needs the same port number for TCP and UDP, so either one being taken must undo
    /// the whole start, including any part that had already succeeded.
    /// </summary>
    [Theory]
    [InlineData(ProtocolType.Tcp)]
    [InlineData(ProtocolType.Udp)]
    // The UI manager passes the transport's own line about the taken port on at error level.
    [ExpectedLogError("[B]Bind exception")]
    public void APortInUseIsAFailedStartThatLeavesTheServerStopped(ProtocolType taken)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(start: false);
        using var blocker = taken == ProtocolType.Tcp
            ? new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            : new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        blocker.Bind(new IPEndPoint(IPAddress.Loopback, h.Port));
        if (taken == ProtocolType.Tcp)
        {
            blocker.Listen();
        }

        var server = RoomServerHarness.Server;
        EngineLoop.Reset();
        UIManager.instance = null;
        try
        {
            // Started as the menus do: the UI manager's host component is switched on.
            var ui = new SceneObject("UIManager").AddComponent<UIManager>();
            var hostObject = new SceneObject("ServerNetworkManager");
            // Kept inactive while the component is added and handed to the UI manager, because
            // activation starts the server and the failure has to find the UI manager already
            // wired.
            hostObject.SetActive(false);
            ui.serverNetworkManager = hostObject.AddComponent<ServerNetworkManager>();
            hostObject.SetActive(true);

            // Nothing may remain of either transport or of the main room, whichever of the two
            // ports was taken.
            Assert.Null(server.mainRoom);
            Assert.Null(server.ServerPeer);
            Assert.Null(server.NetServer);
            Assert.Null(server.tcpListener);
            Assert.Empty(server.rooms);
            Assert.Null(LocalClient.Client.HostLoopback);
            Assert.DoesNotContain(log.Sink.Entries, e => e.Text.StartsWith("Server started on", StringComparison.Ordinal));
            Assert.True(log.Sink.Contains("OnFailedToConnectMessage: Failure: Address is already in use"));
            // The failed start also switches the host object off, which is why setting it active
            // again below counts as a new start.
            Assert.False(hostObject.activeSelf);
            Assert.False(ui.serverNetworkManager.isRunning);

            // Once the port is free, the next host attempt starts the server.
            blocker.Close();
            hostObject.SetActive(true);
            Assert.True(server.IsRunning);
            Assert.True(ui.serverNetworkManager.isRunning);
        }
        finally
        {
            EngineLoop.Reset();
            UIManager.instance = null;
        }
    }

    /// <summary>
    /// The wrong-version notice and the local server button must both stop the server. The object
    /// has to end up inactive as well, since hosting again relies on SetActive(true) enabling the
    /// component anew.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("leave")]
    public void LeavingLocalPlayStopsTheServerAndSwitchesTheHostComponentOff(string how)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(start: false);
        var server = RoomServerHarness.Server;
        EngineLoop.Reset();
        UIManager.instance = null;
        try
        {
            var ui = new SceneObject("UIManager").AddComponent<UIManager>();
            var hostObject = new SceneObject("ServerNetworkManager");
            hostObject.SetActive(false);
            ui.serverNetworkManager = hostObject.AddComponent<ServerNetworkManager>();
            hostObject.SetActive(true);
            Assert.True(server.IsRunning);

            if (how == "update")
            {
                UIManager.OnWrongBuildVersion("Wrong build version", "Please update your game to the latest version", true);
            }
            else
            {
                UIManager.OnEnableLocalServerClick(true);
            }

            Assert.False(server.IsRunning);
            Assert.False(hostObject.activeSelf);
            Assert.False(ui.serverNetworkManager.isRunning);

            // Hosting again switches the component on, which starts the server.
            hostObject.SetActive(true);
            Assert.True(server.IsRunning);
        }
        finally
        {
            EngineLoop.Reset();
            UIManager.instance = null;
        }
    }

    [Fact]
    public void StopMidMatchDropsEveryoneAndALaterStartBeginsClean()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 2, level: 0, ghostAI: true, gameMode: 1);
        h.Join(b, room.id);
        var legacy = new LegacyTcpClient();
        legacy.Connect(h.Port);
        // Waits until the TCP client has had its bytes, so Stop meets a live TCP connection
        // besides the two bots.
        Assert.True(h.Until(() => legacy.ReceivedCount == 89));
        var local = LocalClient.Client.instance;

        var server = RoomServerHarness.Server;
        server.Stop();
        Assert.True(h.Until(() => !a.IsConnected && !b.IsConnected && legacy.ClosedByServer));
        Assert.Empty(server.rooms);
        Assert.Empty(server.roomList);
        Assert.Null(server.mainRoom);
        Assert.Null(LocalClient.Client.HostLoopback);
        // The local client may not exist here, in which case null counts as not connected.
        Assert.False(local?.isConnectedLocal ?? false);
        // A timer left over from the stopped match could otherwise still fire after the next
        // start.
        Assert.Equal(0, h.Clock.PendingTimers);

        server.Start(h.Port, isOffline: false);
        // A fresh start holds just the main room, under the key all, with the host in it. The room
        // a created must not show up in the list c receives below.
        Assert.Equal(lobbyOnly, server.rooms.Keys);
        Assert.Equal(hostOnly, server.mainRoom!.clients.ToArray().Select(p => p.Id));
        Assert.Empty(server.connectedTcpClients);
        var c = h.Connect("c");
        Assert.Empty(c.Last(ServerPackets.listRoomsResponse)!.AsRooms());
        legacy.Dispose();
    }

    [ExpectedLogError("System.InvalidOperationException: second fails")]
    [Fact]
    public void TheHostQueueRunsEachStepsActionsInOrderPastAFailure()
    {
        using var log = new TestLog();
        GameServer.ThreadManager.Clear();
        var ran = new List<int>();
        var producer = new Thread(() =>
        {
            GameServer.ThreadManager.ExecuteOnMainThread(() => ran.Add(1));
            GameServer.ThreadManager.ExecuteOnMainThread(() => throw new InvalidOperationException("second fails"));
            GameServer.ThreadManager.ExecuteOnMainThread(() =>
            {
                ran.Add(3);
                GameServer.ThreadManager.ExecuteOnMainThread(() => ran.Add(4));
            });
            GameServer.ThreadManager.ExecuteOnMainThread(null);
        });
        producer.Start();
        // Waiting for the producer thread means all its calls are finished, in a fixed order,
        // before anything is checked.
        producer.Join();
        Assert.Empty(ran);
        // The null is not queued, and the action that adds 4 is not queued until the third one
        // runs, which leaves three.
        Assert.Equal(3, GameServer.ThreadManager.PendingCount);
        // One call runs what was queued before it: 1 is added, the second action throws and is
        // logged, and 3 is added. The action queued during the run waits for the next call, which
        // makes the list 1, 3, 4.
        GameServer.ThreadManager.UpdateMain();
        Assert.Equal(firstStep, ran);
        Assert.True(log.Sink.ContainsSubstring("second fails"));
        GameServer.ThreadManager.UpdateMain();
        Assert.Equal(secondStep, ran);
    }

    [Fact]
    public void TheHostingPlayersCopiesArriveAtTheNextStepInSendOrderWhileOthersGetThemAtOnce()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // Runs whatever starting the server has queued, so it does not add to the pending count
        // checked below.
        GameServer.ThreadManager.UpdateMain();
        var bot = h.Connect("remote");
        h.Host.Clear();
        RoomServerHarness.HostSend(ClientMessages.CreateRoom(new PlayerRecord(Username: "host"), 2, 0, true, false, "r", false, 1));
        // HostSend is handled before it returns, so the room can be looked up at once while its
        // two answers still wait in the queue.
        var room = RoomFixtures.Server.RoomOf(RoomFixtures.Server.ServerPeer!)!;
        Assert.Empty(h.Host.Received);
        Assert.Equal(2, GameServer.ThreadManager.PendingCount);
        GameServer.ThreadManager.UpdateMain();
        Assert.Equal(new[] { (int)ServerPackets.serverResponse, (int)ServerPackets.spawnPlayer }, h.Host.Ids);

        int hostStart = h.Host.Ids.Count;
        // The room has two places, so this join fills it and the start message follows the spawn.
        // Level 1 makes that the hospital start.
        h.Join(bot, room.id);
        Assert.Equal(new[] { (int)ServerPackets.spawnPlayer, (int)ServerPackets.startGameHospital }, h.Host.IdsFrom(hostStart));
        Assert.Equal("remote", h.Host.Last(ServerPackets.spawnPlayer)!.AsSpawn().Username);

        // The host's own pick is refereed before its send returns; its copy waits for the step.
        hostStart = h.Host.Ids.Count;
        RoomServerHarness.HostSend(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_01"));
        Assert.True(room.unavailableItems.ContainsKey("Wheel_01"));
        RoomServerHarness.HostSend(ClientMessages.Text(ClientPackets.importantMessage, "one"));
        RoomServerHarness.HostSend(ClientMessages.Text(ClientPackets.importantMessage, "two"));
        Assert.True(h.Until(() => bot.Count(ServerPackets.importantMessage) == 2));
        // The bot's copy names the host by its id, -1, and has arrived without waiting for the
        // host's queue.
        Assert.Equal(-1, bot.Last(ServerPackets.inventoryObjectPicked)!.Reader().GetInt());
        Assert.Equal(new[] { (int)ServerPackets.inventoryObjectPicked, (int)ServerPackets.importantMessage, (int)ServerPackets.importantMessage }, h.Host.IdsFrom(hostStart));
        Assert.Equal(oneTwo, h.Host.All(ServerPackets.importantMessage).Select(m => m.Reader().GetString()));
    }

    [Fact]
    public void HostCopiesReachTheLocalClientsHandlerTable()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // With no sink set, the host's copies go to the local client's handler table, where the
        // test puts its own handler.
        Server.OwnerSink = null;
        int handled = 0;
        string? text = null;
        var previous = LocalClient.Client.packetHandlers.GetValueOrDefault((int)ServerPackets.importantMessage);
        LocalClient.Client.packetHandlers[(int)ServerPackets.importantMessage] = r =>
        {
            handled++;
            text = r.GetString();
        };
        try
        {
            GameServer.ThreadManager.UpdateMain();
            RoomServerHarness.HostSend(ClientMessages.CreateRoom(new PlayerRecord(), 1, 0, true, false, "r", false, 2));
            // Runs the answers to the room creation, so they are out of the way before the text
            // message is queued.
            GameServer.ThreadManager.UpdateMain();
            RoomServerHarness.HostSend(ClientMessages.Text(ClientPackets.importantMessage, "hello"));
            Assert.Equal(0, handled);
            GameServer.ThreadManager.UpdateMain();
            Assert.Equal((1, "hello"), (handled, text));
        }
        finally
        {
            // The table is static, so it must end as it began: an entry that was absent is removed
            // again rather than left as null.
            if (previous is null)
            {
                LocalClient.Client.packetHandlers.Remove((int)ServerPackets.importantMessage);
            }
            else
            {
                LocalClient.Client.packetHandlers[(int)ServerPackets.importantMessage] = previous;
            }
        }
    }

    [Fact]
    public void TheServerComponentStartsTheServerWhenEnabledAndStopsItWhenDestroyed()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(start: false);
        EngineLoop.Reset();
        try
        {
            var o = new SceneObject("ServerNetworkManager");
            // Adding the component to an inactive object lets SetOffline run before the start that
            // activation triggers.
            o.SetActive(false);
            var component = o.AddComponent<ServerNetworkManager>();
            component.SetOffline(true);
            Assert.False(RoomServerHarness.Server.IsRunning);
            o.SetActive(true);
            Assert.True(component.isRunning);
            Assert.True(RoomServerHarness.Server.IsRunning);
            Assert.Equal(h.Port, RoomServerHarness.Server.Port);
            // Switching the object off does not stop the server by itself; destroying it does.
            // Code that wants the server stopped must not rely on SetActive(false).
            o.SetActive(false);
            Assert.True(RoomServerHarness.Server.IsRunning);
            EngineObject.DestroyImmediate(o);
            Assert.False(RoomServerHarness.Server.IsRunning);
        }
        finally
        {
            EngineLoop.Reset();
        }
    }
}
