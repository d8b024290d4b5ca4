using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// LAN matches with both game processes in the desktop window on the tests' display (scripts/test.sh starts a
/// virtual one when there is none): the same bots, menus and plans as the headless runs, at the same speed-up.
/// </summary>
public sealed class LanWindowTests
{
    private const double Speed = 6;
    private const double SlowSpeed = 3;

    private static void AssertBothWindowed(LanMatch match)
    {
        foreach (BotProcess p in match.Both)
        {
            Assert.True(p.Of(BotReport.Note).Any(n => n.StartsWith("playing in the window ", StringComparison.Ordinal)), p.Name + " did not play in the window\n" + p.Tail());
        }
    }

    [Fact]
    public void InTheWindowOnesKeyIsSeenFoundAndPlacedByTheOtherAndBothEndLostOnTheEndScreen()
    {
        using var match = new LanMatch("taken", "keywatch", Speed, window: true);
        match.AssertBothEndOnTheEndScreen();
        AssertBothWindowed(match);
        BotProcess ann = match.Host, ben = match.Join;
        foreach (BotProcess p in match.Both)
        {
            Assert.True(p.Has(BotReport.Killed), p.Name + " was not taken\n" + p.Tail());
            Assert.Equal("won=f", LanMatch.Won(p));
        }
        Assert.Contains("BasementLock", ann.Of(BotReport.SawPlaced));
        Assert.Equal(ben.Of(BotReport.Placed).Count(), ann.Of(BotReport.SawPlaced).Count());
    }

    [Fact]
    public void InTheWindowOneIsTakenByTheStatuePlayerAndTheHostEscapesAlone()
    {
        // Half the headless speed-up: two windows cannot keep 6 up, and the paired plans need all on one pace. The
        // survivors play in windows, the statue player headless; it keeps off the route but for the one who comes to
        // it with its back turned, so the match is decided by the route and that rule.
        using var match = LanRunTests.PlayerMonsterRoom("finish", "helptaken", "take", SlowSpeed, minutes: 7, window: true);
        match.AssertBothEndOnTheEndScreen();
        AssertBothWindowed(match);
        Assert.DoesNotContain(match.Monster!.Of(BotReport.Note), n => n.StartsWith("playing in the window ", StringComparison.Ordinal));
        LanRunTests.AssertTakenAndTheOtherEscaped(match);
    }
}
