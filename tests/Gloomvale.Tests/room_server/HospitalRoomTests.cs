/*
 * Tests the hospital room through real bots: first that a started match plans the AI monster's
 * walks, answers its lure and sends a timed visit, then that car messages from the wrong sender
 * have no effect. The second test runs for each pair of sender and message that Senders builds. It
 * fills the car's lists directly, takes a snapshot, sends the message and compares, so a message
 * that was wrongly counted shows as a changed list, a closed room or new traffic to the survivors.
 */
using GameServer;
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

/// <summary>The hospital room's car: only living survivors of a started match count at the car and get in.</summary>
public class HospitalRoomTests
{
    /// <summary>
    /// Four senders times four messages gives 16 rows, such as "lobby peer" with playerGetIntoCar.
    /// </summary>
    public static TheoryData<string, ClientPackets> Senders()
    {
        var rows = new TheoryData<string, ClientPackets>();
        foreach (string who in new[] { "monster", "dead survivor", "lobby peer", "waiting room" })
            foreach (ClientPackets m in new[] { ClientPackets.clientEnterCarArea, ClientPackets.clientExitCarArea, ClientPackets.playerGetIntoCar, ClientPackets.playerGetOutCar })
                rows.Add(who, m);
        return rows;
    }

    [Fact]
    public void TheRoomAnswersItsGhostsWalkPlanAndLureAndSendsAVisit()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var bots = Enumerable.Range(0, 2).Select(i => h.Connect("p" + i)).ToArray();
        var room = (HospitalRoom)h.Create(bots[0], 2, level: 1, ghostAI: true);
        h.Join(bots[1], room.id);
        h.Sync();
        Assert.True(room.GameStarted);
        // A start must set a real time for the visit; left at MaxValue it would never come due.
        Assert.NotEqual(DateTime.MaxValue, room.NextVisitAt);

        bots[0].Send(ClientMessages.CalculateAIDest(3, new Vector2(1, 5), new Vector2(1, 5), new Vector3(1, 0, 1)));
        bots[0].Send(ClientMessages.Of(ClientPackets.calculateTrapDest, new LocalClient.ClientMessages.TwoPositions(new Vector3(2, 0, 2), new Vector3(1, 0, 1))));
        // The first visit comes 120 to 240 s in.
        h.Advance(241);
        h.Sync();
        Assert.All(bots, b => Assert.Equal(1, b.Count(ServerPackets.updateAIDest)));
        Assert.Equal(1, bots[1].Count(ServerPackets.updateTrapDest));
        // The sum over both bots is one, so the visit goes to a single player, whichever is
        // chosen.
        Assert.Equal(1, bots.Sum(b => b.Count(ServerPackets.spawnGhostNearPlayer)));
    }

    [Theory]
    [MemberData(nameof(Senders))]
    public void ACarMessageFromAnyoneButALivingSurvivorOfAStartedMatchChangesNothing(string who, ClientPackets message)
    {
        using var log = new TestLog();
        LogCheck.ExpectError("Message * from *, who is not in a started match, dropped");
        using var h = new RoomServerHarness();
        var bots = Enumerable.Range(0, 3).Select(i => h.Connect("p" + i)).ToArray();
        var lobby = h.Connect("lobby");
        // The AI plays the monster except in the "monster" row, where one of the bots has to be
        // given the role.
        var room = h.Create(bots[0], 3, level: 1, ghostAI: who != "monster");
        h.Join(bots[1], room.id);
        // Holding back the third join leaves two of three players, so the match doesn't start.
        if (who != "waiting room") h.Join(bots[2], room.id);
        h.Sync();
        Assert.Equal(who != "waiting room", room.GameStarted);
        // The monster is known only once the match has started, so the sender is looked up after
        // the sync. The last arm serves both "dead survivor" and "waiting room".
        ProtocolBot sender = who switch
        {
            "monster" => bots.Single(b => b.Id == room.ghostClient!.Id),
            "lobby peer" => lobby,
            _ => bots[0],
        };
        // Taken before the sender is killed, so it has to be left out by hand.
        ProtocolBot[] survivors = [.. bots.Where(b => room.survivorsAlive.Contains(b.Id) && b != sender)];
        if (who == "dead survivor")
        {
            sender.Send(ClientPackets.killedByAI);
            h.Sync();
        }
        // The others are already at the car and seated, so a counted message would show.
        foreach (ProtocolBot b in survivors)
        {
            room.playersEnteredCarArea.Add(b.Id);
            room.playersGetIntoCar.Add(b.Id);
        }
        int[] seen = [.. survivors.Select(b => b.Ids.Count)];
        // The spreads copy the contents, so later changes to the room's lists can't alter the
        // snapshot.
        int[] entered = [.. room.playersEnteredCarArea], seated = [.. room.playersGetIntoCar];

        sender.Send(message);
        // Sent twice, so a repeat must be refused just as the first was.
        sender.Send(message);
        h.Sync();

        Assert.Equal(entered, room.playersEnteredCarArea);
        Assert.Equal(seated, room.playersGetIntoCar);
        // A finished match takes its room off the register, so this shows that the message ended
        // nothing.
        Assert.True(room.IsRegistered);
        // Only messages after the count taken earlier are looked at, so the traffic of the start
        // and the killing is left out.
        for (int i = 0; i < survivors.Length; i++) Assert.Empty(survivors[i].MatchIdsFrom(seen[i]));
    }
}
