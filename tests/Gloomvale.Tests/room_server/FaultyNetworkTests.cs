/*
 * Tests the fault-injecting UDP relay from raw datagrams up to a whole match. Echo plays the
 * server in the datagram tests: a client sends through the relay, and the answer shows what got
 * through and from which port the target saw it come. A theory covers the relay's command line.
 * The last test connects two bots to the relay's port instead of the server's and plays a school
 * match, checking that lost and copied datagrams change neither the chat nor the score. The relay
 * and its clients run in real time, so waits have deadlines and the caller must assert on what
 * arrived.
 */
using System.Net;
using System.Net.Sockets;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Net;
using LiteNetLib;

namespace Gloomvale.Tests.room_server;

/// <summary>The room server and its clients on a bad network: the relay itself, then a school match through it.</summary>
public class FaultyNetworkTests
{
    /// <summary>
    /// The index ties a fuse to its socket: entry i is placed in "FuseSocket" + i.
    /// </summary>
    private static readonly string[] fuses = ["BatteryFuse", "BatteryFuse (1)", "BatteryFuse (2)", "BatteryFuse (3)"];

    /// <summary>A UDP echo on 127.0.0.1 that answers each datagram with its bytes and the sender's port.</summary>
    private sealed class Echo : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Port then reads back for the relay.
        /// </summary>
        private readonly UdpClient udp = new(new IPEndPoint(IPAddress.Loopback, 0));

        public Echo()
        {
            // 1 << 20 is 1,048,576 bytes, room for a burst to wait in the socket while the loop is
            // busy, so that losses come from the relay.
            udp.Client.ReceiveBufferSize = 1 << 20;
            _ = Task.Run(Loop);
        }

        public int Port => ((IPEndPoint)udp.Client.LocalEndPoint!).Port;

        private async Task Loop()
        {
            // Disposing the socket is how the loop is stopped: the pending receive then throws,
            // and either exception ends the task quietly.
            try
            {
                while (true)
                {
                    var got = await udp.ReceiveAsync().ConfigureAwait(false);
                    // The port is added as four bytes after the payload, so the answer to the two
                    // bytes [1, 7] has six, and the port is read from offset 2.
                    byte[] answer = [.. got.Buffer, .. BitConverter.GetBytes(got.RemoteEndPoint.Port)];
                    await udp.SendAsync(answer, got.RemoteEndPoint).ConfigureAwait(false);
                }
            }
            catch (ObjectDisposedException)
            {
            }
            catch (SocketException)
            {
            }
        }

