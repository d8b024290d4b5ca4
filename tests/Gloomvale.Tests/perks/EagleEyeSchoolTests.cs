/*
 * Checks that the eagle_eye perk shows the school key and is used up when its level reaches far
 * enough, and that a press which finds nothing costs nothing. The constructor loads the school,
 * starts a training game with one player and then hooks PerkFx.Sent, so sent holds only perk
 * effects raised after the start.
 */
using Gloomvale.Engine;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.perks;

/// <summary>Eagle eye in the school, whose manager knows its items: a press within reach points at one.</summary>
public sealed class EagleEyeSchoolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    private readonly List<(string perk, int level, float duration, int usage, bool reduce, int target)> sent = [];

    public EagleEyeSchoolTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        // Discards whatever the game passes to this hook; Dispose sets it back to null.
        Client.HostLoopback = (_, _) => { };
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 3, false, false, 0, 0);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        PerkFx.Sent = (perk, level, duration, usage, reduce, target) => sent.Add((perk, level, duration, usage, reduce, target));
    }

    public void Dispose()
    {
        Client.HostLoopback = null;
        host.Dispose();
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(1, false)]
    public void APressPointsAtTheKeyWithinReachAndIsUsedUp(int level, bool farKeyFound)
    {
        // The level is given twice, as lvl and as the first part of the installed entry, for
        // example "10,0"; the two must agree.
        PerksInventory.Instance!.PerksDataLoaded(new()
        {
            ["eagle_eye"] = new Dictionary<string, object?> { ["amount"] = "3", ["lvl"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            ["installed_perks"] = new Dictionary<string, object?> { ["eagle_eye"] = level + ",0" },
        });
        gm.SetUpPerks(new() { ["eagle_eye"] = 1 }, useOwnLevels: true);
        CircleHintTrigger key = gm.schoolContent!.keys!.GetComponentInChildren<CircleHintTrigger>(true)!;
        // The key far off: level 10 reaches the whole map, a level below 4 searches 30 units.
        gm.playerManager!.transform.position = key.transform.position + new Vector3(0f, 0f, 45f);
        // Brings physics up to date with the position just assigned, before the press searches
        // around the player.
        Physics.SyncTransforms();
        UIManager.Instance!.gamePerksMenu!.UsePerk(0);
        Assert.Equal(farKeyFound, key.Shown);
        // A find empties the slot and takes the amount from 3 to 2; a miss leaves both as they
        // were.
        Assert.Equal(!farKeyFound, UIManager.Instance.gamePerksMenu.HasPerk("eagle_eye"));
        if (farKeyFound) Assert.Equal(("eagle_eye", level, 1f, 0, true, -999), sent.Single());
        else Assert.Empty(sent);
        Assert.Equal(farKeyFound ? "2" : "3", PerksInventory.Instance.perksData["eagle_eye"].amountText);
    }
}
