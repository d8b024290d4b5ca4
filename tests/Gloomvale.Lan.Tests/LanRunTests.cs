using Gloomvale.Testing.Net;
using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// LAN matches between two game processes, each the game's own executable headless with a scripted bot, on
/// 127.0.0.1: hosted from the menu, joined by address, played to the end-of-match screen at one speed-up for both.
/// </summary>
public sealed class LanRunTests
{
    private const double Speed = 6;
    private const double SlowSpeed = 3;

    private static readonly string[] badNetworkLines =
        ["Message 41 from *, who is not in a started match, dropped", "* more lines of kind outside from *", "Can't put * in *. * already contains *"];

    private static int Count(BotProcess p, string text) => p.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    // The joiner brings the key to the basement lock and watches the statue; the host goes to meet it; both are taken.
    private static void AssertKeyAndBothTaken(LanMatch match, params string[] allowedFailures)
    {
        match.AssertBothEndOnTheEndScreen(allowedFailures);
        BotProcess ann = match.Host, ben = match.Join;
        foreach (BotProcess p in match.Both)
        {
            Assert.True(p.Has(BotReport.Killed), p.Name + " was not taken\n" + p.Tail());
            Assert.Equal("won=f", LanMatch.Won(p));
            Assert.Single(p.Of(BotReport.Summary));
        }
        // Each pick and placement of the other is seen once: the feed's "Found" line, the key in its lock.
        int picks = ben.Of(BotReport.Picked).Count();
        Assert.True(picks >= 1, "the joiner picked nothing\n" + ben.Tail());
        Assert.Equal(picks, ann.Of(BotReport.SawFound).Count(f => f.StartsWith(LanMatch.JoinName + ": Found", StringComparison.Ordinal)));
        Assert.Equal(picks, Count(ann, "Found line: " + LanMatch.JoinName + " "));
        Assert.Contains("BasementLock", ann.Of(BotReport.SawPlaced));
        Assert.Equal(ben.Of(BotReport.Placed).Count(), ann.Of(BotReport.SawPlaced).Count());
        // The one the room took first was seen by the other to fall, a friendly ghost to take its place and its name to
        // turn red; a survivor still alive then also saw the ghost move. (Which phone's statue catches first is a
        // race, and the last death ends the match before its phone can show anything more.)
        BotProcess? viewer = match.Both.FirstOrDefault(p => p.Of(BotReport.SawGhost).Any());
        Assert.True(viewer is not null, "neither saw the other's friendly ghost\n" + ann.Tail() + "\n" + ben.Tail());
        string other = viewer == ann ? LanMatch.JoinName : LanMatch.HostName;
        foreach (string kind in new[] { BotReport.SawKilled, BotReport.SawGhost, BotReport.SawRed })
        {
            Assert.True(viewer.Of(kind).Any(d => d.StartsWith(other, StringComparison.Ordinal)), viewer.Name + " has no " + kind + " line of " + other + "\n" + viewer.Tail());
        }
        // The ghost moves once its own phone is through the death sequence: a viewer who lived on long enough saw it.
        float ghostAt = BotReport.At(viewer.Of(BotReport.SawGhost).First());
        float viewerKilledAt = BotReport.At(viewer.Of(BotReport.Killed).FirstOrDefault() ?? string.Empty);
        if (float.IsNaN(viewerKilledAt)) viewerKilledAt = float.PositiveInfinity;
        if (viewerKilledAt - ghostAt > 15f) Assert.True(viewer.Of(BotReport.SawGhostMove).Any(), viewer.Name + " never saw the ghost move\n" + viewer.Tail());
        foreach (BotProcess p in match.Both) Assert.True(Count(p, "PlayerKilled: ") <= 1, p.Name + " acted on a kill twice");
    }

    [Fact]
    public void InTheHospitalOneRepairsTheCarTheOtherWaitsAtItBothGetInAndBothEndWon()
    {
        // Three players, the ghost one of them (the third to join), keeping off the route.
        using var match = PlayerMonsterRoom("hospital", "carwait", "idle", Speed, minutes: 6, map: "hospital");
        match.AssertBothEndOnTheEndScreen();
        AssertHospitalWon(match);
        Assert.Single(match.Monster!.Of(BotReport.Summary));
    }

