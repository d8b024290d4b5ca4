/*
 * Tests the rule that an item taken in a room belongs to the peer who took it. One bot takes an
 * item, another tries to place, drop or cancel it, and a third watches for relayed messages, while
 * the room's unavailableItems and IsHeldBy show the state on the server. Once a holder leaves or
 * is killed, other members may free what it held, but a filled socket stays filled. Messages from
 * different bots have no fixed order, so the tests sync between steps that depend on each other.
 */
using GameServer;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

public class HolderTests
{
    /// <summary>
    /// The room holds three, so the match starts with the last join, and the sync lets all the bots
    /// see it before a test sends anything.
    /// </summary>
    private static (Room Room, ProtocolBot A, ProtocolBot B, ProtocolBot C) ThreeInASchool(RoomServerHarness h)
    {
        var a = h.Connect("a");
        var b = h.Connect("b");
        var c = h.Connect("c");
        var room = h.Create(a, 3, 0, ghostAI: false);
        h.Join(b, room.id);
        h.Join(c, room.id);
        h.Sync();
        return (room, a, b, c);
    }

    [Fact]
    public void OnlyTheHolderPlacesOrDropsAnItem()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, a, b, c) = ThreeInASchool(h);
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "BatteryFuse"));
        // The server must have handled a's pick before b's messages arrive, or b would be refused
        // because nobody held the fuse.
        h.Sync();

        // b lacks the fuse: neither its placement (socket or used-up form) nor its drop counts.
        b.Send(ClientMessages.Placed(0, "BatteryFuse", "FuseSocket0", false));
        b.Send(ClientMessages.Placed(-1, "BatteryFuse", "", false));
        b.Send(ClientMessages.Text(ClientPackets.inventoryObjectDropped, "BatteryFuse"));
        b.Send(ClientMessages.Text(ClientPackets.objectThrown, "BatteryFuse"));
        b.Send(ClientMessages.Text(ClientPackets.cancelInspectingObject, "BatteryFuse"));
        b.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "BatteryFuse"));
        // A placement of an item nobody took is refused too.
        b.Send(ClientMessages.Placed(1, "BatteryFuse (1)", "FuseSocket1", false));
        h.Sync();
        // Counts can't be negative, so a sum of zero means that c saw none of the four kinds.
        Assert.Equal(0, c.Count(ServerPackets.inventoryObjectPlaced) + c.Count(ServerPackets.inventoryObjectDropped)
            + c.Count(ServerPackets.objectThrown) + c.Count(ServerPackets.cancelInspectingObject));
        Assert.True(room.IsHeldBy("BatteryFuse", a.Id));
        Assert.False(room.unavailableItems.ContainsKey("FuseSocket0"));
        Assert.Equal(4, ((SchoolRoom)room).fusesLeft);
        Assert.True(log.Sink.ContainsSubstring("InventoryObjectPlaced: peer " + b.Id + " does not hold BatteryFuse; dropped"));

        // The same placement that b tried now succeeds, which shows that the holder was the reason
        // for the refusal.
        a.Send(ClientMessages.Placed(0, "BatteryFuse", "FuseSocket0", false));
        h.Sync();
        var placed = c.Last(ServerPackets.inventoryObjectPlaced)!.Reader();
        // The reads run from left to right, matching the message order of player, item and socket.
        Assert.Equal((a.Id, "BatteryFuse", "FuseSocket0"), (placed.GetInt(), placed.GetString(), placed.GetString()));
        Assert.Equal(3, ((SchoolRoom)room).fusesLeft);
        // A placement makes the socket itself an entry held by the placer, which is what keeps it
        // from being filled again.
        Assert.True(room.IsHeldBy("FuseSocket0", a.Id));
    }

    [Fact]
    public void ALeaversItemIsFreedByAnyMemberButASocketNever()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, a, b, c) = ThreeInASchool(h);
        b.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "EagleToken"));
        b.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "HarpsToken"));
        h.Sync();
        // From here the room maps "TokenGate2" to "HarpsToken", while "EagleToken" is still in b's
        // hands.
        b.Send(ClientMessages.Placed(2, "HarpsToken", "TokenGate2", false));
        h.Sync();

        // The control step: while b is in the room, the same request that works later must do
        // nothing.
        c.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "EagleToken"));
        h.Sync(c);
        Assert.True(room.IsHeldBy("EagleToken", b.Id));

        b.Disconnect();
        // Leaving takes time to reach the server, and until b is out of the room its items still
        // count as held.
        Assert.True(h.Until(() => !room.clients.ContainsKey(b.Id)));
        // The socket is asked for first. Both requests come from c, so once the token is free the
        // one for the socket has been handled too.
        c.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "TokenGate2"));
        c.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "EagleToken"));
        h.Sync(a, c);
        Assert.False(room.unavailableItems.ContainsKey("EagleToken"));
        Assert.Equal("HarpsToken", room.unavailableItems["TokenGate2"]);

        // That a can pick the token up, and c is told so, shows that it is free for play and not
        // just missing from the map.
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "EagleToken"));
        h.Sync(a, c);
        Assert.Equal(a.Id, c.Last(ServerPackets.inventoryObjectPicked)!.Reader().GetInt());
    }

    [Fact]
    public void AKilledSurvivorsItemsAreFreedByAnyMember()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var c = h.Connect("c");
        // With an AI monster none of the three can be given that role, so b is surely a survivor
        // who can be killed.
        var room = h.Create(a, 3, 0, ghostAI: true);
        h.Join(b, room.id);
        h.Join(c, room.id);
        h.Sync();
        // b holds one item in the inventory and carries another, because both kinds must be freed
        // by its death.
        b.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "EagleToken"));
        b.Send(ClientMessages.Text(ClientPackets.objectPicked, "Bottle"));
        h.Sync();
        c.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "EagleToken"));
        h.Sync(c);
        Assert.True(room.IsHeldBy("EagleToken", b.Id));

        b.Send(ClientPackets.killedByAI);
        // b stays connected, so it is the loss of its place among the living that frees the items.
        Assert.True(h.Until(() => !room.survivorsAlive.Contains(b.Id)));
        c.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "EagleToken"));
        // c frees one item and a the other, so the right isn't tied to one particular member.
        a.Send(ClientMessages.Text(ClientPackets.makeItemAvailable, "Bottle"));
        h.Sync(a, c);
        Assert.False(room.unavailableItems.ContainsKey("EagleToken"));
        Assert.False(room.unavailableItems.ContainsKey("Bottle"));
        a.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "EagleToken"));
        h.Sync(a, c);
        Assert.Equal(a.Id, c.Last(ServerPackets.inventoryObjectPicked)!.Reader().GetInt());
    }

    [Fact]
    public void AnInspectionOrCarryIsCancelledOnlyByItsHolder()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, a, b, c) = ThreeInASchool(h);
        a.Send(ClientMessages.Text(ClientPackets.inspectObject, "TCP_EagleToken"));
        a.Send(ClientMessages.Text(ClientPackets.objectPicked, "Ball"));
        h.Sync();
        // b tries to end both the inspection and the carry; neither may be relayed or change the
        // holder.
        b.Send(ClientMessages.Text(ClientPackets.cancelInspectingObject, "TCP_EagleToken"));
        b.Send(ClientMessages.Text(ClientPackets.objectLost, "Ball"));
        h.Sync();
        Assert.Equal(0, c.Count(ServerPackets.cancelInspectingObject) + c.Count(ServerPackets.objectLost));
        Assert.True(room.IsHeldBy("TCP_EagleToken", a.Id) && room.IsHeldBy("Ball", a.Id));

        a.Send(ClientMessages.Text(ClientPackets.cancelInspectingObject, "TCP_EagleToken"));
        a.Send(ClientMessages.Text(ClientPackets.objectThrown, "Ball"));
        h.Sync();
        Assert.Equal(1, c.Count(ServerPackets.cancelInspectingObject));
        Assert.Equal(1, c.Count(ServerPackets.objectThrown));
        // Cancelling and throwing both remove the entry, so nothing is left held.
        Assert.Empty(room.unavailableItems);
    }
}
