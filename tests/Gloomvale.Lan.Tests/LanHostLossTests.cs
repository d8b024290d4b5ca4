using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>A LAN match whose host process ends at once mid-match, as a crash or a pulled plug would end it.</summary>
public sealed class LanHostLossTests
{
    [Fact]
    public void AJoinerWhoseHostVanishesMidMatchEndsItsRunThenRatherThanWaitingOutItsTime()
    {
        using var match = new LanMatch("watch", "watch", 6, minutes: 4);
        Assert.True(match.Join.WaitForLine(BotReport.Prefix + BotReport.Started, TimeSpan.FromMinutes(2)), "the match did not start\n" + match.Describe());
        match.Host.Kill();
        Assert.True(match.Join.WaitForExit(match.Limit), "the joiner did not end\n" + match.Describe());
        Assert.Equal("fail the host went away before the end of the match", match.Join.Of(BotReport.Done).Single());
        Assert.False(match.Join.Has(BotReport.EndScreen));
    }
}
