/*
 * Tests how the room server lets players in, using a harness that runs the server and bots that
 * connect to it over a real port. Until keeps the harness going while it waits for a condition,
 * since a connection needs several exchanges. The hosting player is a client of the main room too,
 * so client counts start at one. The tests cover refusal, the exact welcome message, the host's
 * own welcome and a burst of bad connections.
 */
using GameServer;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Tests.room_server;

public class ConnectionTests
{
    /// <summary>
    /// Builds 23 and 25 come with the right key and fail on the build alone; 24 is the right build
    /// and fails on the key. Both causes give the same code, 3.
    /// </summary>
    [Theory]
    [InlineData(23, true)]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void AWrongBuildOrKeyIsRejectedWithReasonThree(int build, bool rightKey)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var bot = h.NewBot();
        bot.Connect(h.Port, rightKey ? GameServer.Constants.PRIVATE_KEY : "not-the-key", build);
        Assert.True(h.Until(() => bot.DisconnectedBy is not null));
        Assert.Equal(DisconnectReason.ConnectionRejected, bot.DisconnectedBy);
        Assert.Equal(3, bot.DisconnectCode);
        // The one client left is the hosting player, so the refused bot was never added.
        Assert.Single(RoomServerHarness.Server.mainRoom!.clients.ToArray());
    }

    [Fact]
    public void TheRightBuildAndKeyIsWelcomedIntoTheLobbyWithExactBytes()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var bot = h.NewBot();
        bot.AnswerWelcome = false;
        bot.Connect(h.Port, GameServer.Constants.PRIVATE_KEY);
        Assert.True(h.Until(() => bot.Count(ServerPackets.welcome) == 1));
        var welcome = bot.First(ServerPackets.welcome)!;
        // Four bytes for the id, filled in below, then the length 3, the text "all" and a single
        // false byte.
        var expected = new byte[] { 0, 0, 0, 0, 3, 0, 0, 0, (byte)'a', (byte)'l', (byte)'l', 0 };
        BitConverter.GetBytes(bot.Id).CopyTo(expected, 0);
        Assert.Equal(expected, welcome.Body);
        Assert.Equal(DeliveryMethod.ReliableOrdered, welcome.Delivery);
        Assert.True(RoomServerHarness.Server.mainRoom!.clients.ContainsKey(bot.Id));
        Assert.Contains(log.Sink.Entries, e => e.Text.StartsWith("Connected: " + bot.Id + " ; 127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHostingPlayerIsWelcomedAtTheFirstPhysicsStepAfterTheStart()
    {
        using var log = new TestLog();
        // The harness leaves the server stopped, so that the test can look at the state between
        // Start and the first step.
        using var h = new RoomServerHarness(start: false);
        RoomServerHarness.Server.Start(h.Port, isOffline: true);
        Assert.Equal(System.Net.IPAddress.Loopback, RoomServerHarness.Server.MyIP);
        Assert.Equal(0, h.Host.Count(ServerPackets.welcome));
        // The host's welcome waits in the server's main-thread queue, which is why the count above
        // is still 0.
        GameServer.ThreadManager.UpdateMain();
        var welcome = Assert.Single(h.Host.Received);
        Assert.Equal((int)ServerPackets.welcome, welcome.Id);
        Assert.Equal(-1, welcome.Reader().GetInt());
        // Each Reader call starts again at the front of the body, so the id has to be skipped to
        // reach the text.
        Assert.Equal("all", welcome.Reader().GetStringAfterInt());
        Assert.Contains(log.Sink.Entries, e => e.Text == "Adding -1 to all room");
    }

    [Fact]
    public void AFloodOfWrongKeysDoesNotKeepARightPlayerOut()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var flood = Enumerable.Range(0, 20).Select(i => h.NewBot("flood" + i)).ToArray();
        // The bad connections are started first, without waiting for their refusals, so the good
        // one arrives among them.
        foreach (var f in flood)
        {
            f.Connect(h.Port, "wrong");
        }

        var good = h.Connect("good");
        Assert.True(h.Until(() => flood.All(f => f.DisconnectedBy == DisconnectReason.ConnectionRejected)));
        Assert.True(good.IsConnected);
        // The hosting player and the good bot; none of the twenty refused bots took a place.
        Assert.Equal(2, RoomServerHarness.Server.mainRoom!.clients.Count);
    }
}
