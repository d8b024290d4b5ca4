using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// LAN matches between two game processes, each the game's own executable headless with a scripted bot, on
/// 127.0.0.1: hosted from the menu, joined by address, played to the end-of-match screen.
/// </summary>
public sealed class LanRunTests
{
    private const double Speed = 6;

    [Fact]
    public void TheFirstTakenIsSeenToFallAndMoveOnAsAGhostAndWhenTheOtherIsTakenTooBothEndLost()
    {
        using var match = new LanMatch("taken", "watch", Speed);
        match.AssertBothEndOnTheEndScreen();
        foreach (BotProcess p in match.Both)
        {
            Assert.True(p.Has(BotReport.Killed), p.Name + " was not taken\n" + p.Tail());
            Assert.Equal("won=f", LanMatch.Won(p));
        }
        foreach (string kind in new[] { BotReport.SawKilled, BotReport.SawGhost, BotReport.SawGhostMove, BotReport.SawRed })
        {
            Assert.True(match.Join.Of(kind).Any(d => d.StartsWith(LanMatch.HostName, StringComparison.Ordinal)), "no " + kind + " line\n" + match.Join.Tail());
        }
    }
}
