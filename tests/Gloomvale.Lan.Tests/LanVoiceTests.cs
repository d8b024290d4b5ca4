using System.Globalization;
using Gloomvale.Engine;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// Voice between two game processes on 127.0.0.1: the host's microphone stand-in plays a generated tone; the host
/// never hears itself.
/// </summary>
public sealed class LanVoiceTests
{
    [Fact]
    public void TheJoinerHearsTheHostsToneWithItsTalkingRowAndSilenceAfterTheMicClosesWithTheSpeakerMutedAndWithEveryoneMuted()
    {
        // A slower pace than the other runs: the network's real delays count three times, not six, in game time.
        using var match = new LanMatch("talk", "listen", 3, minutes: 5, hostEnvironment: new Dictionary<string, string> { [VoiceCapture.SourceVariable] = "tone:440" });
        match.AssertBothEndOnTheEndScreen();
        Assert.Equal(["voice: mic open", "voice: mic closed", "voice: mic open", "voice: mic closed"], match.Host.Of(Gloomvale.Testing.Play.BotReport.Note).Where(n => n.StartsWith("voice: mic", StringComparison.Ordinal)));
        Assert.Contains("voice: heard self 0", match.Host.Of(Gloomvale.Testing.Play.BotReport.Note));
        string heard = match.Join.Of(Gloomvale.Testing.Play.BotReport.Note).Single(n => n.StartsWith("voice: heard ", StringComparison.Ordinal));
        string[] parts = heard.Split(' ');
        double hz = double.Parse(parts[2], CultureInfo.InvariantCulture);
        double after = double.Parse(parts[5], CultureInfo.InvariantCulture);
        Assert.InRange(hz, 436, 444);
        // The sound starts with the talking row: within two game seconds, under a second of real time at this pace
        // (one game second was too tight for a loaded machine's frames).
        Assert.InRange(after, 0, 2);
        Assert.True(double.Parse(parts[^1], CultureInfo.InvariantCulture) > 1000, heard);
        string[] notes = [.. match.Join.Of(Gloomvale.Testing.Play.BotReport.Note)];
        foreach (string when in new[] { "after the close", "with the speaker muted", "with everyone muted" })
        {
            string quiet = notes.Single(n => n.StartsWith("voice: " + when, StringComparison.Ordinal));
            Assert.EndsWith(" 0 samples, level 0", quiet, StringComparison.Ordinal);
        }
        string unmuted = notes.Single(n => n.StartsWith("voice: unmuted", StringComparison.Ordinal));
        Assert.True(double.Parse(unmuted.Split(' ')[^1], CultureInfo.InvariantCulture) > 1000, unmuted);
    }
}
