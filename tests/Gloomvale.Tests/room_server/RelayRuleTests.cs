using GameServer;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

/// <summary>The room rules of the relay lines, one relayed message of each rule from senders who meet it and who do not.</summary>
public class RelayRuleTests
{
    public static TheoryData<string, ClientPackets, ServerPackets, string, bool> Rows => new()
    {
        // rule, message, its relay, where the sender is, relayed to the others there
        { "any room", ClientPackets.sendText, ServerPackets.sendText, "lobby", true },
        { "any room", ClientPackets.sendText, ServerPackets.sendText, "waiting room", true },
        { "started match", ClientPackets.inventoryItemSelected, ServerPackets.inventoryItemSelected, "waiting room", false },
        { "started match", ClientPackets.inventoryItemSelected, ServerPackets.inventoryItemSelected, "match", true },
        { "living survivor", ClientPackets.playerGetIntoCar, ServerPackets.playerGetIntoCar, "match", true },
        { "living survivor", ClientPackets.playerGetIntoCar, ServerPackets.playerGetIntoCar, "killed in the match", false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ARelayLineServesOnlySendersWhoMeetItsRoomRule(string rule, ClientPackets message, ServerPackets relay, string where, bool relayed)
    {
        using var log = new TestLog();
        LogCheck.ExpectError("Message * from *, who is not in a started match, dropped");
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        if (where != "lobby")
        {
            // Three places: two make a waiting room, a third starts the match.
            var room = h.Create(a, 3, level: 0, ghostAI: true);
            h.Join(b, room.id);
            if (where != "waiting room")
            {
                h.Join(h.Connect("c"), room.id);
                Assert.True(h.Until(() => b.Count(ServerPackets.startGameSchool) == 1));
            }

            if (where == "killed in the match")
            {
                a.Send(ClientPackets.killedByAI);
                h.Sync(a, b);
            }
        }

        int seen = b.Ids.Count;
        a.Send(message == ClientPackets.playerGetIntoCar ? ProtocolBot.Message(message) : ClientMessages.Text(message, "Thing (1)"));
        h.Sync(a, b);
        Assert.Equal(relayed ? [(int)relay] : [], b.MatchIdsFrom(seen));
        Assert.Equal(!relayed && rule == "started match", log.Sink.ContainsSubstring("who is not in a started match"));
    }
}