        public void Dispose() => udp.Dispose();
    }

    /// <summary>Datagrams until <paramref name="done"/> holds for those received, or the deadline.</summary>
    private static List<byte[]> ReceiveUntil(UdpClient client, Func<List<byte[]>, bool> done, double seconds = 30)
    {
        var got = new List<byte[]>();
        var watch = RealWatch.StartNew();
        // The condition is tested before each receive, so nothing is read once it holds. At the
        // deadline the list is returned as it stands, with no exception.
        while (!done(got) && watch.Elapsed.TotalSeconds < seconds)
        {
            // Receive blocks when nothing has come, so it is called only when data is waiting;
            // otherwise the deadline could be missed.
            if (client.Available > 0)
            {
                IPEndPoint? from = null;
                got.Add(client.Receive(ref from));
            }
            else
            {
                Thread.Yield();
            }
        }

        return got;
    }

    /// <summary>Datagrams that come within <paramref name="seconds"/>: for checking that nothing more comes.</summary>
    private static List<byte[]> ReceiveFor(UdpClient client, double seconds) => ReceiveUntil(client, _ => false, seconds);

    [Fact]
    public void ACleanRelayCarriesEachDatagramOnceBothWaysAndKeepsEveryClientApart()
    {
        using var echo = new Echo();
        using var relay = new FaultyRelay(echo.Port, NetFaults.None);
        using var a = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var b = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, relay.Port);
        // The first byte names the client and the second numbers the datagram, so a mix-up between
        // clients and a lost or repeated datagram can be told apart.
        for (byte i = 0; i < 20; i++)
        {
            a.Send([1, i], to);
            b.Send([2, i], to);
        }

        var atA = ReceiveUntil(a, got => got.Count >= 20);
        var atB = ReceiveUntil(b, got => got.Count >= 20);
        // Sorted, because UDP does not promise order. A copy among the first twenty would push out
        // another number and fail here.
        Assert.Equal(Enumerable.Range(0, 20), atA.Select(d => (int)d[1]).Order());
        Assert.All(atA, d => Assert.Equal(1, d[0]));
        Assert.All(atB, d => Assert.Equal(2, d[0]));
        Assert.Equal(20, atB.Count);

        // The target sees one steady endpoint per client, never the client's own.
        int portA = BitConverter.ToInt32(atA[0], 2), portB = BitConverter.ToInt32(atB[0], 2);
        Assert.All(atA, d => Assert.Equal(portA, BitConverter.ToInt32(d, 2)));
        Assert.NotEqual(portA, portB);
        Assert.NotEqual(((IPEndPoint)a.Client.LocalEndPoint!).Port, portA);
        Assert.Equal(2, relay.Clients);
        // ReceiveUntil stops at the twentieth datagram, so a later copy would show only in this
        // extra wait.
        Assert.Empty(ReceiveFor(a, 0.2));
    }

    [Fact]
    public void ABadRelayLosesDuplicatesAndReordersAtTheConfiguredRates()
    {
        const int sent = 1000;
        using var echo = new Echo();

        // Faults on the way in only show on the way back too, so the loss and copies seen here compound.
        using var relay = new FaultyRelay(echo.Port, NetFaults.Bad with { DelayMs = 20, JitterMs = 20 }, seed: 11);
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Room for every answer, so only the relay loses datagrams.
        client.Client.ReceiveBufferSize = 1 << 20;
        var to = new IPEndPoint(IPAddress.Loopback, relay.Port);
        for (int i = 0; i < sent; i++)
        {
            client.Send(BitConverter.GetBytes(i), to);
        }

        // Done once every datagram has run its course: all sent ones reached the relay, none waits in it, each one
        // the echo got has come back, and every copy sent on to the client has arrived. The count is read before the
        // stats, so it can only match them when nothing is left in flight.
        var got = ReceiveUntil(client, got =>
        {
            int received = got.Count;
            RelayStats s = relay.Stats;
            // Delivered counts both directions, copies included, and ToClients counts the echo's
            // answers. Say 1000 come in, 50 are dropped and 95 copied: 1045 reach the echo and
            // 1045 answers return. If 52 of those are dropped and 99 copied, 1092 reach the
            // client. Delivered is then 2137, and 2137 - 1045 = 1092.
            return s.ToTarget == sent && s.Waiting == 0 && received == s.Delivered - s.ToClients;
        }).Select(d => BitConverter.ToInt32(d)).ToArray();
        var stats = relay.Stats;
        long seen = stats.ToTarget + stats.ToClients;
        Assert.Equal(sent, stats.ToTarget);
        Assert.InRange(stats.Dropped / (double)seen, 0.03, 0.07);
        // Copies are measured against the datagrams that were not dropped, while the loss above is
        // measured against all that arrived.
        Assert.InRange(stats.Duplicated / (double)(seen - stats.Dropped), 0.07, 0.13);
        // This one is exact, not a range: with the numbers above, 2045 - 102 + 194 = 2137.
        Assert.Equal(seen - stats.Dropped + stats.Duplicated, stats.Delivered);
        Assert.Contains(got.GroupBy(v => v), g => g.Count() > 1);
        // A number must survive both directions to be seen. At 5% loss each way, the middle of the
        // range checked above, 0.95 × 0.95 leaves about 903 of 1000; copies made on the way in
        // raise that a little.
        Assert.InRange(got.Distinct().Count(), sent * 0.85, sent * 0.95);
        Assert.False(got.SequenceEqual(got.Order()), "jitter should reorder datagrams");
    }

    /// <summary>
    /// Valid rows must give options and an empty error, refused rows the reverse. The refused ones
    /// cover a missing target, an option without its value, a port above 65535, a loss above 1, a
    /// negative delay, text for a number and an unknown option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--target", "4000" }, true)]
    [InlineData(new[] { "--target", "4000", "--listen", "4001", "--loss", "0.2", "--delay", "10", "--jitter", "5", "--duplicate", "0", "--seed", "3" }, true)]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--target" }, false)]
    [InlineData(new[] { "--target", "70000" }, false)]
    [InlineData(new[] { "--target", "4000", "--loss", "1.5" }, false)]
    [InlineData(new[] { "--target", "4000", "--delay", "-1" }, false)]
    [InlineData(new[] { "--target", "x" }, false)]
    [InlineData(new[] { "--target", "4000", "--to", "10.0.0.1" }, false)]
    public void TheCommandReadsItsOptionsAndRefusesNonsense(string[] args, bool valid)
    {
        var options = FaultyRelayCommand.Parse(args, out string error);
        Assert.Equal(valid, options is not null);
        Assert.Equal(valid, error.Length == 0);
        // The length test picks the one valid row that sets all the options, so that each value
        // can be checked in its own place.
        if (args.Length > 4 && valid)
        {
            Assert.Equal((4000, 4001, new NetFaults(0.2, 10, 5, 0), 3), options!.Value);
        }
    }

    /// <summary>
    /// Connects to the relay's port, not the server's, and waits up to 30 seconds because the
    /// handshake itself can lose datagrams. The room list marks the bot as welcomed.
    /// </summary>
    private static ProtocolBot ConnectThrough(RoomServerHarness h, FaultyRelay relay, string name)
    {
        var bot = h.NewBot(name);
        bot.Connect(relay.Port, GameServer.Constants.PRIVATE_KEY);
        Assert.True(h.Until(() => bot.Count(ServerPackets.listRoomsResponse) > 0, 30), name + " was not welcomed through the relay");
        return bot;
    }

    /// <summary>
    /// Keeps the order of arrival and any repeats, so comparing the result with the expected list
    /// tests order, loss and copies at once.
    /// </summary>
    private static string[] TextsFrom(ProtocolBot bot, int senderId) => bot.All(ServerPackets.sendText)
        .Select(m => LocalClient.ServerMessages.PlayerText.Read(m.Reader()))
        .Where(t => t.playerId == senderId).Select(t => t.text).ToArray();

    [Fact]
    public void ASchoolMatchCompletesThroughABadNetworkAndNoReliableMessageIsActedOnTwice()
    {
        const int lines = 60;
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 4);
        using var relay = new FaultyRelay(h.Port, NetFaults.Bad, seed: 13);
        var lobby = RoomFixtures.Server.mainRoom!;
        // Counted before the bots connect, so later checks don't depend on who is in the lobby
        // already.
        int hostOnly = lobby.clients.Count;
        var a = ConnectThrough(h, relay, "a");
        var b = ConnectThrough(h, relay, "b");

        // Repeated connection requests make no second peer.
        Assert.Equal(hostOnly + 2, lobby.clients.Count);

        var room = h.Create(a, 2, level: 0, ghostAI: true);
        Assert.Equal(2, h.Join(b, room.id).Code);
        Assert.True(h.Until(() => a.Count(ServerPackets.startGameSchool) == 1 && b.Count(ServerPackets.startGameSchool) == 1, 30));

        // Numbered chat lines, movement between them: every line must be relayed once and arrive once, in order.
        for (int i = 0; i < lines; i++)
        {
            a.Send(ClientMessages.Text(ClientPackets.sendText, "a" + i));
            b.Send(ClientMessages.Text(ClientPackets.sendText, "b" + i));
            // Movement goes unreliably and may be lost, so nothing below counts it; it is there to
            // mix with the reliable chat.
            a.Send(ClientMessages.Movement(ClientPackets.playerMovement, new Vector3(i, 0, 0), Quaternion.identity), DeliveryMethod.Unreliable);
            h.Pump();
        }

        for (int i = 0; i < fuses.Length; i++)
        {
            // a takes fuses 0 and 2, b takes 1 and 3. Each bot picks a fuse up before placing it,
            // since the server accepts a placement only from the holder.
            var bot = i % 2 == 0 ? a : b;
            bot.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, fuses[i]));
            bot.Send(ClientMessages.Placed(i, fuses[i], "FuseSocket" + i, false));
        }

        h.Sync(a, b);
        var expectedA = Enumerable.Range(0, lines).Select(i => "a" + i).ToArray();
        var expectedB = Enumerable.Range(0, lines).Select(i => "b" + i).ToArray();
        // The wait accepts more than 60 lines, so a repeated line ends it and then fails the exact
        // comparison. The second sync gives late copies time to show.
        Assert.True(h.Until(() => TextsFrom(b, a.Id).Length >= lines && TextsFrom(a, b.Id).Length >= lines, 30));
        h.Sync(a, b);
        Assert.Equal(expectedA, TextsFrom(b, a.Id));
        Assert.Equal(expectedB, TextsFrom(a, b.Id));
        // A placement counted twice would bring this sum above the four fuses.
        Assert.Equal(4, room.clients.ToArray().Sum(p => p.Player.partsFixed));
        Assert.All(new[] { a, b }, bot =>
        {
            Assert.Equal(1, bot.Count(ServerPackets.fuseBoxUnlocked));
            Assert.Equal(1, bot.Count(ServerPackets.spawnGhost));
        });

        // This moves the match's test clock, not real time, which is why the summary can be
        // expected to say exactly "90".
        h.Clock.Advance(90);
        a.Send(ClientPackets.enterEscapeArea);
        b.Send(ClientPackets.enterEscapeArea);
        Assert.True(h.Until(() => a.Count(ServerPackets.gameOver) > 0 && b.Count(ServerPackets.gameOver) > 0, 30));
        h.Sync(a, b);
        foreach (var bot in new[] { a, b })
        {
            var summary = Assert.Single(bot.All(ServerPackets.gameOver)).AsGameOverSummary();
            Assert.Equal(("t", "t", "90"), (summary.Won, summary.Survived, summary.TimeSurvived));
            Assert.Equal(1, bot.Count(ServerPackets.startGameSchool));
        }

        Assert.False(room.IsRegistered);
        Assert.Equal(hostOnly + 2, lobby.clients.Count);
        var stats = relay.Stats;
        // Guards the test itself: if the relay had dropped or copied nothing, the checks above
        // would prove little.
        Assert.True(stats.Dropped > 0 && stats.Duplicated > 0, stats.ToString());
    }
}
