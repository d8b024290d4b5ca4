using System.Globalization;
using Gloomvale.Engine;

namespace Gloomvale.Lan.Tests;

/// <summary>Voice between two game processes on 127.0.0.1: the host's microphone stand-in plays a generated tone.</summary>
public sealed class LanVoiceTests
{
    [Fact]
    public void TheJoinerHearsTheHostsToneWithItsTalkingRowThenSilenceAfterTheMicClosesAndTheHostNeverHearsItself()
    {
        using var match = new LanMatch("talk", "listen", 6, hostEnvironment: new Dictionary<string, string> { [VoiceCapture.SourceVariable] = "tone:440" });
        match.AssertBothEndOnTheEndScreen();
        Assert.Equal(["voice: mic open", "voice: mic closed"], match.Host.Of(Gloomvale.Testing.Play.BotReport.Note).Where(n => n.StartsWith("voice: mic", StringComparison.Ordinal)));
        Assert.Contains("voice: heard self 0", match.Host.Of(Gloomvale.Testing.Play.BotReport.Note));
        string heard = match.Join.Of(Gloomvale.Testing.Play.BotReport.Note).Single(n => n.StartsWith("voice: heard ", StringComparison.Ordinal));
        string[] parts = heard.Split(' ');
        double hz = double.Parse(parts[2], CultureInfo.InvariantCulture);
        double after = double.Parse(parts[5], CultureInfo.InvariantCulture);
        Assert.InRange(hz, 436, 444);
        // The sound starts within a second of the talking row showing.
        Assert.InRange(after, 0, 1);
        Assert.True(double.Parse(parts[^1], CultureInfo.InvariantCulture) > 1000, heard);
        string silence = match.Join.Of(Gloomvale.Testing.Play.BotReport.Note).Single(n => n.StartsWith("voice: after the close", StringComparison.Ordinal));
        Assert.EndsWith("level 0", silence, StringComparison.Ordinal);
    }
}
