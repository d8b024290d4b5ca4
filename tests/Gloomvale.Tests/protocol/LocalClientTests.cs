using Gloomvale.Engine;
using Gloomvale.Testing;
using LiteNetLib;
using static Gloomvale.Tests.protocol.Wire;

namespace Gloomvale.Tests.protocol;

public sealed class LocalClientTests : IDisposable
{
    private const string Key = "0a1b2c3d-0000-4000-8000-00000000abcd-1234567890123456789";
    /// <summary>
    /// These two ids lie outside the catalogued ones (1 to 78, and 1000), so the test handlers
    /// replace no real handler.
    /// </summary>
    private const int Recorder = 9002;
    private const int Thrower = 9001;

    private readonly TestLog log = new();
    private readonly ServerStandIn server = new();
    private readonly LocalClient.Client client = new();
    private readonly List<int> recorded = new();
    /// <summary>
    /// Seconds on the client's clock. A ping stamped at this start value, 100, can be told from the
    /// reset value of lastPingReceivedTime, which is 0.
    /// </summary>
    private float now = 100f;

    public LocalClientTests()
    {
        EngineLoop.Reset();
        GameConfig.ConnectionKey = Key;
        // The lambda reads the field at each call, so adding to now moves the client's time. Real
        // seconds spent polling do not count towards the watchdog's limits.
        LocalClient.Client.Clock = () => now;
        Assert.True(client.Register());
        client.serverPort = server.Port;
        LocalClient.Client.packetHandlers[Recorder] = r => recorded.Add(r.GetInt());
        LocalClient.Client.packetHandlers[Thrower] = _ => throw new InvalidOperationException("handler broke");
    }

    public void Dispose()
    {
        // The handler table is static, and the catalogue tests require it to hold exactly 76
        // entries, so both test handlers have to leave it again.
        LocalClient.Client.packetHandlers.Remove(Recorder);
        LocalClient.Client.packetHandlers.Remove(Thrower);
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.Clock = static () => Time.realtimeSinceStartup;
        client.Unregister();
        server.Dispose();
        EngineLoop.Reset();
        UIManager.ConnectionIssueVisible = false;
        // Disposed last, so the log outlives everything above that may still write to it.
        log.Dispose();
    }

    private static void Pump() => ThreadManager.Pump(1 / 60f);

    /// <summary>
    /// Alternates server polling with client frames until the condition holds. False means the time
    /// ran out first, so a caller must assert the result or the wait proves nothing.
    /// </summary>
    private bool PollUntil(Func<bool> condition, double seconds = 5) => server.PollUntil(condition, Pump, seconds);

    /// <summary>
    /// Waits for both ends: the server lists the peer and the client has logged its own connect
    /// event. With the server's view alone, a send could come while the client still counts the
    /// link as opening, and it would be dropped.
    /// </summary>
    private void Connect()
    {
        client.ConnectToServer("127.0.0.1", true);
        Assert.True(PollUntil(() => server.Peers.Count == 1 && log.Sink.Contains("OnPeerConnected")));
    }

    /// <summary>
    /// Keeps log order, so tests can compare the exact sequence of dialogs. The query runs again at
    /// each enumeration and so sees lines logged since the last call. Texts with a variable part
    /// match by prefix, the fixed two match whole.
    /// </summary>
    private IEnumerable<string> Dialogs() => log.Sink.Entries.Select(e => e.Text).Where(t =>
        t.StartsWith("OnRoomFailure:", StringComparison.Ordinal) || t.StartsWith("OnWrongBuildVersion:", StringComparison.Ordinal)
        || t.StartsWith("OnFailedToConnectMessage:", StringComparison.Ordinal) || t == "Update Available" || t == "ShowInterstitial");