    [Fact]
    public void TheHospitalEscapeOnABadNetworkEndsWonOnBothAndNoPartIsCountedTwice()
    {
        int hostPort = Gloomvale.Testing.Bots.FreePort.Find();
        using var relay = new FaultyRelay(hostPort, NetFaults.Bad, seed: 7);
        using var match = PlayerMonsterRoom("hospital", "carwait", "idle", SlowSpeed, minutes: 8, hostPort, _ => relay.Port, map: "hospital");
        match.AssertBothEndOnTheEndScreen(badNetworkLines);
        AssertHospitalWon(match);
        // Each part counted once on the other's car-parts panel, however often its datagrams came.
        BotProcess ben = match.Join;
        foreach (string counter in new[] { "Hint line: CarFixedUI" })
            Assert.True(Count(ben, counter) <= 1, "the car was reported repaired twice\n" + ben.Tail());
        RelayStats stats = relay.Stats;
        Assert.True(stats.ToTarget > 0 && stats.ToClients > 0, "nothing went through the relay");
    }

    [Fact]
    public void InTheHospitalBothMeetTheAIGhostAreScaredThenTakenAndBothEndLost()
    {
        // The ghost walks free: the host walks up to its phone's ghost and waits in its sight, and the rules do the rest
        // (a scare and a reset to its start first, a chase and the catch after); the other hides until then and does
        // the same.
        using var match = new LanMatch("meetghost", "meetghost", Speed, minutes: 5);
        match.AssertBothEndOnTheEndScreen();
        foreach (BotProcess p in match.Both)
        {
            Assert.True(p.Has(BotReport.Killed), p.Name + " was not taken\n" + p.Tail());
            Assert.Equal("won=f", LanMatch.Won(p));
            Assert.Single(p.Of(BotReport.Summary));
            Assert.True(Count(p, "scared; the ghost is back at") == 1, p.Name + " was not scared once first\n" + p.Tail());
            Assert.True(Count(p, "PlayerKilled: ") <= 1, p.Name + " acted on a kill twice");
        }
        // The host, taken first, was seen by the other to fall and a friendly ghost to take its place.
        BotProcess viewer = match.Join;
        Assert.True(viewer.Of(BotReport.Note).Any(n => n.StartsWith("out of hiding: other taken True", StringComparison.Ordinal)), "the other did not wait hidden for the host's fall\n" + viewer.Tail());
        string other = LanMatch.HostName;
        foreach (string kind in new[] { BotReport.SawKilled, BotReport.SawGhost })
            Assert.True(viewer.Of(kind).Any(d => d.StartsWith(other, StringComparison.Ordinal)), viewer.Name + " has no " + kind + " line of " + other + "\n" + viewer.Tail());
    }

    private static void AssertHospitalWon(LanMatch match)
    {
        BotProcess ann = match.Host, ben = match.Join;
        foreach (BotProcess p in match.Both)
        {
            Assert.Equal("won=t", LanMatch.Won(p));
            Assert.Single(p.Of(BotReport.Summary));
        }
        // Every part the host fitted showed on the other's car: one pick line of the host's in the other's feed each.
        int picks = ann.Of(BotReport.Picked).Count();
        Assert.True(picks >= 10, "the host picked " + picks + " items\n" + ann.Tail());
        Assert.Equal(picks, Count(ben, "Found line: " + LanMatch.HostName + " "));
        Assert.Equal(ann.Of(BotReport.Placed).Count(), ben.Of(BotReport.SawPlaced).Count());
    }

    [Fact]
    public void OnesKeyIsSeenFoundAndPlacedByTheOtherTheFirstTakenIsSeenToFallAsAGhostAndBothEndLost()
    {
        using var match = new LanMatch("taken", "keywatch", Speed);
        AssertKeyAndBothTaken(match);
    }

