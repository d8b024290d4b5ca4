/*
 * Runs a real room server in-process and lets protocol bots send it messages that are out of
 * place, too long, malformed or too many. A test usually connects bots through the harness, sends,
 * calls Sync so that the messages have been handled, and then compares room state, what the other
 * bots received and the lines in the test log. ThreeInARoom supplies a started match where one is
 * needed; the lobby tests go without it. The log is created before the harness, so it is disposed
 * after it. The flood test also swaps static and server hooks, which it must put back.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

/// <summary>What a hostile client sends never grows the server, forges a log line or delays the other peers.</summary>
public class HostileClientTests
{
    private const string OutsideLine = "who is not in a started match, dropped";
    private const string TooLongLine = "has a string over its bound; dropped";

    /// <summary>
    /// Fills a three-place room so that the last join starts the match, since handlers for map
    /// messages drop anything sent from outside a started one. With ghostAI on, all three bots stay
    /// ordinary players. The returned order is creator first, then joiners.
    /// </summary>
    private static (Room Room, ProtocolBot A, ProtocolBot B, ProtocolBot C) ThreeInARoom(RoomServerHarness h)
    {
        var a = h.Connect("a");
        var b = h.Connect("b");
        var c = h.Connect("c");
        var room = h.Create(a, 3, level: 0, ghostAI: true);
        h.Join(b, room.id);
        h.Join(c, room.id);
        // The join answer alone does not show that the start has been processed, so the harness is
        // synced before GameStarted is checked.
        h.Sync();
        Assert.True(room.GameStarted);
        return (room, a, b, c);
    }

    /// <summary>
    /// Only names are listed, and LobbyMessage builds the message inside the test, so each case
    /// shows up as a readable string in the test results.
    /// </summary>
    public static TheoryData<string> FromTheLobby => new()
    {
        "objectPicked", "inspectObject", "inventoryObjectPicked", "inventoryObjectPlaced", "killedByAI", "killedByPlayer", "confirmationKill", "quitGame",
    };

    /// <summary>
    /// Turns a case name from FromTheLobby into its message. The fallback arm is quitGame, so a new
    /// name added to the list without an arm here would silently test quitting instead.
    /// </summary>
    private static MessageWriter LobbyMessage(string name) => name switch
    {
        "objectPicked" => ClientMessages.Text(ClientPackets.objectPicked, "Key_1"),
        "inspectObject" => ClientMessages.Text(ClientPackets.inspectObject, "Paper_1"),
        "inventoryObjectPicked" => ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Fuse_1"),
        "inventoryObjectPlaced" => ClientMessages.Placed(0, "Fuse_1", "FuseSocket_1", false),
        "killedByAI" => ClientMessages.Id(ClientPackets.killedByAI),
        "killedByPlayer" => ClientMessages.KilledByPlayer(0, Vector3.zero),
        "confirmationKill" => ClientMessages.Int(ClientPackets.confirmationKill, 0),
        _ => ClientMessages.Id(ClientPackets.quitGame),
    };

    /// <summary>
    /// Each message needs a started match, and the sender is still in the lobby, so it must be
    /// dropped with a single line, reserve nothing and reach nobody.
    /// </summary>
    [ExpectedLogError("Message * from *, who is not in a started match, dropped")]
    [Theory]
    [MemberData(nameof(FromTheLobby))]
    public void MapMessagesKillsAndQuitsFromTheLobbyChangeNothingAndWriteOneLine(string name)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var sender = h.Connect("sender");
        var other = h.Connect("other");
        // Marks how many messages the other bot already has, so that the later check covers only
        // what arrives after the send and ignores the connection traffic.
        int seen = other.Ids.Count;

        sender.Send(LobbyMessage(name));
        h.Sync(sender, other);

        var lobby = RoomFixtures.Server.mainRoom!;
        // The lobby is itself a room with its own reservation table, so a handler that skipped the
        // match check would leave an entry here.
        Assert.Empty(lobby.unavailableItems);
        Assert.Null(lobby.HolderOf("Key_1"));
        Assert.Empty(other.MatchIdsFrom(seen));
        Assert.Single(log.Sink.Lines(LogLevel.Error), l => l.Contains(OutsideLine, StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaving by message and losing the connection must clean up alike: names the player holds
    /// become free, while a fuse already put in a socket belongs to the map and stays.
    /// </summary>
    [Theory]
    [InlineData("quit")]
    [InlineData("disconnect")]
    public void AHoldersReservationsGoWithItAndItsSocketsStay(string how)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 3);
        var (room, a, b, c) = ThreeInARoom(h);
        // Sets up both kinds of entry. Wheel_01 and Fuse_1 remain in the player's hands, while
        // Fuse_2 is picked and then placed, which moves it to an entry keyed by the socket.
        a.Send(ClientMessages.Text(ClientPackets.objectPicked, "Wheel_01"));
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Fuse_1"));
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Fuse_2"));
        a.Send(ClientMessages.Placed(0, "Fuse_2", "FuseSocket_1", false));
        h.Sync(a, b);
        Assert.Equal(a.Id, room.HolderOf("Wheel_01"));
        Assert.Equal(a.Id, room.HolderOf("Fuse_1"));

        // Another player cannot take a held name.
        int before = c.Count(ServerPackets.objectPicked);
        b.Send(ClientMessages.Text(ClientPackets.objectPicked, "Wheel_01"));
        h.Sync(b, c);
        // A refused pick is not relayed, so the count seen by the third bot stays where it was.
        // Syncing c as well makes sure a wrong relay would have arrived by now.
        Assert.Equal(before, c.Count(ServerPackets.objectPicked));

        // The id is copied before the connection goes, because the wait below looks the departed
        // player up by it.
        int aId = a.Id;
        if (how == "quit")
        {
            a.Send(ClientPackets.quitGame);
            h.Sync(a);
        }
        else
        {
            a.Disconnect();
            // A disconnected bot can no longer take part in a sync, so the test polls until the
            // server has removed it from the room.
            Assert.True(h.Until(() => !room.clients.ContainsKey(aId)));
        }

        Assert.False(room.unavailableItems.ContainsKey("Wheel_01"));
        Assert.False(room.unavailableItems.ContainsKey("Fuse_1"));
        Assert.Null(room.HolderOf("Fuse_1"));
        // The socket entry has the socket as key and the fuse as value, and it outlives the player
        // who placed it.
        Assert.Equal("Fuse_2", room.unavailableItems["FuseSocket_1"]);

        // Repeats the pick that was refused earlier. That it now succeeds shows the name is really
        // free, not merely missing from one table.
        b.Send(ClientMessages.Text(ClientPackets.objectPicked, "Wheel_01"));
        h.Sync(b, c);
        var relay = c.Last(ServerPackets.objectPicked)!.Reader();
        // The relay carries the picker's id before the object name, and the reader has to take
        // them in that order.
        Assert.Equal(b.Id, relay.GetInt());
        Assert.Equal("Wheel_01", relay.GetString());
        Assert.Equal(b.Id, room.HolderOf("Wheel_01"));
    }

    /// <summary>
    /// Pairs lengths at and just over each bound: 1024 bytes for chat, 256 for an object name and
    /// 128 for a fuse combination. The last row, 65536 bytes, checks a string far beyond its bound.
    /// </summary>
    public static TheoryData<string, int, bool> Bounds => new()
    {
        // message, UTF-8 bytes of its string, relayed
        { "sendText", 1024, true },
        { "sendText", 1025, false },
        { "objectPicked", 256, true },
        { "objectPicked", 258, false },
        { "fuseCombinationChanged", 128, true },
        { "fuseCombinationChanged", 130, false },
        { "objectPicked", 1 << 16, false },
    };

    /// <summary>
    /// Sends one string of an exact byte length and checks three results together: whether it is
    /// relayed, whether a line is logged and whether it leaves a reservation.
    /// </summary>
    [ExpectedLogError("Message * from * has a string over its bound; dropped")]
    [Theory]
    [MemberData(nameof(Bounds))]
    public void AStringOverItsBoundDropsTheMessageWithOneLine(string message, int bytes, bool relayed)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 5);
        var (room, a, b, _) = ThreeInARoom(h);
        // Two-byte characters, so the bound is in bytes, not characters.
        string text = bytes % 2 == 0 ? new string('é', bytes / 2) : new string('é', bytes / 2) + "x";
        // Picks the message together with the packet that relays it to the others, so the checks
        // below can be shared by all rows.
        var (writer, answer) = message switch
        {
            "sendText" => (ClientMessages.Text(ClientPackets.sendText, text), ServerPackets.sendText),
            "objectPicked" => (ClientMessages.Text(ClientPackets.objectPicked, text), ServerPackets.objectPicked),
            _ => (ClientMessages.FuseCombination(text, [0, 0, 0, 0, 0, 0, 1]), ServerPackets.fuseCombinationChanged),
        };
        int before = b.Count(answer);
        a.Send(writer);
        h.Sync(a, b);

        Assert.Equal(relayed ? before + 1 : before, b.Count(answer));
        Assert.Equal(relayed ? 0 : 1, log.Sink.Lines(LogLevel.Error).Count(l => l.Contains(TooLongLine, StringComparison.Ordinal)));
        // Only a picked object is stored by name, so the text may appear as a key just for an
        // accepted objectPicked. A dropped one must not grow the table.
        Assert.Equal(relayed && message == "objectPicked", room.unavailableItems.ContainsKey(text));
    }

    /// <summary>
    /// Both names have a bound of 128 bytes. One create breaks it with the player name and the
    /// other with the room name, so each check is exercised alone.
    /// </summary>
    [ExpectedLogError("Message * from * has a string over its bound; dropped")]
    [Fact]
    public void APlayerOrRoomNameOverItsBoundDropsTheCreate()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        int rooms = RoomFixtures.Server.rooms.Count;
        a.Send(ClientMessages.CreateRoom(new PlayerRecord(Username: new string('n', 129)), 2));
        a.Send(ClientMessages.CreateRoom(new PlayerRecord(), 2, name: new string('r', 129)));
        h.Sync(a);
        Assert.Equal(rooms, RoomFixtures.Server.rooms.Count);
        Assert.Equal(2, log.Sink.Lines(LogLevel.Error).Count(l => l.Contains(TooLongLine, StringComparison.Ordinal)));

        // The same bot then creates a room with both names at exactly 128, which shows that the
        // bound is inclusive and that the refused creates left it free to try again.
        var room = h.Create(a, 2, name: new string('r', 128), player: new PlayerRecord(Username: new string('n', 128)));
        Assert.Equal(new string('r', 128), room.roomname);
    }

    /// <summary>
    /// Text from a peer ends up in log lines, so its control characters must be written as visible
    /// escapes. The expected pattern therefore holds a backslash and an n, not a real line break.
    /// </summary>
    [ExpectedLogError("Can't put Fuse_* in Socket\\nA. Socket\\nA already contains Fuse_*")]
    [Fact]
    public void PeerTextWithLineBreaksIsLoggedAsOneLine()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 7);
        var (_, a, b, _) = ThreeInARoom(h);
        // Carries a line feed, a carriage return and an escape character in one perk name. Written
        // raw, the part after the line feed would look like a log line of its own.
        a.Send(ClientMessages.PerkUsed("sense\n[Error] forged\r\u001b[2J", 1, 2f, 0, false, -999));
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Fuse_1"));
        a.Send(ClientMessages.Placed(0, "Fuse_1", "Socket\nA", false));
        // A second fuse for the occupied socket provokes the error line, which quotes the socket
        // name twice and so tests escaping on another path.
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Fuse_2"));
        a.Send(ClientMessages.Placed(0, "Fuse_2", "Socket\nA", false));
        h.Sync(a, b);

        var lines = log.Sink.Entries.Select(e => e.Text).ToArray();
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
        Assert.All(lines, l => Assert.DoesNotContain('\u001b', l));
        Assert.Contains(lines, l => l == a.Id + " used perk sense\\n[Error] forged\\r\\u001b[2J");
        Assert.Contains(lines, l => l == "Can't put Fuse_2 in Socket\\nA. Socket\\nA already contains Fuse_1");
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error] forged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ten messages with an unknown id share one kind of log line, which may be written only
    /// LinesPerSecond times within a second. The rest are counted and reported in one summary.
    /// </summary>
    [ExpectedLogError("* more lines of kind id from * left out")]
    [ExpectedLogError("Message * from * is shorter than its fields; dropped")]
    [ExpectedLogError("No server handler for message * from *")]
    [Fact]
    public void RepeatedFailureLinesAreLimitedAndSummarisedAndEachKindShowsFirst()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        for (int i = 0; i < 10; i++)
        {
            a.Send(ClientMessages.Int((ClientPackets)9999, i));
        }

        // This message has an id but no string, so it fails as too short. That is another kind of
        // line, and it must appear although the unknown-id kind has used up its allowance.
        a.Send(ClientMessages.Id(ClientPackets.sendText));
        h.Sync(a);
        string[] errors = log.Sink.Lines(LogLevel.Error).ToArray();
        Assert.Equal(PeerLog.LinesPerSecond, errors.Count(l => l.StartsWith("No server handler for message 9999", StringComparison.Ordinal)));
        Assert.Single(errors, l => l.Contains("shorter than its fields", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, l => l.Contains("left out", StringComparison.Ordinal));

        // Moving the clock on by a second closes the window, and only then is the summary written.
        // Its number is the ten sent minus the lines already shown.
        h.Advance(1.0);
        Assert.Single(log.Sink.Lines(LogLevel.Error), l => l == (10 - PeerLog.LinesPerSecond) + " more lines of kind id from " + a.Id + " left out");

        // A new second writes again.
        a.Send(ClientMessages.Int((ClientPackets)9999, 0));
        h.Sync(a);
        Assert.Equal(PeerLog.LinesPerSecond + 1, log.Sink.Lines(LogLevel.Error).Count(l => l.StartsWith("No server handler for message 9999", StringComparison.Ordinal)));
    }

    /// <summary>
    /// One thread floods the server with movement while a player in a match sends five steps.
    /// Messages are queued per peer and only so many of each are handled per frame, so the player's
    /// steps must not wait behind the flood.
    /// </summary>
    [ExpectedLogError("Message from * does not fit its queue; dropped")]
    [Fact]
    public void AFloodingPeerDoesNotDelayARoomsRelays()
    {
        using var log = new TestLog(LogLevel.Warning);
        using var h = new RoomServerHarness(seed: 9);
        var (_, a, b, _) = ThreeInARoom(h);
        var flooder = h.Connect("flooder");
        var server = RoomFixtures.Server;
        // Holds the frame in which a's latest message was queued. One value is enough because the
        // loop below sends the next step only after the previous one was handled.
        long queuedAt = -1;
        var waited = new List<long>();
        var backlog = new List<int>();
        var table = server.packetHandlersNetLib;
        var relay = table[(int)ClientPackets.playerMovement];
        // Wraps the movement handler to note how many frames a's message waited and how long the
        // flooder's queue was at that moment, then calls the real handler so that relaying still
        // happens.
        table[(int)ClientPackets.playerMovement] = (peer, reader, delivery) =>
        {
            if (peer.Id == a.Id)
            {
                waited.Add(server.Frames - queuedAt);
                backlog.Add(server.QueuedCount(flooder.Id));
            }

            return relay(peer, reader, delivery);
        };
        Server.MessageQueued = (peer, frame) =>
        {
            if (peer.Id == a.Id)
            {
                queuedAt = frame;
            }
        };
        using var stop = new CancellationTokenSource();
        var flood = ClientMessages.Movement(ClientPackets.playerMovement, new Vector3(9, 9, 9), Quaternion.identity);
        var flooding = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < 200; i++)
                {
                    flooder.Send(flood, LiteNetLib.DeliveryMethod.Unreliable);
                }

                Thread.Yield();
            }
        });
        try
        {
            flooding.Start();
            // Waits for more than four frames' worth of queued flood, so that the first step is
            // sent when there is a real backlog to get past.
            Assert.True(h.Until(() => server.QueuedCount(flooder.Id) > Server.MessagesPerPeerPerFrame * 4));
            for (int step = 0; step < 5; step++)
            {
                a.Send(ClientMessages.Movement(ClientPackets.playerMovement, new Vector3(step, 0, 0), Quaternion.identity));
                Assert.True(h.Until(() => waited.Count > step));
            }

            // Each honest step was handled in the frame it arrived or the next, beside a flood that had to wait.
            Assert.All(waited, frames => Assert.InRange(frames, 0, 2));
            // Without this the test could pass on an idle server: at least one step must have been
            // handled while the flooder had more queued than a frame takes.
            Assert.Contains(backlog, queued => queued > Server.MessagesPerPeerPerFrame);
            Assert.All(backlog, queued => Assert.True(queued <= Server.MaxQueuedMessagesPerPeer));
            Assert.True(h.Until(() => b.All(ServerPackets.playerMovement).Count(m => m.Reader().GetInt() == a.Id) >= 5));
        }
        finally
        {
            // The thread is stopped and joined first, so it no longer sends when the harness is
            // disposed. MessageQueued is static and would otherwise carry this test's callback
            // into later ones.
            stop.Cancel();
            flooding.Join();
            Server.MessageQueued = null;
            table[(int)ClientPackets.playerMovement] = relay;
        }
    }
}