    [ExpectedLogError("OnNetworkReceive: message id *:Exception:")]
    [ExpectedLogError("OnNetworkReceive: message too short for an id (* bytes)")]
    [ExpectedLogError("OnNetworkReceive: no handler for message id *")]
    [Fact]
    public void ConnectsWithBuildVersionAndKeyAndDispatchesByIdThroughBadMessages()
    {
        Connect();
        // The connection request holds one integer followed by the key string. Single also fails
        // if more than one request was recorded.
        Assert.Equal(Hex(Of(24, Key)), Hex(server.ConnectionData.Single()));
        Assert.Equal("127.0.0.1", client.serverIp);

        // Three bad messages stand between two good ones. Recording 1 and then 2 shows that an
        // unknown id, a throwing handler and a two-byte message each cost just themselves, not the
        // messages after them or the link.
        server.Send(Of(Recorder, 1));
        server.Send(Of(4242, 5));                 // no handler
        server.Send(Of(Thrower));                 // handler throws
        server.Send(Of((byte)1, (byte)2));        // too short for an id
        server.Send(Of(Recorder, 2));
        Assert.True(PollUntil(() => recorded.Count == 2));

        Assert.Equal([1, 2], recorded);
        Assert.Contains("OnNetworkReceive: no handler for message id 4242", log.Sink.Lines(LogLevel.Error));
        Assert.Contains(log.Sink.Lines(LogLevel.Error), l => l.Contains("handler broke", StringComparison.Ordinal));
        Assert.Contains(log.Sink.Lines(LogLevel.Error), l => l.StartsWith("OnNetworkReceive: message too short", StringComparison.Ordinal));
        Assert.Equal(ConnectionState.Connected, client.NetClient.FirstPeer!.ConnectionState);
        // The key travels in the connection request but must not show up in any log entry.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal));
    }

