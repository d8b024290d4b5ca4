using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// Perks in a LAN match of two game processes, each bringing the record its account would hand over: perks fire
/// at the start, at a first pick-up and at a tap on the bar, and the other player sees their icons.
/// </summary>
public sealed class LanPerksTests
{
    private static bool Saw(BotProcess p, string who, string perk) => p.Of(BotReport.SawPerk).Any(d => d == who + " " + perk);

    [Fact]
    public void PerksFireByTheStartAPickUpAndATapAndTheOtherSeesTheirIcons()
    {
        // The won run's room, its monster a player keeping off the route: the route decides the match.
        using var match = LanRunTests.PlayerMonsterRoom("finish", "helper", "idle", 6, minutes: 6, hostPerks: "good_start:3,gotcha:2,meds:1", joinPerks: "caution:4,eagle_eye:5");
        match.AssertBothEndOnTheEndScreen();
        BotProcess ann = match.Host, ben = match.Join;
        string[] annUsed = [.. ann.Of(BotReport.PerkUsed)];
        // Own levels count in a local match, whatever level the room lists.
        Assert.Contains("good_start level 3 usage 0", annUsed);
        Assert.Contains("meds level 1 usage 0", annUsed);
        Assert.Contains("gotcha level 2 usage 0", annUsed);
        Assert.Contains(ben.Of(BotReport.PerkUsed), d => d.StartsWith("caution level 4 ", StringComparison.Ordinal));
        foreach (string perk in new[] { "good_start", "meds", "gotcha" }) Assert.True(Saw(ben, LanMatch.HostName, perk), "Ben never saw " + perk + "\n" + ben.Tail());
        Assert.True(Saw(ann, LanMatch.JoinName, "caution"), "Ann never saw caution\n" + ann.Tail());
    }
}
