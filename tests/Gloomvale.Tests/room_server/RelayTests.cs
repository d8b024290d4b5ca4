/*
 * Runs bots against the room server through RoomServerHarness and checks which messages it passes
 * on, to whom, with which fields and delivery, and which it refuses. A test usually fills a room
 * with ThreeInARoom, sends from one bot, lets the harness catch up with Sync or Until, and then
 * reads what each bot received. Checks that something did not arrive depend on that catching up,
 * since they could otherwise pass before the server had acted. The later tests turn to malformed
 * input, as raw bytes sent to the server and as byte arrays given straight to MessageLayout.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Tests.room_server;

public class RelayTests
{
    /// <summary>
    /// The perks c must receive, in send order: flashbang goes to every other player and sense
    /// names c as its target. The ghost perk is missing because its target id must match nobody
    /// here.
    /// </summary>
    private static readonly string[] toTarget = ["flashbang", "sense"];

    /// <summary>
    /// Fills a room of three places, so the last join starts the match and messages that need a
    /// started match are served. With ghostAI true no player is the monster; with false one of the
    /// three is, and the caller must find out which from room.ghostClient.
    /// </summary>
    private static (Room Room, ProtocolBot A, ProtocolBot B, ProtocolBot C) ThreeInARoom(RoomServerHarness h, bool ghostAI = true, int level = 0)
    {
        var a = h.Connect("a");
        var b = h.Connect("b");
        var c = h.Connect("c");
        var room = h.Create(a, 3, level, ghostAI);
        h.Join(b, room.id);
        h.Join(c, room.id);
        h.Sync();
        return (room, a, b, c);
    }

    public static TheoryData<int, int, string> RelayTable => new()
    {
        // client id, server id, recipients: "room" (sender too) or "others"
        { (int)ClientPackets.sendText, (int)ServerPackets.sendText, "others" },
        { (int)ClientPackets.importantMessage, (int)ServerPackets.importantMessage, "room" },
        { (int)ClientPackets.itemInteract, (int)ServerPackets.itemInteract, "others" },
        { (int)ClientPackets.itemOpenInside, (int)ServerPackets.itemOpenInside, "others" },
        { (int)ClientPackets.itemOpenOutside, (int)ServerPackets.itemOpenOutside, "others" },
        { (int)ClientPackets.itemClose, (int)ServerPackets.itemClose, "others" },
        { (int)ClientPackets.startPhoneRinging, (int)ServerPackets.startPhoneRinging, "room" },
        { (int)ClientPackets.stopPhoneRinging, (int)ServerPackets.stopPhoneRinging, "room" },
        { (int)ClientPackets.executeTrap, (int)ServerPackets.executeTrap, "others" },
        { (int)ClientPackets.bearTrapRemoved, (int)ServerPackets.bearTrapRemoved, "others" },
        { (int)ClientPackets.bearTrapCaptured, (int)ServerPackets.bearTrapCaptured, "others" },
        { (int)ClientPackets.removingBearTrap, (int)ServerPackets.removingBearTrap, "room" },
        { (int)ClientPackets.objectiveUpdated, (int)ServerPackets.objectiveUpdated, "room" },
        { (int)ClientPackets.itemPlaced, (int)ServerPackets.itemPlaced, "room" },
        { (int)ClientPackets.electricPanelFixed, (int)ServerPackets.electricPanelFixed, "room" },
        { (int)ClientPackets.inventoryItemSelected, (int)ServerPackets.inventoryItemSelected, "others" },
        { (int)ClientPackets.objectThrown, (int)ServerPackets.objectThrown, "others" },
        { (int)ClientPackets.cancelInspectingObject, (int)ServerPackets.cancelInspectingObject, "others" },
        { (int)ClientPackets.inventoryObjectDropped, (int)ServerPackets.inventoryObjectDropped, "room" },
    };

    /// <summary>
    /// Each row sends the same text from a, so one body check serves the whole table. For
    /// importantMessage ("room") a, b and c each get one copy; for sendText ("others") a gets none.
    /// The outsider, connected but not in the room, must get nothing in either case.
    /// </summary>
    [Theory]
    [MemberData(nameof(RelayTable))]
    public void ANamedEventIsRelayedToItsRecipients(int clientId, int serverId, string recipients)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, c) = ThreeInARoom(h);
        var outsider = h.Connect("outsider");
        if (clientId == (int)ClientPackets.inventoryObjectDropped)
        {
            // Only the holder may drop an item.
            a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Thing (1)"));
            // Waits for the pick to go through, so that its relay falls before the marks taken
            // next and is not counted as an answer to the drop.
            h.Sync(a, b, c);
        }

        // Marks how many messages each bot has so far, since joining and starting the match have
        // already produced some.
        var starts = new[] { a, b, c, outsider }.Select(x => x.Ids.Count).ToArray();
        a.Send(ClientMessages.Text((ClientPackets)clientId, "Thing (1)"));
        h.Sync(a, b, c, outsider);
        // For a, just the copies of this id are counted. The lists of b and c must match exactly,
        // so a second copy or a different match message to them fails the test.
        Assert.Equal(recipients == "room" ? 1 : 0, a.MatchIdsFrom(starts[0]).Count(i => i == serverId));
        Assert.Equal(new[] { serverId }, b.MatchIdsFrom(starts[1]));
        Assert.Equal(new[] { serverId }, c.MatchIdsFrom(starts[2]));
        Assert.Empty(outsider.MatchIdsFrom(starts[3]));
        var body = b.Last(serverId)!.Reader();
        // These five relays put the sender's id before the text; the others in the table carry the
        // text alone. For sendText the body reads as a.Id, then Thing (1), then the end. A relay
        // that gains a sender id must be added here, or GetString would take the id's bytes for a
        // text length.
        bool withSender = serverId is (int)ServerPackets.sendText or (int)ServerPackets.inventoryItemSelected or (int)ServerPackets.objectThrown
            or (int)ServerPackets.removingBearTrap or (int)ServerPackets.inventoryObjectDropped;
        if (withSender)
        {
            Assert.Equal(a.Id, body.GetInt());
        }

        Assert.Equal("Thing (1)", body.GetString());
        Assert.True(body.EndOfData);
    }

    [Fact]
    public void MovementIsRelayedUnreliablyToTheOthersWithTheSendersId()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, c) = ThreeInARoom(h);
        var position = new Vector3(1.5f, 2, -3);
        var rotation = new Quaternion(0, 0.7071f, 0, 0.7071f);
        a.Send(ClientMessages.Movement(ClientPackets.playerMovement, position, rotation, 1, -1, 0.5f), DeliveryMethod.Unreliable);
        a.Send(ClientMessages.Movement(ClientPackets.crawlerMovement, position, rotation), DeliveryMethod.Unreliable);
        // An unreliable message may be lost or overtaken, so the wait is on the two counts
        // themselves: the player message at b and the crawler message at c.
        Assert.True(h.Until(() => b.Count(ServerPackets.playerMovement) == 1 && c.Count(ServerPackets.crawlerMovement) == 1));
        var m = b.Last(ServerPackets.playerMovement)!;
        Assert.Equal(DeliveryMethod.Unreliable, m.Delivery);
        var r = m.Reader();
        Assert.Equal(a.Id, r.GetInt());
        Assert.Equal(position, r.GetVector3());
        Assert.Equal(rotation, r.GetQuaternion());
        // Tuple elements are evaluated left to right, so the three reads take the floats in the
        // order they lie in the message. The other tuple reads in these tests rely on the same
        // rule.
        Assert.Equal((1f, -1f, 0.5f), (r.GetFloat(), r.GetFloat(), r.GetFloat()));
        // Syncing with a first gives a copy wrongly sent back to the sender time to arrive before
        // the zero check.
        h.Sync(a);
        Assert.Equal(0, a.Count(ServerPackets.playerMovement));
    }

    /// <summary>
    /// The delivery follows the arriving message here, not the message type: the same
    /// chaseDestination is sent both ways, and b's copy must show the matching method each time.
    /// </summary>
    [Theory]
    [InlineData(DeliveryMethod.Unreliable)]
    [InlineData(DeliveryMethod.ReliableOrdered)]
    public void TheChaseDestinationKeepsTheDeliveryItArrivedWith(DeliveryMethod delivery)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, _) = ThreeInARoom(h);
        // The writer starts with the message id and the body is put by hand: one vector, which the
        // server relays under another name, updateChaseDestination.
        var w = ClientMessages.Id(ClientPackets.chaseDestination);
        w.Put(new Vector3(4, 5, 6));
        a.Send(w, delivery);
        Assert.True(h.Until(() => b.Count(ServerPackets.updateChaseDestination) == 1));
        Assert.Equal(delivery, b.Last(ServerPackets.updateChaseDestination)!.Delivery);
        Assert.Equal(new Vector3(4, 5, 6), b.Last(ServerPackets.updateChaseDestination)!.Reader().GetVector3());
    }

    /// <summary>
    /// Walks one item through its reservation. An item is taken while its name is a key of
    /// room.unavailableItems, and a second player's inventoryObjectPicked, objectPicked and
    /// inspectObject are all refused meanwhile. A drop or a makeItemAvailable from the holder frees
    /// the name for the next player.
    /// </summary>
    [Fact]
    public void TheFirstPickOfAnItemWinsUntilItIsDropped()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, a, b, c) = ThreeInARoom(h);
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_01"));
        // The bots send over separate connections, so without this wait b's pick could be handled
        // first and win.
        h.Sync(a);
        b.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_01"));
        b.Send(ClientMessages.Text(ClientPackets.objectPicked, "Wheel_01"));
        b.Send(ClientMessages.Text(ClientPackets.inspectObject, "Wheel_01"));
        h.Sync();
        foreach (var bot in new[] { a, b, c })
        {
            var picks = bot.All(ServerPackets.inventoryObjectPicked);
            var pick = Assert.Single(picks).Reader();
            Assert.Equal((a.Id, "Wheel_01"), (pick.GetInt(), pick.GetString()));
            Assert.Equal(0, bot.Count(ServerPackets.objectPicked) + bot.Count(ServerPackets.inspectObject));
        }

        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectDropped, "Wheel_01"));
        h.Sync(a);
        b.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_01"));
        h.Sync();
        // The last pick c saw now names b, so b's earlier refusal does not count against it once
        // the item is free.
        Assert.Equal(b.Id, c.Last(ServerPackets.inventoryObjectPicked)!.Reader().GetInt());
        Assert.True(room.unavailableItems.ContainsKey("Wheel_01"));

        b.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "Wheel_01"));
        h.Sync(b);
        // This inspect is accepted because b has released the wheel; the same message from b was
        // refused above while a held it.
        c.Send(ClientMessages.Text(ClientPackets.inspectObject, "Wheel_01"));
        h.Sync();
        Assert.Equal(c.Id, a.Last(ServerPackets.inspectObject)!.Reader().GetInt());
    }

    /// <summary>
    /// Follows what a socket does to the room's item table. The first placement frees the name
    /// Wheel_01 and fills WheelSocket1. b's wheel is then refused, and the answer to all three
    /// names b as the sender but the wheel already there as the item. The declared error lines come
    /// from this refusal and from the later attempt on WheelSocket2.
    /// </summary>
    [ExpectedLogError("!ERROR: could not add WheelSocket* to unavailable items and could not")]
    [ExpectedLogError("Can't put Wheel_* in WheelSocket*. WheelSocket* already contains")]
    [Fact]
    public void AnOccupiedSocketAnswersEveryoneWithItsRealContent()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, a, b, c) = ThreeInARoom(h, level: 1);
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_01"));
        b.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_02"));
        h.Sync();
        a.Send(ClientMessages.Placed(0, "Wheel_01", "WheelSocket1", false));
        h.Sync();
        var placed = c.Last(ServerPackets.inventoryObjectPlaced)!.Reader();
        // Placed takes the number as its first argument, while the relay has sender, item, socket,
        // number and flag in that order.
        Assert.Equal((a.Id, "Wheel_01", "WheelSocket1", 0, false), (placed.GetInt(), placed.GetString(), placed.GetString(), placed.GetInt(), placed.GetBool()));
        Assert.False(room.unavailableItems.ContainsKey("Wheel_01"));
        Assert.Equal(1, RoomFixtures.PeerOf(a).Player.partsFixed);

        b.Send(ClientMessages.Placed(3, "Wheel_02", "WheelSocket1", true));
        h.Sync();
        foreach (var bot in new[] { a, b, c })
        {
            var answer = bot.Last(ServerPackets.inventoryObjectPlaced)!.Reader();
            // Number 3 and flag true are b's own values, but the item is the socket's: b sent
            // Wheel_02 and everyone reads Wheel_01.
            Assert.Equal((b.Id, "Wheel_01", "WheelSocket1", 3, true), (answer.GetInt(), answer.GetString(), answer.GetString(), answer.GetInt(), answer.GetBool()));
        }

        // The refused wheel stays reserved, unlike Wheel_01, whose name was freed when its
        // placement succeeded.
        Assert.True(room.unavailableItems.ContainsKey("Wheel_02"));
        Assert.True(log.Sink.Contains("Can't put Wheel_02 in WheelSocket1. WheelSocket1 already contains Wheel_01"));

        // An item already in one socket cannot go into another.
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_01"));
        h.Sync();
        // The pick before this works because placing Wheel_01 freed its name, yet the wheel still
        // sits in WheelSocket1. The attempt on WheelSocket2 is logged and not relayed: c's count
        // stays at 2, one for each earlier answer.
        a.Send(ClientMessages.Placed(1, "Wheel_01", "WheelSocket2", false));
        h.Sync();
        Assert.True(log.Sink.Contains("!ERROR: could not add WheelSocket2 to unavailable items and could not get WheelSocket2 from unavailable items"));
        Assert.Equal(2, c.Count(ServerPackets.inventoryObjectPlaced));
    }

    [Fact]
    public void PlacingWithAnEmptySocketOrKeepingTheItemFollowsTheReservationRules()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, a, b, _) = ThreeInARoom(h, level: 1);
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_03"));
        a.Send(ClientMessages.Placed(0, "Wheel_03", "", false));
        a.Send(ClientMessages.Placed(0, "Wheel_03", "", false));
        h.Sync();
        // The first placement frees the item, so the second comes from a peer that no longer holds it.
        Assert.Equal(1, b.Count(ServerPackets.inventoryObjectPlaced));

        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_04"));
        // The last flag decides whether the item's own name stays reserved. With true, the table
        // ends with two entries for this placement: the key Wheel_04, and the key Socket whose
        // value is Wheel_04. With false, as in the placements above, the name is freed.
        a.Send(ClientMessages.Placed(2, "Wheel_04", "Socket", true));
        h.Sync();
        Assert.True(room.unavailableItems.ContainsKey("Wheel_04"));
        Assert.Equal("Wheel_04", room.unavailableItems["Socket"]);
        // Two of a's placements were accepted in this test, yet just one is counted as a fixed
        // part.
        Assert.Equal(1, RoomFixtures.PeerOf(a).Player.partsFixed);
    }

    /// <summary>
    /// The room is made with ghostAI true, so no player is the monster. flashlightOn then reaches
    /// nobody, while flashlightOff still goes to b and c with a's id first.
    /// </summary>
    [Fact]
    public void FlashlightsReachTheMonsterAloneOrNobodyWithoutOne()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, c) = ThreeInARoom(h);
        a.Send(ClientMessages.Bools(ClientPackets.flashlightOn, true));
        a.Send(ClientMessages.Bools(ClientPackets.flashlightOff, false));
        h.Sync();
        Assert.Equal(0, b.Count(ServerPackets.flashlightOn) + c.Count(ServerPackets.flashlightOn));
        Assert.Equal(a.Id, b.Last(ServerPackets.flashlightOff)!.Reader().GetInt());
        Assert.Equal(1, c.Count(ServerPackets.flashlightOff));
        Assert.Equal(0, a.Count(ServerPackets.flashlightOff));
    }

    [Fact]
    public void PerkUsesReachEveryOtherPlayerOrTheOneTarget()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, c) = ThreeInARoom(h);
        // The last argument is the target id. Here -999 sends the perk to every other player, c.Id
        // to c alone, and 7 to nobody, so b ends with one perk and c with two.
        a.Send(ClientMessages.PerkUsed("flashbang", 3, 2.5f, 0, true, -999));
        a.Send(ClientMessages.PerkUsed("sense", 2, 1f, 2, false, c.Id));
        a.Send(ClientMessages.PerkUsed("ghost", 1, 1f, 1, false, 7));
        h.Sync();
        var toB = Assert.Single(b.All(ServerPackets.perkUsed)).Reader();
        // The relay carries sender id, name, number, float and number. The flag and the target
        // that a sent are left out, which the check for the end of the data proves.
        Assert.Equal((a.Id, "flashbang", 3, 2.5f, 0), (toB.GetInt(), toB.GetString(), toB.GetInt(), toB.GetFloat(), toB.GetInt()));
        Assert.True(toB.EndOfData);
        Assert.Equal(toTarget, c.All(ServerPackets.perkUsed).Select(m => m.Reader().GetStringAfterInt()));
        Assert.Equal(0, a.Count(ServerPackets.perkUsed));
        Assert.True(log.Sink.Contains(a.Id + " used perk flashbang"));
    }

    /// <summary>
    /// Sends a run of broken messages and then an ordinary chat line. The chat line is the real
    /// proof: b can get it only if the server dropped the bad ones and kept both a's connection and
    /// its place in the room.
    /// </summary>
    [ExpectedLogError("Message * from * has a string over its bound; dropped")]
    [ExpectedLogError("Message * from * is shorter than its fields; dropped")]
    [ExpectedLogError("Message from * too short for an id; dropped")]
    [ExpectedLogError("No server handler for message * from *")]
    [Fact]
    public void MalformedAndUnknownMessagesAreLoggedAndDroppedAndThePeerStays()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, a, b, _) = ThreeInARoom(h);
        a.SendRaw([1, 2]);
        a.SendRaw(BitConverter.GetBytes(9999));
        a.SendRaw(BitConverter.GetBytes((int)ClientPackets.clientConnectionResponse));
        // The ids used here fit in one byte, so the low byte is followed by three zeros. The four
        // bytes after joinRoom, read as a little-endian length, are 2147483647, far more than the
        // message holds.
        a.SendRaw([(byte)ClientPackets.joinRoom, 0, 0, 0, 255, 255, 255, 127]);
        a.SendRaw([(byte)ClientPackets.inventoryObjectPlaced, 0, 0, 0, 5]);
        // A string of length 0, then a two-byte element count with all its bits set and no
        // elements behind it.
        a.SendRaw([(byte)ClientPackets.fuseCombinationChanged, 0, 0, 0, 0, 0, 0, 0, 255, 255]);
        // The seed is fixed, so a failure can be repeated with the same bytes.
        var random = new SeededRandom(9);
        for (int i = 0; i < 50; i++)
        {
            var bytes = new byte[random.Next(1, 40)];
            for (int j = 0; j < bytes.Length; j++)
            {
                bytes[j] = (byte)random.Next(0, 256);
            }

            // Overwrites the first byte alone with a low number. With the three zeros set below it
            // makes a small message id, so the random payload can reach the field checks instead
            // of ending at an unknown id. Arrays under four bytes stay too short for an id.
            bytes.AsSpan().Slice(0, Math.Min(1, bytes.Length)).Fill((byte)random.Next(1, 74));
            if (bytes.Length >= 4)
            {
                bytes[1] = bytes[2] = bytes[3] = 0;
            }

            // The alternatives form one pattern, so the length test applies to all six ids. They
            // are left out because they could act on the sender's own state: killedByAI, for one,
            // needs no fields to take its sender out of the living survivors.
            if (bytes.Length >= 4 && bytes[0] is (byte)ClientPackets.quitGame or (byte)ClientPackets.killedByAI or (byte)ClientPackets.enterEscapeArea
                or (byte)ClientPackets.playerGetIntoCar or (byte)ClientPackets.confirmationKill or (byte)ClientPackets.clientEnterCarArea)
            {
                continue;
            }

            a.SendRaw(bytes);
        }

        a.Send(ClientMessages.Text(ClientPackets.sendText, "still here"));
        // Searches all chat lines rather than counting them, since random bytes may have formed an
        // acceptable sendText as well.
        Assert.True(h.Until(() => b.All(ServerPackets.sendText).Any(m => m.Reader().GetStringAfterInt() == "still here")));
        Assert.True(a.IsConnected);
        Assert.True(log.Sink.ContainsSubstring("No server handler for message 9999"));
        Assert.True(log.Sink.ContainsSubstring("No server handler for message 54"));
    }

    [Fact]
    public void VoicePacketsReachTheVoiceHostWithOrWithoutAMapAndGoOutFromTheSegmentsOffset()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, _) = ThreeInARoom(h);
        var voice = new RecordingVoice();
        // Puts a recorder in place as the server's voice host, so the test can read the sender id
        // and bytes of each packet passed on.
        RoomFixtures.Server.VoiceServer = voice;
        // A host with no map relays too, so no player of a headless host is left mute.
        a.Send(ClientMessages.Voice(ClientPackets.voiceReliable, [1, 2, 3]));
        Assert.True(h.Until(() => voice.Received.Count == 1));
        Assert.Equal(new byte[] { 1, 2, 3 }, voice.Received[0].Item2);

        // GameManager.Instance is static and outlives the test, hence the reset to null in the
        // finally block.
        GameManager.Instance = new GameManager();
        try
        {
            a.Send(ClientMessages.Voice(ClientPackets.voiceUnreliable, [4, 5]), DeliveryMethod.Unreliable);
            Assert.True(h.Until(() => voice.Received.Count == 2));
            Assert.Equal(a.Id, voice.Received[1].Item1);
            Assert.Equal(new byte[] { 4, 5 }, voice.Received[1].Item2);

            // The segment starts at offset 2 and is 2 long, so of 9, 9, 7, 8, 9 just 7 and 8 may
            // go out. Code that ignored the offset would send 9, 9.
            ServerSendNetLib.VoiceReliable(RoomFixtures.PeerOf(b), new ArraySegment<byte>([9, 9, 7, 8, 9], 2, 2));
            Assert.True(h.Until(() => b.Count(ServerPackets.voiceReliable) == 1));
            Assert.Equal(new byte[] { 7, 8 }, b.Last(ServerPackets.voiceReliable)!.Reader().GetBytesWithLength());
        }
        finally
        {
            GameManager.Instance = null;
        }
    }

    public static TheoryData<string> ShortMessages => new() { "movement", "pick", "placed", "panel", "walkPlan", "statue", "fuses", "perk", "kill" };

    /// <summary>
    /// Pairs a complete message with the packet an observer must receive once the server accepts
    /// it. The default arm builds the kill and is the one that uses victimId. A new name in
    /// ShortMessages needs its own arm, or it would silently test a kill again.
    /// </summary>
    private static (MessageWriter Message, ServerPackets Answer) WholeMessage(string name, int victimId) => name switch
    {
        "movement" => (ClientMessages.Movement(ClientPackets.playerMovement, new Vector3(1, 2, 3), Quaternion.identity, 1, 1, 1), ServerPackets.playerMovement),
        "pick" => (ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Key"), ServerPackets.inventoryObjectPicked),
        "placed" => (ClientMessages.Placed(0, "Wheel_01", "", false), ServerPackets.inventoryObjectPlaced),
        "panel" => (ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel1"), ServerPackets.electricPanelFixed),
        "walkPlan" => (ClientMessages.CalculateAIDest(3, new Vector2(1, 5), new Vector2(1, 5), new Vector3(1, 0, 1)), ServerPackets.updateAIDest),
        "statue" => (ClientMessages.MoveStatue(new Vector3(4, 0, 4), new Vector3(0, 0, 1)), ServerPackets.moveStatue),
        "fuses" => (ClientMessages.FuseCombination("n", [0, 0, 0, 0, 0, 0, 1]), ServerPackets.fuseCombinationChanged),
        "perk" => (ClientMessages.PerkUsed("sense", 1, 2f, 0, false, -999), ServerPackets.perkUsed),
        _ => (ClientMessages.KilledByPlayer(victimId, new Vector3(1, 0, 1)), ServerPackets.playerKilled),
    };

    /// <summary>
    /// Tries each message twice: one byte short it must leave no trace, and complete it must act.
    /// The second half shows that the refusal came from the missing byte and not from the sender,
    /// the room or the values.
    /// </summary>
    [ExpectedLogError("Message * from * is shorter than its fields; dropped")]
    [Theory]
    [MemberData(nameof(ShortMessages))]
    public void AMessageShortOfItsFieldsIsDroppedAndTheWholeOneActs(string name)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 4);
        var (room, a, b, c) = ThreeInARoom(h, ghostAI: false);
        // With ghostAI false one of the bots is the monster. A kill must come from it, with
        // survivors[0] as the victim and survivors[1] as the witness; the other messages are sent
        // by survivors[0].
        var monster = new[] { a, b, c }.Single(x => x.Id == room.ghostClient!.Id);
        var survivors = new[] { a, b, c }.Where(x => x != monster).ToArray();
        var sender = name == "kill" ? monster : survivors[0];
        var observer = survivors[1];
        var (message, answer) = WholeMessage(name, survivors[0].Id);

        // Leaves off just the last byte, so a check that looked at the leading fields alone would
        // let the message pass.
        sender.SendRaw(message.Data[..(message.Length - 1)]);
        h.Sync(sender, observer);
        Assert.Equal(0, observer.Count(answer));
        Assert.True(log.Sink.ContainsSubstring("from " + sender.Id + " is shorter than its fields; dropped"));
        // Catches a handler that acts before it has all its fields: a short kill must leave both
        // survivors alive, and a short pick must reserve nothing.
        Assert.Equal(2, room.survivorsAlive.Count);
        Assert.Empty(room.unavailableItems);

        if (name == "placed")
        {
            // Placing needs the wheel in hand. It is picked after the short attempt, because the
            // item table checked above has to be empty.
            sender.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Wheel_01"));
            h.Sync(sender);
        }

        sender.SendRaw(message.CopyData());
        Assert.True(h.Until(() => observer.Count(answer) == 1));
        h.Sync(sender, observer);
        // Counting again after a sync catches a duplicate that arrives behind the first copy.
        Assert.Equal(1, observer.Count(answer));
    }

    /// <summary>
    /// The rows sit on the edges of each layout. Text has a four-byte length: 0 and -1 hold with
    /// nothing after them, while 3 with two bytes fails. Fuses are a string and a two-byte count:
    /// count 0 holds, count 2 with four bytes left fails. The kill needs 16 bytes, an id and three
    /// floats, so 15 fails. Sight needs two bytes, and a message without fields holds on empty
    /// data.
    /// </summary>
    [Theory]
    [InlineData("text", new byte[] { 0, 0, 0, 0 }, true)]
    [InlineData("text", new byte[] { 255, 255, 255, 255 }, true)]
    [InlineData("text", new byte[] { 3, 0, 0, 0, 97, 98 }, false)]
    [InlineData("fuses", new byte[] { 1, 0, 0, 0, 97, 0, 0 }, true)]
    [InlineData("fuses", new byte[] { 1, 0, 0, 0, 97, 2, 0, 1, 0, 0, 0 }, false)]
    [InlineData("kill", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    [InlineData("kill", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData("sight", new byte[] { 1 }, false)]
    [InlineData("sight", new byte[] { 1, 0 }, true)]
    [InlineData("none", new byte[] { }, true)]
    public void AMessagesFieldsAreCheckedAgainstItsLength(string layout, byte[] data, bool holds)
    {
        var reader = new MessageReader(data);
        bool result = layout switch
        {
            "text" => MessageLayout.Holds<LocalClient.ClientMessages.Text>(reader),
            "fuses" => MessageLayout.Holds<LocalClient.ClientMessages.FuseCombination>(reader),
            "kill" => MessageLayout.Holds<LocalClient.ClientMessages.KilledByPlayer>(reader),
            "sight" => MessageLayout.Holds<LocalClient.ClientMessages.SightInfo>(reader),
            _ => MessageLayout.Holds<NoFields>(reader),
        };
        Assert.Equal(holds, result);
        // The check must leave the reader at the start, so the same reader can still be used to
        // read the fields.
        Assert.Equal(0, reader.Position);
    }

    private sealed class RecordingVoice : IVoiceCommsServer
    {
        /// <summary>
        /// Sender id and payload in order of arrival. The array is kept as it was passed in, not
        /// copied.
        /// </summary>
        public List<(int, byte[])> Received { get; } = new();

        public List<int> Gone { get; } = new();

        public void ClientDisconnected(TransportPeer peer) => Gone.Add(peer.Id);

        public void MessageReceived(TransportPeer peer, byte[] data) => Received.Add((peer.Id, data));
    }
}