    [Fact]
    public void OnABadNetworkTheSameMatchEndsTheSameAndNothingReliableIsActedOnTwice()
    {
        int hostPort = Gloomvale.Testing.Bots.FreePort.Find();
        using var relay = new FaultyRelay(hostPort, NetFaults.Bad, seed: 7);
        // Slower, so a step's wait for its echo (seconds of game time) mostly outlasts the delayed, re-sent datagrams.
        using var match = new LanMatch("taken", "keywatch", SlowSpeed, hostPort, _ => relay.Port, minutes: 6);
        // Two lines the room server writes for what lag makes a player do, each refused and acted on once: a
        // friendly ghost's movement overtakes its survivor's last kill and the game over, so the other phone
        // confirms the kill after the match; a placement asked again before its echo came back.
        AssertKeyAndBothTaken(match, badNetworkLines);
        RelayStats stats = relay.Stats;
        Assert.True(stats.ToTarget > 0 && stats.ToClients > 0, "nothing went through the relay");
    }

    /// <summary>
    /// A won school run's room: three players, its monster one of them. The host's seed draws the monster's seat as
    /// the room is made, and this one draws the third, the last to join; the monster's bot keeps off the survivors'
    /// route, so the route alone decides the escape.
    /// </summary>
    public const int MonsterSeed = 1;

    public const int MonsterSeat = 2;

    internal static LanMatch PlayerMonsterRoom(string host, string join, string monster, double speed, double minutes, int hostPort = 0, Func<int, int>? joinPort = null,
        string? hostPerks = null, string? joinPerks = null, bool window = false, string? map = null, [System.Runtime.CompilerServices.CallerMemberName] string run = "") =>
        new([new LanSeat(host, hostPerks, window), new LanSeat(join, joinPerks, window), new LanSeat(monster)], speed, hostPort, joinPort, minutes, MonsterSeed, MonsterSeat, map, run);

    [Fact]
    public void BothEscapeOneBringingTheKeyAndAFuseTheOtherSolvingThePuzzlesAndBothEndWon()
    {
        using var match = PlayerMonsterRoom("finish", "helper", "idle", Speed, minutes: 6);
        AssertBothEscape(match);
    }

    [Fact]
    public void OneIsTakenByTheStatueAndTheOtherEscapesAlone()
    {
        // The joiner brings the key and a fuse, then goes to the statue player and turns its back; the statue takes
        // it and goes back to keep off the route while the host does the rest and goes in.
        using var match = PlayerMonsterRoom("finish", "helptaken", "take", Speed, minutes: 6);
        match.AssertBothEndOnTheEndScreen();
        AssertTakenAndTheOtherEscaped(match);
    }

    /// <summary>The joiner was taken by the statue player, seen by both others; the host escaped; the room's outcome is the escape.</summary>
    internal static void AssertTakenAndTheOtherEscaped(LanMatch match)
    {
        // The room's outcome is the escape for both; each summary says whether its own player survived.
        Assert.Equal("won=t", LanMatch.Won(match.Host));
        Assert.Equal("won=t", LanMatch.Won(match.Join));
        Assert.Contains("survived=t", match.Host.Of(BotReport.Summary).Single().Split(' '));
        Assert.Contains("survived=f", match.Join.Of(BotReport.Summary).Single().Split(' '));
        Assert.True(match.Join.Has(BotReport.Killed));
        Assert.Contains(LanMatch.JoinName, match.Host.Of(BotReport.SawKilled));
        Assert.Contains(LanMatch.JoinName, match.Host.Of(BotReport.SawGhostMove).Select(d => d.Split(' ')[0]));
        Assert.True(match.Join.Of(BotReport.SawFound).Any(), "the taken one saw no pick of the other");
        BotProcess monster = match.Monster!;
        Assert.Contains(LanMatch.JoinName, monster.Of(BotReport.SawKilled));
        Assert.DoesNotContain(LanMatch.HostName, monster.Of(BotReport.SawKilled));
        Assert.Single(monster.Of(BotReport.Summary));
    }

    [Fact]
    public void BothEscapeOnABadNetworkToo()
    {
        int hostPort = Gloomvale.Testing.Bots.FreePort.Find();
        using var relay = new FaultyRelay(hostPort, NetFaults.Bad, seed: 7);
        // Slower, so the route's waits for an echo (seconds of game time) outlast the delayed, re-sent datagrams.
        using var match = PlayerMonsterRoom("finish", "helper", "idle", SlowSpeed, minutes: 8, hostPort, _ => relay.Port);
        AssertBothEscape(match, badNetworkLines);
        RelayStats stats = relay.Stats;
        Assert.True(stats.ToTarget > 0 && stats.ToClients > 0, "nothing went through the relay");
        Assert.Equal(2, relay.Clients);
    }

