/*
 * Drives matches to their end with several bots and checks who receives the closing packets, what
 * each summary says and whether the room is unregistered. Match fills and starts a room; a test
 * then moves the clock, sends kills, escapes or quits, or drops a connection, and reads the result
 * through Summary. Won names the side, so a survivors' win is "t" in the monster's copy too, while
 * Survived and the seconds belong to the member. With ghostAI false a bot is the monster; the
 * harness seed bears on which one, so tests look it up through room.ghostClient.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

public class MatchEndTests
{
    /// <summary>
    /// The room starts when its last seat is taken, so every bot has to join before GameStarted is
    /// checked. The size counts the monster when ghostAI is false: 3 then means two survivors, and
    /// with ghostAI true it means three.
    /// </summary>
    private static (Room Room, ProtocolBot[] Bots) Match(RoomServerHarness h, int size, bool ghostAI, int level = 0)
    {
        var bots = Enumerable.Range(0, size).Select(i => h.Connect("p" + i)).ToArray();
        var room = h.Create(bots[0], size, level, ghostAI);
        foreach (var bot in bots.Skip(1))
        {
            Assert.Equal(2, h.Join(bot, room.id).Code);
        }

        h.Sync();
        Assert.True(room.GameStarted);
        return (room, bots);
    }

    /// <summary>
    /// Assert.Single makes each call prove as well that the bot got exactly one gameOver, neither
    /// none nor a repeat.
    /// </summary>
    private static ServerMessages.Summary Summary(ProtocolBot bot) => Assert.Single(bot.All(ServerPackets.gameOver)).AsGameOverSummary();

    [Fact]
    public void TheLastSurvivorKilledByTheAIEndsTheMatchWithEachMembersTimes()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, bots) = Match(h, 3, ghostAI: true);
        h.Clock.Advance(30);
        bots[0].Send(ClientPackets.killedByAI);
        h.Sync();
        Assert.Equal(new[] { bots[0].Id, -999 }, Killed(bots[1]).Take(2));
        // The victim is not sent the playerKilled that tells the others of its death.
        Assert.Equal(0, bots[0].Count(ServerPackets.playerKilled));

        h.Clock.Advance(20);
        bots[1].Send(ClientPackets.killedByAI);
        h.Sync();
        h.Clock.Advance(20);
        // Remembers how many packets the bot has so far, so the later check covers only what the
        // last kill brings. This bot is already dead and must still receive both packets.
        int start = bots[0].Ids.Count;
        bots[2].Send(ClientPackets.killedByAI);
        h.Sync();

        Assert.Equal(new[] { (int)ServerPackets.playerKilled, (int)ServerPackets.gameOver }, bots[0].MatchIdsFrom(start));
        var lastKill = bots[0].Last(ServerPackets.playerKilled)!.Reader();
        Assert.Equal((bots[2].Id, -999, true), (lastKill.GetInt(), lastKill.GetInt(), lastKill.GetBool()));
        // Each time is the clock at that member's own death: 30, then 30 + 20 = 50, then 50 + 20 =
        // 70.
        Assert.Equal(new ServerMessages.Summary("f", "0", "f", "30", "0", 0, 0), Summary(bots[0]));
        Assert.Equal(new ServerMessages.Summary("f", "0", "f", "50", "0", 0, 0), Summary(bots[1]));
        Assert.Equal(new ServerMessages.Summary("f", "0", "f", "70", "0", 0, 0), Summary(bots[2]));
        Assert.False(room.IsRegistered);
        Assert.All(bots, b => Assert.True(RoomFixtures.Server.mainRoom!.clients.ContainsKey(b.Id)));
    }

    /// <summary>
    /// Reads the fields in the order they were written, which must be kept. The bool becomes 1 or 0
    /// so that all three fit one array.
    /// </summary>
    private static int[] Killed(ProtocolBot bot)
    {
        var r = bot.Last(ServerPackets.playerKilled)!.Reader();
        return [r.GetInt(), r.GetInt(), r.GetBool() ? 1 : 0];
    }

    [Fact]
    public void AMonsterCatchingTheSecondToLastSurvivorWhileTheOtherWaitsInTheEscapeAreaIsTheSurvivorsWin()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 3);
        var (room, bots) = Match(h, 3, ghostAI: false);
        var monster = bots.Single(b => b.Id == room.ghostClient!.Id);
        var survivors = bots.Where(b => b != monster).ToArray();
        h.Clock.Advance(12);
        survivors[0].Send(ClientPackets.enterEscapeArea);
        h.Sync();
        // One survivor is inside out of two; the monster, third member of the room, is not
        // counted.
        Assert.Equal((1, 2), EscapeCounts(survivors[1]));

        h.Clock.Advance(8);
        int victimStart = survivors[1].Ids.Count;
        // The victim is the only living survivor outside the escape area, so its death leaves
        // nobody to wait for and the match ends at 12 + 8 = 20 seconds.
        monster.Send(ClientMessages.KilledByPlayer(survivors[1].Id, new Vector3(1, 2, 3)));
        h.Sync();
        Assert.Equal(new[] { (int)ServerPackets.localPlayerKilled, (int)ServerPackets.gameOver }, survivors[1].MatchIdsFrom(victimStart));
        Assert.Equal(new Vector3(1, 2, 3), survivors[1].Last(ServerPackets.localPlayerKilled)!.Reader().GetVector3());
        // A kill by the monster player reaches the victim as localPlayerKilled with the position,
        // and no member gets the playerKilled used for AI kills.
        Assert.All(bots, b => Assert.Equal(0, b.Count(ServerPackets.playerKilled)));
        Assert.Equal(new ServerMessages.Summary("t", "0", "t", "20", "0", 0, 0), Summary(survivors[0]));
        // The victim's side has won but it did not survive: Won is "t" and Survived is "f".
        Assert.Equal(new ServerMessages.Summary("t", "0", "f", "20", "0", 0, 0), Summary(survivors[1]));
        // The monster is credited with the kill without any confirmationKill, and its seconds stay
        // at 0.
        Assert.Equal(new ServerMessages.Summary("t", "0", "f", "0", "1", 0, 0), Summary(monster));
        Assert.False(room.IsRegistered);
    }

    private static (int, int) EscapeCounts(ProtocolBot bot)
    {
        var r = bot.Last(ServerPackets.clientEnterEscapeArea)!.Reader();
        return (r.GetInt(), r.GetInt());
    }

    [Fact]
    public void AConfirmedKillCreditsTheMonsterAndKillsFromOthersAreRefused()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 5);
        var (room, bots) = Match(h, 3, ghostAI: false);
        var monster = bots.Single(b => b.Id == room.ghostClient!.Id);
        var survivors = bots.Where(b => b != monster).ToArray();

        // Only the monster may kill, only a living member, and nobody escapes as the monster.
        survivors[0].Send(ClientMessages.KilledByPlayer(survivors[1].Id, Vector3.zero));
        // The monster itself and an id that belongs to no member are both refused as victims.
        monster.Send(ClientMessages.KilledByPlayer(monster.Id, Vector3.zero));
        monster.Send(ClientMessages.KilledByPlayer(12345, Vector3.zero));
        monster.Send(ClientPackets.enterEscapeArea);
        monster.Send(ClientPackets.playerGetIntoCar);
        monster.Send(ClientPackets.killedByAI);
        h.Sync();
        Assert.Equal(2, room.survivorsAlive.Count);
        Assert.Empty(room.playersEnteredEscapeArea);
        Assert.All(bots, b => Assert.Equal(0, b.Count(ServerPackets.localPlayerKilled) + b.Count(ServerPackets.playerKilled) + b.Count(ServerPackets.clientEnterEscapeArea)));

        h.Clock.Advance(40);
        // The id in the message names the dead survivor, not the sender. It is sent twice, and the
        // kill must count once.
        survivors[1].Send(ClientMessages.Int(ClientPackets.confirmationKill, survivors[0].Id));
        survivors[1].Send(ClientMessages.Int(ClientPackets.confirmationKill, survivors[0].Id));
        h.Sync();
        Assert.Equal(1, room.ghostClient!.Player.survivorsKilled);
        h.Clock.Advance(5);
        // The confirming bot is itself dead by now, and its message still counts. It takes the
        // last living survivor, so the match ends with two kills, at 40 and 45 seconds.
        survivors[0].Send(ClientMessages.Int(ClientPackets.confirmationKill, survivors[1].Id));
        h.Sync();

        Assert.Equal(new ServerMessages.Summary("f", "0", "f", "0", "2", 0, 0), Summary(monster));
        Assert.Equal(new ServerMessages.Summary("f", "0", "f", "40", "0", 0, 0), Summary(survivors[0]));
        Assert.Equal(new ServerMessages.Summary("f", "0", "f", "45", "0", 0, 0), Summary(survivors[1]));
    }

    /// <summary>
    /// The late messages at the end of the test are logged as errors, and this marks them as
    /// expected.
    /// </summary>
    [ExpectedLogError("Message * from *, who is not in a started match, dropped")]
    [Fact]
    public void QuittersLeaveWithoutAGameOverAndTheMonstersQuitIsTheSurvivorsWin()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 7);
        var (room, bots) = Match(h, 3, ghostAI: false);
        var monster = bots.Single(b => b.Id == room.ghostClient!.Id);
        var survivors = bots.Where(b => b != monster).ToArray();
        h.Clock.Advance(10);
        survivors[0].Send(ClientPackets.quitGame);
        h.Sync();
        Assert.Equal(survivors[0].Id, survivors[1].Last(ServerPackets.clientDisconnectResponse)!.Reader().GetInt());
        Assert.Equal(survivors[0].Id, monster.Last(ServerPackets.clientDisconnectResponse)!.Reader().GetInt());
        Assert.True(RoomFixtures.Server.mainRoom!.clients.ContainsKey(survivors[0].Id));
        // One survivor is still alive, so the match goes on without the quitter, who is back in
        // the lobby.
        Assert.True(room.IsRegistered);

        h.Clock.Advance(5);
        int start = survivors[1].Ids.Count;
        monster.Send(ClientPackets.quitGame);
        h.Sync();
        Assert.Equal(new[] { (int)ServerPackets.clientDisconnectResponse, (int)ServerPackets.gameOver }, survivors[1].MatchIdsFrom(start));
        // The survivor's time is 10 + 5 = 15 seconds, up to the moment the monster quit.
        Assert.Equal(new ServerMessages.Summary("t", "0", "t", "15", "0", 0, 0), Summary(survivors[1]));
        Assert.Equal(0, survivors[0].Count(ServerPackets.gameOver));
        Assert.Equal(0, monster.Count(ServerPackets.gameOver));
        Assert.False(room.IsRegistered);

        // Late match messages from the lobby reach nobody.
        var starts = bots.Select(b => b.Ids.Count).ToArray();
        survivors[0].Send(ClientPackets.quitGame);
        survivors[0].Send(ClientPackets.killedByAI);
        monster.Send(ClientMessages.KilledByPlayer(survivors[1].Id, Vector3.zero));
        survivors[1].Send(ClientMessages.Int(ClientPackets.confirmationKill, survivors[0].Id));
        h.Sync();
        // Each bot is measured from its own starting count, as the bots have received different
        // numbers of packets.
        for (int i = 0; i < bots.Length; i++)
        {
            Assert.Empty(bots[i].MatchIdsFrom(starts[i]));
        }
    }

    [Fact]
    public void TheMonsterLeavingAWaitingRoomEndsItWithASurvivorsWinOfZeroSeconds()
    {
        using var log = new TestLog();
        // Tries seeds until one makes a bot the monster while the third seat is still empty. Each
        // pass has its own harness, disposed even on continue, and the first fitting seed ends the
        // test; if none fits, the test fails instead of passing unchecked.
        for (int seed = 1; seed < 30; seed++)
        {
            using var h = new RoomServerHarness(seed);
            var a = h.Connect("a");
            var b = h.Connect("b");
            var room = h.Create(a, 3);
            h.Join(b, room.id);
            if (room.ghostClient is null)
            {
                continue;
            }

            var monster = room.ghostClient.Id == a.Id ? a : b;
            var survivor = monster == a ? b : a;
            // These 30 seconds must not appear in the summary, whose time is 0 because the match
            // never started.
            h.Clock.Advance(30);
            int start = survivor.Ids.Count;
            monster.Disconnect();
            // A dropped connection is no message that a Sync could follow, so the test waits for
            // its effect.
            Assert.True(h.Until(() => survivor.Count(ServerPackets.gameOver) == 1));
            Assert.Equal(new[] { (int)ServerPackets.clientDisconnectResponse, (int)ServerPackets.gameOver }, survivor.MatchIdsFrom(start));
            Assert.Equal(new ServerMessages.Summary("t", "0", "t", "0", "0", 0, 0), Summary(survivor));
            Assert.False(room.IsRegistered);
            Assert.True(RoomFixtures.Server.mainRoom!.clients.ContainsKey(survivor.Id));
            return;
        }

        Assert.Fail("no seed gave a waiting monster");
    }

    [Fact]
    public void TheLastLivingSurvivorDisconnectingIsTheEnemysWin()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 3);
        var (room, bots) = Match(h, 2, ghostAI: false);
        var monster = bots.Single(b => b.Id == room.ghostClient!.Id);
        var survivor = bots.Single(b => b != monster);
        int start = monster.Ids.Count;
        survivor.Disconnect();
        Assert.True(h.Until(() => monster.Count(ServerPackets.gameOver) == 1));
        Assert.Equal(new[] { (int)ServerPackets.clientDisconnectResponse, (int)ServerPackets.gameOver }, monster.MatchIdsFrom(start));
        // In the monster's own summary "f" means that the survivors lost, which makes it the
        // monster's win.
        Assert.Equal("f", Summary(monster).Won);
        Assert.False(room.IsRegistered);
    }

    [Fact]
    public void ADisconnectFromTheLobbyTellsNobody()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        int start = b.Ids.Count;
        a.Disconnect();
        // Waits until the server has removed a; otherwise the empty check below could pass before
        // the disconnect was handled.
        Assert.True(h.Until(() => !RoomFixtures.Server.mainRoom!.clients.ContainsKey(a.Id)));
        h.Sync(b);
        Assert.Empty(b.MatchIdsFrom(start));
    }

    [Fact]
    public void MatchCountersStartFromZeroInEachNewRoom()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var first = h.Create(a, 1, level: 2);
        a.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel1"));
        h.Sync(a);
        Assert.Equal(1, first.clients[a.Id].Player.partsFixed);
        // Ends the match directly, without solving the level, so the single panel is all that the
        // summary has to show.
        first.PlayerWin(true);
        h.Sync(a);
        Assert.Equal("1", Summary(a).PartsFixed);
        // The same connected bot opens the second room, so a count carried over would show here as
        // 1 instead of 0.
        var second = h.Create(a, 1, level: 2);
        Assert.Equal(0, second.clients[a.Id].Player.partsFixed);
    }

    [Fact]
    public void ASurvivorKilledInsideTheEscapeAreaStillCountsThere()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, bots) = Match(h, 3, ghostAI: true);
        bots[0].Send(ClientPackets.enterEscapeArea);
        h.Sync();
        bots[0].Send(ClientPackets.killedByAI);
        h.Sync();
        // The dead survivor's id stays in the set, but one id against two living survivors does
        // not end the match.
        Assert.Contains(bots[0].Id, room.playersEnteredEscapeArea);
        Assert.True(room.IsRegistered);
        // Now two ids stand in the area, one of them dead, against two living survivors. That ends
        // the match, and bots[2], who never entered, is listed as a winner who survived.
        bots[1].Send(ClientPackets.enterEscapeArea);
        h.Sync();
        Assert.False(room.IsRegistered);
        Assert.Equal("t", Summary(bots[2]).Won);
        Assert.Equal("t", Summary(bots[2]).Survived);
    }
}
