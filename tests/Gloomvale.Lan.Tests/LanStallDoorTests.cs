using System.Globalization;
using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// The school's pushed stall door between two game processes on 127.0.0.1: the push of one survivor reaches the
/// other's phone through the room server, and both copies of the door, left to their own physics, swing the same
/// way and come to rest together.
/// </summary>
public sealed class LanStallDoorTests
{
    private static float Note(BotProcess p, string prefix)
    {
        string? note = p.Of(BotReport.Note).FirstOrDefault(n => n.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(note is not null, p.Name + " has no line \"" + prefix + "\"\n" + p.Tail());
        return float.Parse(note[prefix.Length..], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void OnePushesTheStallDoorAndTheOthersCopySwingsTheSameWayToTheSameRest()
    {
        using var match = new LanMatch("stallpush", "stallwatch", speed: 4, minutes: 5);
        match.AssertBothEndOnTheEndScreen();
        BotProcess ann = match.Host, ben = match.Join;
        float annFrom = Note(ann, "stall door before the push at "), benFrom = Note(ben, "stall door before the push at ");
        float annRest = Note(ann, "stall door at rest at "), benRest = Note(ben, "stall door at rest at ");
        string seen = "Ann " + annFrom + " to " + annRest + ", Ben " + benFrom + " to " + benRest;
        Assert.True(MathF.Abs(annFrom - benFrom) < 0.01f, seen);
        // A real swing, off the leaf's stops, so the rest says something about the push and not the stop.
        Assert.True(MathF.Abs(annRest - annFrom) > 20f && MathF.Abs(annRest) < 95f, seen);
        Assert.Equal(MathF.Sign(annRest - annFrom), MathF.Sign(benRest - benFrom));
        // The other's head is pitched 3 degrees below the pusher's camera, a hair less push: within a degree.
        Assert.True(MathF.Abs(annRest - benRest) < 1f, seen);
    }
}