    [ExpectedLogErrorsFrom("protocol")]
    [Fact]
    public void RandomBytesFromTheServerNeverBreakTheLink()
    {
        Connect();
        // The fixed seed repeats the same junk on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < 300; i++)
        {
            // Lengths run from 0 to 63 bytes, so some messages are too short even for the
            // four-byte id.
            var junk = new byte[random.Next(0, 64)];
            random.NextBytes(junk);
            // Aim some at real ids so the handlers' readers meet garbage too.
            if (junk.Length >= 4 && i % 2 == 0) BitConverter.TryWriteBytes(junk, random.Next(0, 80));
            server.Send(junk);
        }
        // A valid message after the junk works as the end marker: once 77 is recorded, dispatch
        // has survived what came before. Contains is enough here, since nothing else about the
        // recorded list matters.
        server.Send(Of(Recorder, 77));
        Assert.True(PollUntil(() => recorded.Contains(77), 10));
        Assert.Equal(ConnectionState.Connected, client.NetClient.FirstPeer!.ConnectionState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARejectionShowsTheUpdateDialogs(bool withReason)
    {
        // Set before connecting, because the request is answered while the poll below runs.
        server.OnRequest = request =>
        {
            if (withReason) request.Reject(Of(3));
            else request.Reject();
        };
        client.ConnectToServer("127.0.0.1", true);
        Assert.True(PollUntil(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));

        Assert.Contains("OnPeerDisconnected, Reason: ConnectionRejected", log.Sink.Lines(LogLevel.Error));
        // The payload 3 adds a log line naming the server's reason, but the dialogs are the same
        // without it: a bare rejection is also shown as an outdated build.
        Assert.Equal(withReason, log.Sink.Contains("Server reason: WRONG_BUILD_VERSION"));
        Assert.Equal(
            [
                "Update Available",
                "OnRoomFailure: Update available: Please update your game to the latest version",
                "OnWrongBuildVersion: Update available: Please update your game to the latest version",
            ],
            Dialogs());
        Assert.False(client.isConnectedLocal);
    }

    /// <summary>
    /// Pairs the payload of a remote close with the dialogs it must cause, in order. Codes 0 to 2
    /// give one room failure, and 3 gives the update dialogs. An unlisted code such as 7 falls back
    /// to the timeout texts, and a close without payload adds an advertisement after those same
    /// texts.
    /// </summary>
    public static TheoryData<byte[]?, string[]> RemoteCloses() => new()
    {
        { Of(0), ["OnRoomFailure: Failure: Room has already been deleted"] },
        { Of(1), ["OnRoomFailure: Failure: room is full"] },
        { Of(2), ["OnRoomFailure: Failure: game has already started/deleted"] },
        {
            Of(3),
            [
                "Update Available",
                "OnRoomFailure: Update available: Please update your game to the latest version",
                "OnWrongBuildVersion: Update available: Please update your game to the latest version",
            ]
        },
        {
            Of(7),
            [
                "OnRoomFailure: Connection timeout: Disconnect reason: Remote Connection Closed",
                "OnWrongBuildVersion: Connection timeout: Disconnect reason: Remote Connection Closed",
            ]
        },
        {
            null,
            [
                "OnRoomFailure: Connection timeout: Disconnect reason: Remote Connection Closed",
                "OnWrongBuildVersion: Connection timeout: Disconnect reason: Remote Connection Closed",
                "ShowInterstitial",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(RemoteCloses))]
    public void ARemoteCloseShowsTheTextOfItsCode(byte[]? reason, string[] dialogs)
    {
        Connect();
        // Both values are moved off their defaults first, so the checks at the end prove that the
        // disconnect handler resets them.
        client.isConnectedLocal = true;
        client.lastPingReceivedTime = 50;
        if (reason is null) server.Manager.DisconnectPeer(server.Peer);
        else server.Manager.DisconnectPeer(server.Peer, reason);
        Assert.True(PollUntil(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));

        Assert.Contains("OnPeerDisconnected, Reason: RemoteConnectionClose", log.Sink.Lines(LogLevel.Error));
        // The code is the first four bytes of the payload, so Of(2) must be logged as "Remote
        // Disconnect reason: 2".
        if (reason is not null) Assert.Contains("Remote Disconnect reason: " + BitConverter.ToInt32(reason), log.Sink.Lines(LogLevel.Error));
        Assert.Equal(dialogs, Dialogs());
        Assert.False(client.isConnectedLocal);
        Assert.Equal(0f, client.lastPingReceivedTime);
    }

    [Theory]
    [InlineData(DisconnectReason.ConnectionFailed)]
    [InlineData(DisconnectReason.HostUnreachable)]
    [InlineData(DisconnectReason.NetworkUnreachable)]
    [InlineData(DisconnectReason.InvalidProtocol)]
    [InlineData(DisconnectReason.UnknownHost)]
    [InlineData(DisconnectReason.Reconnect)]
    [InlineData(DisconnectReason.PeerToPeerConnection)]
    [InlineData(DisconnectReason.PeerNotFound)]
    public void AnyOtherReasonShowsItsNameUnderTheTimeoutTitle(DisconnectReason reason)
    {
        client.isConnectedLocal = true;
        // The handler is called directly, as most of these reasons are hard to provoke over
        // loopback. The peer is null, so the handler must not touch it on this path.
        client.OnPeerDisconnected(null!, new DisconnectInfo { Reason = reason });
        Assert.Equal(
            [
                "OnRoomFailure: Connection timeout: Disconnect reason: " + reason,
                "OnWrongBuildVersion: Connection timeout: Disconnect reason: " + reason,
            ],
            Dialogs());
        Assert.False(client.isConnectedLocal);
    }

    /// <summary>
    /// A disconnect asked for by the client still raises the event and its log line, but the user
    /// must see no dialog for it.
    /// </summary>
    [Fact]
    public void DisconnectingFromThisSideShowsNothing()
    {
        Connect();
        client.NetClient.DisconnectAll();
        Assert.True(PollUntil(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));
        Assert.Contains("OnPeerDisconnected, Reason: DisconnectPeerCalled", log.Sink.Lines(LogLevel.Error));
        Assert.Empty(Dialogs());
    }

    [Fact]
    public void ASilentServerTimesOutWithAnAdvertisementAndTheTimeoutTexts()
    {
        Connect();
        // In milliseconds. The short limit makes the timeout fall well inside the five seconds
        // that PollUntil waits.
        client.NetClient.DisconnectTimeout = 300;
        // Passing false stops the server without telling its peers, so the client can find out
        // just by the silence. With a goodbye message this would be a remote close instead of a
        // timeout.
        server.Manager.Stop(false);
        Assert.True(PollUntil(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));
        Assert.Equal(
            [
                "ShowInterstitial",
                "OnRoomFailure: Connection timeout: Disconnect reason: Timeout",
                "OnWrongBuildVersion: Connection timeout: Disconnect reason: Timeout",
            ],
            Dialogs());
    }

    [Fact]
    public void NoServerGivesTheConnectionFailedTexts()
    {
        client.serverPort = FreeUdpPort();
        // Two attempts 20 milliseconds apart make the transport give up quickly and report
        // ConnectionFailed within the poll's limit.
        client.NetClient.ReconnectDelay = 20;
        client.NetClient.MaxConnectAttempts = 2;
        client.ConnectToServer("127.0.0.1", true);
        Assert.True(PollUntil(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));
        Assert.Equal(
            [
                "OnRoomFailure: Connection timeout: Disconnect reason: ConnectionFailed",
                "OnWrongBuildVersion: Connection timeout: Disconnect reason: ConnectionFailed",
            ],
            Dialogs());
    }

    /// <summary>
    /// The text has a port but no host, so parsing fails with "empty address". The dialog repeats
    /// the typed text whole, port included. The local server panel is reset just when the call was
    /// not a local connect, and the transport keeps running so that the user can try again.
    /// </summary>
    [ExpectedLogError("ConnectToServer:Exception: empty address")]
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnUnusableAddressShowsIncorrectIp(bool isLocalConnect, bool resetsPanel)
    {
        client.ConnectToServer(":26950", isLocalConnect);
        Assert.Equal(["OnFailedToConnectMessage: Failure: Incorrect IP: :26950"], Dialogs());
        Assert.Equal(resetsPanel, log.Sink.Contains("OnEnableLocalServerClick: True"));
        Assert.True(client.NetClient.IsRunning);
    }

    /// <summary>
    /// The cases are an empty port, port 0, a port above the UDP maximum of 65535, a port that is
    /// not a number, and an IPv4 address with two colons. Each must be refused while parsing, with
    /// one error line and one dialog.
    /// </summary>
    [ExpectedLogError("ConnectToServer:Exception: *")]
    [Theory]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("[::1]:port")]
    [InlineData("1.2.3.4:5:6")]
    public void AMalformedAddressShowsTheDialogAtOnceNamingIt(string typed)
    {
        client.ConnectToServer(typed, true);
        // Before any frame: nothing was sent to wait for.
        Assert.Equal(["OnFailedToConnectMessage: Failure: Incorrect IP: " + typed], Dialogs());
        Assert.Single(log.Sink.Lines(LogLevel.Error), l => l.StartsWith("ConnectToServer:Exception: ", StringComparison.Ordinal));
        Assert.Empty(server.Peers);
    }

    [Theory]
    [InlineData("127.0.0.1:{0}")]
    [InlineData(" 127.0.0.1:{0} ")]
    [InlineData("localhost:{0}")]
    public void APortTypedInTheAddressWinsOverTheDefaultPort(string form)
    {
        // Nobody listens on the default port; the stand-in server is on the typed one.
        client.serverPort = FreeUdpPortWithNobodyListening();
        client.ConnectToServer(string.Format(System.Globalization.CultureInfo.InvariantCulture, form, server.Port), true);
        Assert.True(PollUntil(() => server.Peers.Count == 1 && log.Sink.Contains("OnPeerConnected")));
        Assert.Equal(server.Port, client.ConnectedPort);
        // The stored address is trimmed and has lost its port, but a host name stays a name and is
        // not replaced by the resolved address.
        Assert.Equal(form.Trim().StartsWith("localhost", StringComparison.Ordinal) ? "localhost" : "127.0.0.1", client.serverIp);
        Assert.Empty(Dialogs());
    }

    [Theory]
    [InlineData("192.168.1.20:7777", "192.168.1.20")]
    [InlineData("192.168.1.20", "192.168.1.20")]
    [InlineData("fe80::1:2", "fe80::1:2")]
    [InlineData("::1", "::1")]
    [InlineData("", "")]
    public void TheAddressKeepsTheHostAndDropsAPort(string text, string host) => Assert.Equal(host, LocalClient.Client.HostOf(text));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConnectingAgainEndsTheOldLinkQuietlyAndClearsTheLobbyFlag(bool disconnectFirst)
    {
        Connect();
        client.isConnectedLocal = true;
        client.lastPingReceivedTime = 50;
        // The transport's restart drops the disconnect event of the old link, even one asked for just before.
        if (disconnectFirst) client.NetClient.DisconnectAll();
        client.ConnectToServer("127.0.0.1", true);
        // Checked before any frame is pumped, so the reset has to happen inside ConnectToServer
        // and not in a later event.
        Assert.False(client.isConnectedLocal);
        Assert.Equal(0f, client.lastPingReceivedTime);
        // Connect already logged the first "OnPeerConnected", so a count of two means that the new
        // link is up.
        Assert.True(PollUntil(() => log.Sink.Lines(LogLevel.Error).Count(l => l == "OnPeerConnected") == 2));
        Assert.Empty(Dialogs());
    }

    [Fact]
    public void ThePortOfTheTextIsTheOneConnectedTo()
    {
        client.ConnectToServer("127.0.0.1:1", true);
        Assert.Equal(1, client.ConnectedPort);
        // The server on the default port hears nothing.
        Assert.False(PollUntil(() => server.Peers.Count == 1, seconds: 0.5));
    }

    /// <summary>
    /// Steps the clock through the watchdog's limits: more than 5 seconds without a latency update
    /// shows the marker, and more than 50 drops the link with one dialog.
    /// </summary>
    [Fact]
    public void TheWatchdogShowsTheMarkerAfterFiveSilentSecondsAndDropsTheLinkOnceAfterFifty()
    {
        Connect();
        client.OnNetworkLatencyUpdate(server.Peer, 20);
        Assert.Equal(100f, client.lastPingReceivedTime);

        // Ten seconds pass in total, from 100 to 110, but each step stamps a new ping first. The
        // watchdog must measure from the last ping, not from the connect.
        for (int i = 0; i < 5; i++)
        {
            now += 2;
            client.OnNetworkLatencyUpdate(server.Peer, 20);
            client.Watchdog();
            Assert.False(UIManager.ConnectionIssueVisible);
        }
        // The clock reads 116 and the last ping 110, so 6 silent seconds exceed the limit of 5.
        // The next latency update stamps 116, and the watchdog then hides the marker.
        now += 6;
        client.Watchdog();
        Assert.True(UIManager.ConnectionIssueVisible);
        client.OnNetworkLatencyUpdate(server.Peer, 20);
        client.Watchdog();
        Assert.False(UIManager.ConnectionIssueVisible);

        // From 116 to 166.5 makes 50.5 silent seconds. The first call drops the link and sets the
        // ping time to 0. The second must not read that 0 as a real ping, or it would find 166.5
        // silent seconds and show the dialog again.
        now += 50.5f;
        client.Watchdog();
        client.Watchdog();
        Assert.Equal(["OnRoomFailure: Connection lost: Check your internet connection"], Dialogs());
        Assert.Equal(0f, client.lastPingReceivedTime);
        // The disconnect that follows was asked for here, so it adds nothing.
        Assert.True(PollUntil(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));
        Assert.Contains("OnPeerDisconnected, Reason: DisconnectPeerCalled", log.Sink.Lines(LogLevel.Error));
        Assert.Single(Dialogs());
    }

    [ExpectedLogError("OnNetworkError: ConnectionReset")]
    [ExpectedLogError("OnNetworkError: NetworkUnreachable")]
    [Fact]
    public void NetworkUnreachableShowsTheMarkerForOneSecond()
    {
        client.OnNetworkError(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1), System.Net.Sockets.SocketError.NetworkUnreachable);
        Assert.True(UIManager.ConnectionIssueVisible);
        Assert.Contains("OnNetworkError: NetworkUnreachable", log.Sink.Lines(LogLevel.Error));
        // The marker was raised at 100, so it still shows at 100.5 and is gone at 101.1. No ping
        // has been stamped here, so the watchdog must not count the time since 0 as silence.
        now += 0.5f;
        client.Watchdog();
        Assert.True(UIManager.ConnectionIssueVisible);
        now += 0.6f;
        client.Watchdog();
        Assert.False(UIManager.ConnectionIssueVisible);

        // Other socket errors, such as a reset, are logged but leave the marker alone.
        client.OnNetworkError(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1), System.Net.Sockets.SocketError.ConnectionReset);
        Assert.False(UIManager.ConnectionIssueVisible);
    }

