/*
 * Checks how the room server talks to the game client living in the same process, which it knows
 * only through the static Server.HostingClient. Tests put a RecordingClient or null there before
 * the server starts, then start, run and stop the server and compare what was recorded. Where
 * start order matters, the harness is built with start: false and Start is called by hand. Since
 * the registration is shared by the whole process, the class saves it when constructed and
 * restores it in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Tests.room_server;

/// <summary>
/// The room server reaches the client of its process only through the registered hosting client; with none it
/// serves its peers alone.
/// </summary>
public sealed class HostingClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reads the registration just before the
    /// test body can replace it.
    /// </summary>
    private readonly IHostingClient? previous = Server.HostingClient;

    public void Dispose() => Server.HostingClient = previous;

    /// <summary>
    /// Uses the real client rather than a recorder, so it also proves that the game's own client is
    /// what is registered by default.
    /// </summary>
    [Fact]
    public void TheGamesLocalClientIsRegisteredHidesThePingOnStartAndHoldsTheLoopbackUntilTheStop()
    {
        Assert.Same(LocalClient.HostingLocalClient.Instance, Server.HostingClient);
        using var log = new TestLog();
        // Engine and UI state is static, so it is reset before the scene is built and again in the
        // finally block, even when a check fails.
        EngineLoop.Reset();
        UIManager.instance = null;
        try
        {
            var ui = new SceneObject("UIManager").AddComponent<UIManager>();
            ui.pingMS = new SceneObject("Ping").AddComponent<Text>();
            // Puts a visible value in the label first, so that the empty text after the server
            // starts is a change caused by the start.
            UIManager.UpdatePing(40);
            Assert.Equal("40 ms", ui.pingMS.text);
            using var h = new RoomServerHarness();
            Assert.Equal(string.Empty, ui.pingMS.text);
            Assert.NotNull(LocalClient.Client.HostLoopback);
            // Stopped explicitly, not left to the harness's disposal, so that the release of the
            // loopback can still be observed.
            RoomServerHarness.Server.Stop();
            Assert.Null(LocalClient.Client.HostLoopback);
        }
        finally
        {
            EngineLoop.Reset();
            UIManager.instance = null;
        }
    }

    /// <summary>
    /// Follows one hosting client through a whole run: address, loopback and ping call at the
    /// start, the host's own copies of messages during play, and one stop at the end.
    /// </summary>
    [Fact]
    public void ARegisteredClientIsToldOfTheStartGetsTheLoopbackAndTheHostsCopiesAndIsToldOfTheStop()
    {
        using var log = new TestLog();
        var client = new RecordingClient();
        Server.HostingClient = client;
        // The harness is told not to start the server, which gives the test the Start call and its
        // arguments.
        using var h = new RoomServerHarness(start: false);
        RoomServerHarness.Server.Start(h.Port, isOffline: false);
        // With no owner sink set, the host's copies of messages go to the registered client, which
        // the checks on Delivered rely on.
        Server.OwnerSink = null;

        Assert.Equal(("127.0.0.1", 1), (client.Address, client.PingsHidden));
        // Copies reach the client only when the harness is pumped, so the welcome is checked after
        // this call.
        h.Pump();
        Assert.Equal([(int)ServerPackets.welcome], client.Delivered);

        // The loopback runs the server's handlers as the hosting player.
        var bot = h.Connect("bot");
        var room = h.Create(bot, 2, level: 0);
        // The room has two places and the bot holds one. The join through the loopback fills the
        // other, so the match starting for the bot proves that the server treated the host as a
        // player.
        Send(client.Loopback!, ClientMessages.JoinRoom(new PlayerRecord(Username: "host"), room.id));
        Assert.True(h.Until(() => bot.Count(ServerPackets.startGameSchool) == 1));
        Assert.Contains((int)ServerPackets.startGameSchool, client.Delivered);

        RoomServerHarness.Server.Stop();
        // A single entry of true means that Stopped was called once, for a server whose transport
        // had started.
        Assert.Equal([true], client.Stops);
        Assert.Empty(client.Failures);
    }

    /// <summary>
    /// A failed start must leave nothing half open, whether or not there is a client to show the
    /// failure to.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedStartShowsTheFailureToARegisteredClientAndStopsTheServerEitherWay(bool registered)
    {
        using var log = new TestLog();
        LogCheck.ExpectError("[B]Bind exception");
        var client = new RecordingClient();
        Server.HostingClient = registered ? client : null;
        using var h = new RoomServerHarness(start: false);
        using var blocker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Takes the UDP port before the server can, so that Start fails at its bind.
        blocker.Bind(new IPEndPoint(IPAddress.Loopback, h.Port));

        RoomServerHarness.Server.Start(h.Port, isOffline: false);

        Assert.False(RoomServerHarness.Server.IsRunning);
        Assert.Null(RoomServerHarness.Server.NetServer);
        Assert.Null(RoomServerHarness.Server.tcpListener);
        Assert.Equal(registered ? [("Failure", "Address is already in use")] : [], client.Failures);
        // Hosting is never called on a failed start, so the recorder has neither an address nor a
        // loopback.
        Assert.Null(client.Address);
        Assert.Null(LocalClient.Client.HostLoopback);
    }

    /// <summary>
    /// Replaces the real client's welcome handler with a counter. It must stay at zero while two
    /// ordinary peers fill a room and start a match.
    /// </summary>
    [Fact]
    public void WithNothingRegisteredTheServerServesItsPeersAndTheHostsCopiesGoNowhere()
    {
        using var log = new TestLog();
        Server.HostingClient = null;
        using var h = new RoomServerHarness();
        Server.OwnerSink = null;
        int handled = 0;
        var before = LocalClient.Client.packetHandlers[(int)ServerPackets.welcome];
        LocalClient.Client.packetHandlers[(int)ServerPackets.welcome] = _ => handled++;
        try
        {
            h.Pump();
            Assert.Null(LocalClient.Client.HostLoopback);
            var a = h.Connect("a");
            var b = h.Connect("b");
            var room = h.Create(a, 2, level: 0);
            h.Join(b, room.id);
            Assert.True(h.Until(() => a.Count(ServerPackets.startGameSchool) == 1 && b.Count(ServerPackets.startGameSchool) == 1));
            Assert.Equal(0, handled);
        }
        finally
        {
            // The handler table is static, so the counter must not stay behind for other tests.
            LocalClient.Client.packetHandlers[(int)ServerPackets.welcome] = before;
        }
    }

    public static TheoryData<bool, bool, int> VoiceCases => new()
    {
        // registered, map loaded, packets the voice host gets: the relay belongs to the room server, not the map
        { true, true, 1 },
        { true, false, 1 },
        { false, true, 1 },
    };

    /// <summary>
    /// One voice packet and one departure must each reach the voice server once, so the same
    /// expected number serves for both counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(VoiceCases))]
    public void VoiceIsHandedOnWhetherOrNotTheHostingClientHasAMap(bool registered, bool map, int received)
    {
        using var log = new TestLog();
        var client = new RecordingClient { HasMap = map };
        Server.HostingClient = registered ? client : null;
        using var h = new RoomServerHarness();
        var voice = new RecordingVoice();
        RoomServerHarness.Server.VoiceServer = voice;
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 2, level: 0);
        h.Join(b, room.id);
        a.Send(ClientMessages.Voice(ClientPackets.voiceReliable, [1, 2, 3]));
        h.Sync(a);
        Assert.Equal(received, voice.Received);

        b.Send(ClientPackets.quitGame);
        h.Sync(b);
        Assert.Equal(received, voice.Gone);
    }

    /// <summary>
    /// Delivers a message as the hosting player without any network: the written bytes become the
    /// source of a new reader, which goes straight to the loopback.
    /// </summary>
    private static void Send(Action<MessageReader, DeliveryMethod> loopback, MessageWriter message)
    {
        var reader = new MessageReader();
        reader.SetSource(message);
        loopback(reader, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Keeps each call the server makes in a form that tests can compare. Calls that should happen
    /// once are stored as counts or lists, so a repeated call shows up too.
    /// </summary>
    private sealed class RecordingClient : IHostingClient
    {
        public string? Address { get; private set; }

        public Action<MessageReader, DeliveryMethod>? Loopback { get; private set; }

        public int PingsHidden { get; private set; }

        public List<int> Delivered { get; } = new();

        public List<bool> Stops { get; } = new();

        public List<(string, string)> Failures { get; } = new();

        public bool HasMap { get; set; }

        public void Hosting(string address, Action<MessageReader, DeliveryMethod> loopback) => (Address, Loopback) = (address, loopback);

        public void Stopped(bool transportStarted) => Stops.Add(transportStarted);

        /// <summary>
        /// Reads just the leading packet id and leaves the payload unread, because tests ask only
        /// which messages arrived.
        /// </summary>
        public void Deliver(MessageReader message) => Delivered.Add(message.GetInt());

        public void HidePing() => PingsHidden++;

        public void ShowStartFailure(string title, string description) => Failures.Add((title, description));
    }

    /// <summary>
    /// Counts calls and ignores their content, which is enough to show that the server passes voice
    /// on.
    /// </summary>
    private sealed class RecordingVoice : IVoiceCommsServer
    {
        public int Received { get; private set; }

        public int Gone { get; private set; }

        public void ClientDisconnected(TransportPeer peer) => Gone++;

        public void MessageReceived(TransportPeer peer, byte[] data) => Received++;
    }
}
