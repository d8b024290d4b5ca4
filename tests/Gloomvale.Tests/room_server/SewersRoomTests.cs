/*
 * Plays out matches in the sewers room through scripted bots and checks what the server relays,
 * counts or drops. Versus builds a started match of three and tells the monster from the two
 * survivors. The tests then send client messages, sync the bots, and compare what the other bots
 * received with the room's own state and the log. The sync has to come before the counts are read,
 * since a zero means nothing while messages are still under way.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

/// <summary>What the sewers room lets through: its nine panels from living survivors, objectives, re-placements.</summary>
public sealed class SewersRoomTests
{
    // A player-versus-monster room of three: one of them is the crawler.
    private static (Room Room, ProtocolBot Monster, ProtocolBot[] Survivors) Versus(RoomServerHarness h)
    {
        // The room is created for three, so the match starts only with the last join; the assert
        // on GameStarted guards the tests against running in a lobby.
        var bots = new[] { h.Connect("a"), h.Connect("b"), h.Connect("c") };
        var room = h.Create(bots[0], 3, level: 2, ghostAI: false);
        h.Join(bots[1], room.id);
        h.Join(bots[2], room.id);
        h.Sync(bots);
        Assert.True(room.GameStarted);
        // The server picks the monster, so it is found by id after the start and not assumed to be
        // the first bot. Single throws unless exactly one bot matches.
        ProtocolBot monster = bots.Single(b => b.Id == room.ghostClient!.Id);
        return (room, monster, bots.Where(b => b != monster).ToArray());
    }

    /// <summary>
    /// Near misses of a real name: a number past the last panel, wrong case, a trailing space, an
    /// empty text, another prefix and a negative number. They hold the match to the exact name.
    /// </summary>
    public static TheoryData<string> InventedPanels() => new() { "Panel9", "panel0", "Panel0 ", "", "Generator1", "Panel-1" };

    [Theory]
    [MemberData(nameof(InventedPanels))]
    public void ANameOutsideTheNinePanelsIsLoggedNeitherCountedNorRelayed(string name)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, _, survivors) = Versus(h);
        survivors[0].Send(ClientMessages.Text(ClientPackets.electricPanelFixed, name));
        // The valid panel acts as the control: of two messages sent, the one relayed, the one in
        // fixedPanels and the one added to partsFixed must be this one.
        survivors[0].Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel3"));
        h.Sync(survivors);
        Assert.Equal(1, survivors[1].Count(ServerPackets.electricPanelFixed));
        Assert.Equal(["Panel3"], ((SewersRoom)room).fixedPanels);
        Assert.Equal(1, room.clients[survivors[0].Id].Player.partsFixed);
        Assert.True(log.Sink.ContainsSubstring("names no panel of the sewers"));
    }

    [Fact]
    public void NineInventedNamesNeverOpenTheGateButTheNinePanelsDo()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, _, survivors) = Versus(h);
        // Fake0 to Fake8 are as many names as there are panels, so a gate that merely counted
        // messages would open here.
        for (int i = 0; i < 9; i++) survivors[0].Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Fake" + i));
        h.Sync(survivors);
        Assert.Equal(0, survivors[1].Count(ServerPackets.puzzleSolved));
        // The other survivor sends the real names, so its partsFixed of 9 comes from these alone.
        foreach (string panel in SewersRoom.PanelNames) survivors[1].Send(ClientMessages.Text(ClientPackets.electricPanelFixed, panel));
        h.Sync(survivors);
        Assert.Equal(1, survivors[0].Count(ServerPackets.puzzleSolved));
        Assert.Equal(9, room.clients[survivors[1].Id].Player.partsFixed);
    }

    [Fact]
    public void TheCrawlersPanelsAndObjectivesAreDroppedASurvivorsReachEveryone()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, monster, survivors) = Versus(h);
        monster.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel0"));
        monster.Send(ClientMessages.Text(ClientPackets.objectiveUpdated, "unlock_module_2"));
        h.Sync(monster);
        h.Sync(survivors);
        Assert.Equal(0, survivors[0].Count(ServerPackets.electricPanelFixed));
        Assert.Equal(0, survivors[0].Count(ServerPackets.objectiveUpdated));
        Assert.Empty(((SewersRoom)room).fixedPanels);
        // The same text the monster sent without effect now comes from a survivor, which shows
        // that the sender made the difference.
        survivors[1].Send(ClientMessages.Text(ClientPackets.objectiveUpdated, "unlock_module_2"));
        h.Sync(survivors);
        Assert.True(h.Until(() => survivors[0].Count(ServerPackets.objectiveUpdated) == 1 && monster.Count(ServerPackets.objectiveUpdated) == 1));
    }

    [Fact]
    public void AnObjectiveFromTheLobbyReachesNoOne()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // Each is dropped with its line: the sender is in no started match.
        LogCheck.ExpectError("Message 50 from");
        LogCheck.ExpectError("Message 58 from");
        var lobby = h.Connect("lobby");
        var other = h.Connect("other");
        lobby.Send(ClientMessages.Text(ClientPackets.objectiveUpdated, "unlock_module_2"));
        lobby.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel0"));
        h.Sync(lobby, other);
        Assert.Equal(0, other.Count(ServerPackets.objectiveUpdated));
        Assert.Equal(0, other.Count(ServerPackets.electricPanelFixed));
    }

    [Fact]
    public void AReplacementOfAHeldItemIsDroppedALooseOnePassesToTheRoom()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, _, survivors) = Versus(h);
        // The hammer has to be held before the other survivor tries to move it, hence the sync
        // between the two steps.
        survivors[0].Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, "Hammer"));
        h.Sync(survivors);
        var point = new Vector3(20f, 0.3f, 12f);
        survivors[1].Send(ClientMessages.Of(ClientPackets.updateObjectPosition, new LocalClient.ClientMessages.ObjectPosition("Hammer", point)));
        survivors[1].Send(ClientMessages.Of(ClientPackets.updateObjectPosition, new LocalClient.ClientMessages.ObjectPosition("BellItem", point)));
        h.Sync(survivors);
        // Both requests share sender and point and differ in the name, which is the first field of
        // the body. The list of names therefore shows which one got through.
        Assert.Equal(["BellItem"], survivors[0].Received.Where(m => m.Id == (int)ServerPackets.updateObjectPosition).Select(m => new MessageReader(m.Body).GetString()));
        Assert.True(log.Sink.ContainsSubstring("for the held Hammer; dropped"));
    }
}