    [Fact]
    public void TheFirstRoomListMakesTheClientConnectedLocal()
    {
        Connect();
        client.ConnectedLocal();
        Assert.True(client.isConnectedLocal);
        Assert.True(log.Sink.Contains("Local Server IP: 127.0.0.1"));
    }

    /// <summary>
    /// Just one client can be registered at a time. A refused one leaves the static instance as it
    /// was, so it needs no Unregister here.
    /// </summary>
    [Fact]
    public void ASecondInstanceIsRefused()
    {
        var second = new LocalClient.Client();
        Assert.False(second.Register());
        Assert.True(log.Sink.Contains("Instance already exists, destroying object!"));
        Assert.Same(client, LocalClient.Client.instance);
    }

    [ExpectedLogError("SendData:Exception: server handler broke")]
    [Fact]
    public void WhileHostingSendsRunTheRoomServerInProcess()
    {
        var delivered = new List<(int Id, string Text, DeliveryMethod Method)>();
        // Tuple elements are evaluated from left to right, so the id is read before the string, in
        // the order they were written. The loopback gets the message from its id on.
        LocalClient.Client.HostLoopback = (message, method) => delivered.Add((message.GetInt(), message.GetString(), method));
        var writer = new MessageWriter();
        writer.Put(21);
        writer.Put("Key");
        LocalClient.Client.SendToServer(writer, DeliveryMethod.ReliableOrdered);
        Assert.Equal([(21, "Key", DeliveryMethod.ReliableOrdered)], delivered);

        // The hook runs inside the sender's call, so an exception in the hosted server's code must
        // end as a log line and not reach the caller of SendToServer.
        LocalClient.Client.HostLoopback = (_, _) => throw new InvalidOperationException("server handler broke");
        LocalClient.Client.SendToServer(writer, DeliveryMethod.Unreliable);
        Assert.Contains("SendData:Exception: server handler broke", log.Sink.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Covers both ways to have no usable link: never connected, and still connecting. The log is
    /// cleared in between, or the first error line would satisfy the second check.
    /// </summary>
    [ExpectedLogError("SendData:Exception: no connection to a room server")]
    [Fact]
    public void WithoutHostOrConnectionASendIsLoggedAndDropped()
    {
        var writer = new MessageWriter();
        writer.Put(5);
        LocalClient.Client.SendToServer(writer, DeliveryMethod.ReliableOrdered);
        Assert.Contains("SendData:Exception: no connection to a room server", log.Sink.Lines(LogLevel.Error));

        // A link that is still being opened loses the message just the same, and says so.
        log.Sink.Clear();
        client.serverPort = FreeUdpPortWithNobodyListening();
        client.ConnectToServer("127.0.0.1", true);
        LocalClient.Client.SendToServer(writer, DeliveryMethod.ReliableOrdered);
        Assert.Contains("SendData:Exception: no connection to a room server", log.Sink.Lines(LogLevel.Error));
    }

    [Fact]
    public void ASendReachesTheRoomServerOverTheLink()
    {
        Connect();
        var writer = new MessageWriter();
        writer.Put(3);
        writer.Put("hi");
        LocalClient.Client.SendToServer(writer, DeliveryMethod.ReliableOrdered);
        Assert.True(PollUntil(() => server.Received.Count == 1));
        // The integer 3 is four bytes, low byte first. The string follows as a four-byte length,
        // 2, and then the bytes of "hi", 68 and 69.
        Assert.Equal("0300000002000000" + "6869", Hex(server.Received[0].Bytes));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The socket closes on return, so the
    /// number is not reserved, just unlikely to be taken at once.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The port is read before the probe closes, and after that nobody answers on it. A connect to
    /// it therefore stays pending until the attempts run out.
    /// </summary>
    private static int FreeUdpPortWithNobodyListening()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