    internal static void AssertBothEscape(LanMatch match, params string[] allowedFailures)
    {
        match.AssertBothEndOnTheEndScreen(allowedFailures);
        Assert.Single(match.Monster!.Of(BotReport.Summary));
        foreach (BotProcess p in match.Both)
        {
            Assert.Equal("won=t", LanMatch.Won(p));
            Assert.Single(p.Of(BotReport.Summary));
        }
        BotProcess ann = match.Host, ben = match.Join;
        // Every pick and placement of one is seen once by the other.
        Assert.Equal(ben.Of(BotReport.Picked).Count(), Count(ann, "Found line: " + LanMatch.JoinName + " "));
        Assert.Equal(ann.Of(BotReport.Picked).Count(), Count(ben, "Found line: " + LanMatch.HostName + " "));
        Assert.Equal(ben.Of(BotReport.Placed).Count(), ann.Of(BotReport.SawPlaced).Count());
        Assert.Equal(ann.Of(BotReport.Placed).Count(), ben.Of(BotReport.SawPlaced).Count());
        Assert.True(ann.Of(BotReport.Placed).Count() + ben.Of(BotReport.Placed).Count() >= 9, "fewer placements than the key, four fuses and four tokens");
        Assert.True(ben.Of(BotReport.Placed).Any() && ann.Of(BotReport.Placed).Any(), "one of them placed nothing");
    }

    // The sewers' crawler played by the third to join, standing off the route: with no AI crawler on the map and a
    // monster that never reaches for anyone, the escape is the route's alone.
    [Fact]
    public void InTheSewersOneTurnsOnTheGeneratorsInTheDarkTheOtherWaitsInTheDarkBothGetOutAndEndWon()
    {
        using var match = PlayerMonsterRoom("sewers", "sewerswait", "idle", Speed, minutes: 5, map: "sewers");
        match.AssertBothEndOnTheEndScreen();
        BotProcess ann = match.Host, ben = match.Join;
        Assert.Contains(match.Monster!.Of(BotReport.Note), n => n.StartsWith("the monster keeps off the route", StringComparison.Ordinal));
        Assert.Single(match.Monster!.Of(BotReport.Summary));
        Assert.Empty(match.Monster!.Of(BotReport.SawKilled));
        foreach (BotProcess p in match.Both)
        {
            Assert.Equal("won=t", LanMatch.Won(p));
            Assert.Single(p.Of(BotReport.Summary));
            Assert.False(p.Has(BotReport.Killed), p.Name + " was taken\n" + p.Tail());
        }
        // The nine generators are credited to the one who turned them on; every item it took showed in the other's
        // feed once.
        Assert.Contains("parts=9", ann.Of(BotReport.Summary).Single().Split(' '));
        int picks = ann.Of(BotReport.Picked).Count();
        Assert.True(picks >= 5, "the host picked " + picks + " items\n" + ann.Tail());
        Assert.Equal(picks, Count(ben, "Found line: " + LanMatch.HostName + " "));
    }

    [Fact]
    public void InTheSewersBothLightTheirTorchesByTheCrawlerAreTakenAndEndLost()
    {
        using var match = new LanMatch("sewerslit", "sewerslit", Speed, minutes: 4, hostSeed: 5);
        match.AssertBothEndOnTheEndScreen();
        foreach (BotProcess p in match.Both)
        {
            Assert.True(p.Has(BotReport.Killed), p.Name + " was not taken\n" + p.Tail());
            Assert.Equal("won=f", LanMatch.Won(p));
            Assert.Single(p.Of(BotReport.Summary));
        }
        // The first taken is seen to fall by the other, whose own crawler took it on its own phone.
        Assert.True(match.Both.Any(p => p.Of(BotReport.SawKilled).Any()), "neither saw the other taken\n" + match.Host.Tail() + "\n" + match.Join.Tail());
    }
}
