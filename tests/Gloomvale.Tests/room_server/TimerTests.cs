/*
 * Checks the server's timed behaviour on a virtual clock: ghost visits, power cuts, trap and
 * statue throttles, and timers that outlive their room. Each test builds a harness, often with a
 * fixed seed, moves the clock by hand and counts the messages that reach the hosting player or the
 * bots. SecondsUntil measures waits for the host, while the other tests advance by chosen amounts
 * and sync before they count. Intervals are given as ranges where the server draws them at random
 * and as exact limits where it throttles.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Tests.room_server;

public class TimerTests
{
    /// <summary>
    /// The expected number parts of the trap ids, kept as text because they are compared with
    /// pieces split from the ids.
    /// </summary>
    private static readonly string[] trapNumbers = ["1", "2", "3", "4"];

    // Steps virtual time until the hosting player has the message; returns the virtual seconds it took.
    private static double SecondsUntil(RoomServerHarness h, ServerPackets id, int count, double limit, double step = 1)
    {
        // The result is a multiple of step, so it can exceed the true wait by up to one step. The
        // count is a total since the start: if it is already reached the result is 0, and if it
        // never is, the result is the first multiple at or past limit, which the callers' ranges
        // reject.
        double elapsed = 0;
        while (h.Host.Count(id) < count && elapsed < limit)
        {
            h.Advance(step);
            elapsed += step;
        }

        return elapsed;
    }

    private static Room HostSolo(RoomServerHarness h, int level, bool ghostAI = true)
    {
        RoomServerHarness.HostSend(ClientMessages.CreateRoom(new PlayerRecord(), 1, 0, ghostAI, false, "r", false, level));
        // The host plays through the server's own peer, so its room is looked up by ServerPeer and
        // not by a bot's id.
        return RoomFixtures.Server.RoomOf(RoomFixtures.Server.ServerPeer!)!;
    }

    [Fact]
    public void TheAIStatueComesBetweenFourAndSixMinutesAndThePowerCutsRepeat()
    {
        using var log = new TestLog();
        // Five seeds give five different draws, each with a fresh harness, so the ranges are not
        // tested on a single lucky value.
        for (int seed = 1; seed <= 5; seed++)
        {
            using var h = new RoomServerHarness(seed);
            HostSolo(h, 0);
            double statue = SecondsUntil(h, ServerPackets.spawnGhost, 1, 400, 0.5);
            // Four to six minutes are 240 to 360 seconds; the extra 0.5 is one polling step.
            Assert.InRange(statue, 240, 360.5);
            // The second wait starts where the first ended, so the statue's time is added to
            // measure the cut from the start of the match. A cut that came before the statue would
            // give a wait of 0 and a sum equal to the statue's time.
            double firstCut = statue + SecondsUntil(h, ServerPackets.powerOff, 1, 500, 0.5);
            Assert.InRange(firstCut, 300, 420.5);
            // The count of 2 includes the first cut, so this measures only the time between the
            // two.
            double gap = SecondsUntil(h, ServerPackets.powerOff, 2, 300, 0.5);
            Assert.InRange(gap, 180, 240.5);
            Assert.Equal(1, h.Host.Count(ServerPackets.spawnGhost));
        }
    }

    [Fact]
    public void TheHospitalGhostVisitsAfterTwoToFourMinutesThenEveryNinetyToHundredTwentySeconds()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(4);
        HostSolo(h, 1);
        double first = SecondsUntil(h, ServerPackets.spawnGhostNearPlayer, 1, 300);
        Assert.InRange(first, 120, 240);
        for (int visit = 2; visit < 8; visit++)
        {
            // The visit number is the running total, so each call waits for one more message and
            // returns the time since the previous visit.
            Assert.InRange(SecondsUntil(h, ServerPackets.spawnGhostNearPlayer, visit, 200), 90, 120);
        }
    }

    [Fact]
    public void TheHospitalGhostVisitsARandomSurvivorAlone()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(6);
        var bot = h.Connect("b");
        RoomServerHarness.HostSend(ClientMessages.CreateRoom(new PlayerRecord(), 2, 0, true, false, "r", false, 1));
        var room = RoomFixtures.Server.RoomOf(RoomFixtures.Server.ServerPeer!)!;
        h.Join(bot, room.id);
        h.AdvanceInSteps(3000, 10);
        h.Sync(bot);
        int host = h.Host.Count(ServerPackets.spawnGhostNearPlayer);
        int remote = bot.Count(ServerPackets.spawnGhostNearPlayer);
        // Earliest case: a visit at 120 s and one each 90 s after it, 1 + 2880 / 90 = 33. Latest
        // case: 240 s and then 120 s apart, 1 + 2760 / 120 = 24, so the lower bound leaves some
        // room. Were each visit sent to both players, the sum would be at least 48 and fail.
        Assert.InRange(host + remote, 22, 33);
        Assert.True(host > 0 && remote > 0);
    }

    [Fact]
    public void AnExpiryForARoomThatEndedOrAServerThatStoppedDoesNothing()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var bot = h.Connect();
        var room = (SchoolRoom)h.Create(bot, 1, level: 0, ghostAI: true, gameMode: 1);
        room.PlayerWin(false);
        h.Sync(bot);
        // Taken after the sync, so the messages that belong to the end of the match are not
        // counted as late ones.
        int before = bot.Ids.Count;
        // 700 virtual seconds go well past the six minutes in which a statue would come.
        h.AdvanceInSteps(700, 7);
        h.Sync(bot);
        Assert.Empty(bot.MatchIdsFrom(before));
        Assert.False(room.ghostCheckTimer.IsArmed);

        var second = (SchoolRoom)h.Create(bot, 1, level: 0, ghostAI: true, gameMode: 1);
        // This match is not won first: the server stops while it is still running, which is the
        // other way for a room to lose its timers.
        RoomFixtures.Server.Stop();
        h.AdvanceInSteps(700, 7);
        Assert.False(second.powerOffTimer.IsArmed || second.ghostCheckTimer.IsArmed || second.playerWinTimer.IsArmed);
        // The clock's own count also covers timers the test does not name, in both rooms.
        Assert.Equal(0, h.Clock.PendingTimers);
    }

    [Fact]
    public void AITrapsAreThrottledToOnePerSixteenSecondsAndNumberedWithPlayerTraps()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 2);
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 2);
        h.Join(b, room.id);
        h.Sync();
        var monster = room.ghostClient!.Id == a.Id ? a : b;
        var survivor = monster == a ? b : a;
        var at = new Vector3(1, 0, 2);
        // Moves the clock well away from zero before the first request, so that one is not held
        // back by the throttle.
        h.Clock.Advance(100);
        survivor.Send(ClientMessages.Trap(ClientPackets.aiSpawnBearTrap, at, Quaternion.identity));
        h.Sync(survivor);
        // Only 10 of the 16 seconds have passed, so this second request is refused and the count
        // stays at 1.
        h.Clock.Advance(10);
        survivor.Send(ClientMessages.Trap(ClientPackets.aiSpawnBearTrap, at, Quaternion.identity));
        h.Sync(survivor);
        Assert.Equal(1, survivor.Count(ServerPackets.spawnBearTrap));
        // 10 + 6 makes 16 seconds since the granted trap, which is enough. It is only 6 since the
        // refused one, so a refusal must not restart the wait.
        h.Clock.Advance(6);
        survivor.Send(ClientMessages.Trap(ClientPackets.aiSpawnBearTrap, at, Quaternion.identity));
        h.Sync(survivor);
        // Two player traps in a row pass without any time between them, as the throttle applies to
        // the AI's traps.
        monster.Send(ClientMessages.Trap(ClientPackets.playerSpawnBearTrap, at, Quaternion.identity));
        monster.Send(ClientMessages.Trap(ClientPackets.playerSpawnBearTrap, at, Quaternion.identity));
        h.Sync(monster);
        // A survivor asking for a player trap gets none: the total of 4 is two AI traps and two
        // from the monster.
        survivor.Send(ClientMessages.Trap(ClientPackets.playerSpawnBearTrap, at, Quaternion.identity));
        h.Sync(survivor, monster);

        // Reads each message in wire order: position, rotation, then the id, which is what the
        // lambda returns.
        var ids = survivor.All(ServerPackets.spawnBearTrap).Select(m =>
        {
            var r = m.Reader();
            Assert.Equal(at, r.GetVector3());
            Assert.Equal(Quaternion.identity, r.GetQuaternion());
            return r.GetString();
        }).ToArray();
        Assert.Equal(4, ids.Length);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{3} [0-9]+$", id));
        // One counter serves both kinds of trap, in the order granted, and refused requests use up
        // no number; otherwise the list would have a gap.
        Assert.Equal(trapNumbers, ids.Select(id => id.Split(' ')[1]));
    }

    [Fact]
    public void StatueMovesAreGrantedAtMostEveryHalfSecond()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (bot, _) = (h.Connect(), 0);
        h.Create(bot, 1, level: 0, ghostAI: true);
        h.Clock.Advance(10);
        bot.Send(ClientMessages.MoveStatue(new Vector3(1, 0, 0), new Vector3(0, 0, 1)));
        h.Sync(bot);
        // At 0.3 s after the granted move the next is refused. The further 0.2 s below brings it
        // to 0.5 s, which is just enough, again counted from the granted move.
        h.Clock.Advance(0.3);
        bot.Send(ClientMessages.MoveStatue(new Vector3(2, 0, 0), Vector3.zero));
        h.Sync(bot);
        Assert.Equal(1, bot.Count(ServerPackets.moveStatue));
        h.Clock.Advance(0.2);
        bot.Send(ClientMessages.MoveStatue(new Vector3(3, 0, 0), Vector3.zero));
        h.Sync(bot);
        Assert.Equal(2, bot.Count(ServerPackets.moveStatue));
        var move = bot.Last(ServerPackets.moveStatue)!.Reader();
        // The second grant carries the third request's position, so the refused (2, 0, 0) was
        // dropped and not kept for later.
        Assert.Equal(new Vector3(3, 0, 0), move.GetVector3());
    }

    [Fact]
    public void ThePlayerStatueMayMoveEveryTickUntilASurvivorSeesIt()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 3);
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 2, level: 0);
        h.Join(b, room.id);
        h.Sync();
        // The server chooses the monster, so the roles are read from the room and not taken from
        // the order of joining.
        var monster = room.ghostClient!.Id == a.Id ? a : b;
        var survivor = monster == a ? b : a;
        // Each advance of 0.35 s lets one statue tick happen, so three of them must bring three
        // messages.
        h.Advance(0.35);
        h.Advance(0.35);
        h.Advance(0.35);
        Assert.True(h.Until(() => monster.Count(ServerPackets.playerStatueMove) == 3));
        Assert.All(monster.All(ServerPackets.playerStatueMove), m =>
        {
            // The bool tells the monster whether its statue may move; it is true while no survivor
            // has reported sight.
            Assert.True(m.Reader().GetBool());
            Assert.Equal(DeliveryMethod.Unreliable, m.Delivery);
        });

        survivor.Send(ClientMessages.Bools(ClientPackets.onSightInfo, true, false), DeliveryMethod.ReliableOrdered);
        h.Sync(survivor);
        // The log line confirms that the sight report was handled before the next tick is run;
        // without it a late report could look like a wrong answer.
        Assert.True(log.Sink.Contains("OnSightInfo: " + survivor.Id + " ; True"));
        h.Advance(0.35);
        Assert.True(h.Until(() => monster.Count(ServerPackets.playerStatueMove) == 4));
        Assert.False(monster.Last(ServerPackets.playerStatueMove)!.Reader().GetBool());
        Assert.Equal(0, survivor.Count(ServerPackets.playerStatueMove));

        // A report from the monster itself is not a survivor's sight.
        monster.Send(ClientMessages.Bools(ClientPackets.onSightInfo, false, false));
        // The survivor looks away, and the next tick allows movement again: sight is a state that
        // the latest report sets, not a lasting mark.
        survivor.Send(ClientMessages.Bools(ClientPackets.onSightInfo, false, false));
        h.Sync(monster, survivor);
        h.Advance(0.35);
        Assert.True(h.Until(() => monster.Count(ServerPackets.playerStatueMove) == 5));
        Assert.True(monster.Last(ServerPackets.playerStatueMove)!.Reader().GetBool());
    }

    [Fact]
    public void TheAIStatueIsSteeredOnlyOnceItHasComeWithTheDoorSightFlag()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = (SchoolRoom)h.Create(a, 2, level: 0, ghostAI: true);
        h.Join(b, room.id);
        h.Advance(0.35);
        h.Sync();
        Assert.Equal(0, a.Count(ServerPackets.calculateMoveDirection));

        // Set directly to skip the minutes of waiting; the tick before it has shown that nothing
        // is sent while it is false.
        room.statueSpawned = true;
        b.Send(ClientMessages.Bools(ClientPackets.onSightInfo, false, true));
        h.Sync(b);
        h.Advance(0.35);
        Assert.True(h.Until(() => a.Count(ServerPackets.calculateMoveDirection) == 1 && b.Count(ServerPackets.calculateMoveDirection) == 1));
        // The second bool of b's report comes back as the bool in the message to a, so one
        // player's door sight reaches the others.
        Assert.True(a.Last(ServerPackets.calculateMoveDirection)!.Reader().GetBool());

        a.Send(ClientMessages.Bools(ClientPackets.onSightInfo, true, false));
        h.Sync(a);
        h.Advance(0.35);
        h.Sync();
        // The count stays at 1 because a now sees the statue, although b still does not: one pair
        // of eyes is enough.
        Assert.Equal(1, a.Count(ServerPackets.calculateMoveDirection));
    }

    // While a survivor sees it, the room grants the statue no step, neither the AI's nor the player statue's, at any
    // tick; the statue still comes, and the survivors' sight still reaches the room.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASeenStatueStillComesButIsNeverGrantedAStep(bool ghostAI)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness(seed: 3);
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = (SchoolRoom)h.Create(a, 2, level: 0, ghostAI: ghostAI);
        h.Join(b, room.id);
        h.Sync();
        if (ghostAI)
        {
            // An AI statue comes within 360 seconds, so 361 take the match past the latest draw. A
            // player statue is there from the start and needs no wait.
            h.AdvanceInSteps(361, 1);
            Assert.True(h.Until(() => a.Count(ServerPackets.spawnGhost) == 1 && b.Count(ServerPackets.spawnGhost) == 1));
        }

        // Every survivor sees it (the monster's own report counts for nothing).
        foreach (var bot in new[] { a, b })
        {
            bot.Send(ClientMessages.Bools(ClientPackets.onSightInfo, true, false), DeliveryMethod.ReliableOrdered);
        }

        h.Sync(a, b);
        // When ghostClient is null the comparison is false and b is taken.
        var survivor = room.ghostClient?.Id == b.Id ? a : b;
        Assert.True(log.Sink.Contains("OnSightInfo: " + survivor.Id + " ; True"));
        // Steps granted before anyone reported sight are the unseen statue's.
        int[] grantedBefore = [a.Count(ServerPackets.calculateMoveDirection), b.Count(ServerPackets.calculateMoveDirection)];
        int[] toldBefore = [a.Count(ServerPackets.playerStatueMove), b.Count(ServerPackets.playerStatueMove)];
        for (int tick = 0; tick < 4; tick++) h.Advance(0.35);
        h.Sync(a, b);
        // The player statue is told each tick that it may not move.
        if (!ghostAI)
        {
            var monster = survivor == a ? b : a;
            // The index follows the order in which toldBefore was filled: a first, then b.
            int told = toldBefore[monster == a ? 0 : 1];
            Assert.True(h.Until(() => monster.Count(ServerPackets.playerStatueMove) >= told + 4));
            // Skips the messages counted before the four ticks, since those may rightly have
            // allowed a step.
            Assert.All(monster.All(ServerPackets.playerStatueMove).Skip(told), m => Assert.False(m.Reader().GetBool()));
        }

        // Neither player may get a new direction in either case; with a player statue both counts
        // simply stay as they were.
        Assert.Equal(grantedBefore, new[] { a.Count(ServerPackets.calculateMoveDirection), b.Count(ServerPackets.calculateMoveDirection) });
    }
}
