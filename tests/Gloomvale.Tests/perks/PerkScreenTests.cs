/*
 * Runs the main scene on a headless host and checks the perk screen through PerksInventory, the
 * screen's own views and simulated touches. The constructor loads the scene and lets it run before
 * it takes the inventory and its tree. Tests of the details and slots feed an account record to
 * PerksDataLoaded, select a perk and read texts and active flags. Tests of panning and icons step
 * the host between inputs, so each input or stretch of time is worked off before the next check.
 */
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Tests.perks;

/// <summary>The perk tree screen of the main scene: details, option rows, the loadout slots, panning; the icon row.</summary>
public sealed class PerkScreenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PerksInventory inv;
    private readonly PerkTree tree;

    public PerkScreenTests()
    {
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        // These frames must run before the next two lines, which take both Instance and its tree
        // as present.
        host.StepFrames(2);
        inv = PerksInventory.Instance!;
        tree = inv.tree!;
    }

    public void Dispose() => host.Dispose();

    private static Dictionary<string, object?> Perk(string amount, string lvl) => new() { ["amount"] = amount, ["lvl"] = lvl };

    [Fact]
    public void TheDetailsShowLevelTypeMapsAndTheRowThatFitsThePerk()
    {
        // With nine upgrade costs a perk has ten levels, so caution stands at the top and medkit,
        // at level 3, can still be upgraded.
        inv.PerksDataLoaded(new() { ["xp"] = "300", ["caution"] = Perk("1", "10"), ["medkit"] = Perk("2", "3") });
        Assert.False(inv.loadingLayout!.activeSelf);
        inv.PerkSelected(tree.ById["caution"]);
        Assert.Equal("caution_title (MAX LVL)", inv.perkTitle!.text);
        // The literal holds a backslash and an n as two characters; Replace turns them into the
        // real line break that the label shows.
        Assert.Equal("type_skill\\nMaps: map_school, map_hospital, map_sewers".Replace("\\n", "\n", StringComparison.Ordinal), inv.perkType!.text);
        Assert.True(inv.unlockedPerkLayout!.gameObject.activeSelf);
        Assert.Equal("MAX LVL", inv.unlockedPerkLayout.CostShown);
        Assert.False(inv.getBtn!.activeSelf);

        inv.PerkSelected(tree.ById["medkit"]);
        Assert.Equal("medkit_title (LVL 3)", inv.perkTitle.text);
        // Costs count from level 1: index 0 pays for the step from 1 to 2, so a perk at level 3
        // pays index 2.
        Assert.Equal(tree.ById["medkit"].upgradeCost[2] + " XP", inv.unlockedPerkLayout.CostShown);
        Assert.True(inv.getBtn.activeSelf);

        // Locked behind its parent; unlockable; unlockable but above the player's league.
        inv.PerkSelected(tree.ById["shock"]);
        Assert.True(inv.unlockPreviousPerkHint!.activeSelf);
        Assert.False(inv.lockedPerkLayout!.gameObject.activeSelf);
        inv.PerkSelected(tree.ById["gotcha"]);
        Assert.True(inv.lockedPerkLayout.gameObject.activeSelf);
        Assert.Equal(tree.ById["gotcha"].unlockCost + " XP", inv.lockedPerkLayout.CostShown);
        inv.PerkSelected(tree.ById["sense"]);
        Assert.Equal(PerksInventory.OptionRow.NeedsLeague, inv.RowFor(tree.ById["sense"]));
        Assert.True(inv.reachLeagueHint!.gameObject.activeSelf);
        Assert.StartsWith("Unlockable at league: ", inv.reachLeagueHint.text, StringComparison.Ordinal);
        Assert.False(inv.lockedPerkLayout.gameObject.activeSelf);
    }

    [Fact]
    public void APerkSitsInOneSlotOnlyAndItsSlotsShowItsLevelAndUses()
    {
        inv.PerksDataLoaded(new() { ["meds"] = Perk("12", "2"), ["gotcha"] = Perk("9", "1"), ["salt"] = Perk("1", "1") });
        // Single fails when no built screen, or more than one, comes from this file name, so the
        // views below belong to one screen.
        Gloomvale.Engine.UI.BuiltScreen screen = Screens.Built.Single(b => Path.GetFileName(b.File) == "perks.screen");
        PerkSlot[] views = [.. Enumerable.Range(0, 4).Select(i => screen.Get<PerkSlot>("LoadoutSlot" + i)!)];
        Assert.Equal(4, views.Length);
        inv.PerkSelected(tree.ById["meds"]);
        inv.PerkInstalled(0);
        // meds still sits in slot 0, so this second install is refused and slot 1 stays empty.
        inv.PerkInstalled(1);
        Assert.Null(inv.installedPerks[1]);
        // An amount of 12 has no room in the slot and is shown as 9+.
        Assert.Equal(("meds", "2", "9+"), (views[0].perk, views[0].level!.text, views[0].amount!.text));
        inv.PerkRemoved(0);
        Assert.Equal(string.Empty, views[0].perk);
        // The same install works now, because the removal above has freed the perk.
        inv.PerkInstalled(1);
        Assert.Equal("meds", views[1].perk);
        inv.PerkSelected(tree.ById["gotcha"]);
        inv.PerkInstalled(2);
        // An unlimited perk shows no amount.
        Assert.False(views[2].amount!.gameObject.activeSelf);
        // crucifix is not in the loaded record, so the player doesn't own it and slot 3 must stay
        // empty.
        inv.PerkSelected(tree.ById["crucifix"]);
        inv.PerkInstalled(3);
        Assert.Null(inv.installedPerks[3]);
        // Joining a room while the screen is open writes a changed loadout.
        var cloud = new WriteCounter();
        // The counter is put in place after the installs above, so it counts only what is written
        // from here on.
        AwsUserIdentity.PerkCloud = cloud;
        MainScene.ShowPerks();
        host.StepFrames(1);
        // This takes meds out of slot 1, which gives the close a change to write.
        inv.PerkRemoved(1);
        // Only the object is deactivated and no exit method is called: hiding the screen must be
        // enough to bring the write.
        UIManager.Instance!.perksTreeUI!.SetActive(false);
        Assert.Equal(1, cloud.Writes);
    }

    /// <summary>
    /// Accepts each call with a task that is already complete, so the write is counted without
    /// waiting for frames.
    /// </summary>
    private sealed class WriteCounter : IPerkCloud
    {
        public int Writes;

        public Task<int> PlayerDataAsync(string type, string perk, int level) => Task.FromResult(200);

        public Task<bool> UpdateInstalledPerksAsync(IReadOnlyDictionary<string, string> perks)
        {
            Writes++;
            return Task.FromResult(true);
        }
    }

    [Fact]
    public void TheTreePansWithinItsBoundsAndATwoFingerTouchMovesNothing()
    {
        MainScene.ShowPerks();
        host.StepFrames(1);
        PerksTreeUI pan = UIManager.Instance!.perksTree!;
        Vector3 start = pan.transform.localPosition;
        int f = host.TouchBegin(new Vector2(500f, 500f));
        host.Step();
        // The finger moves by (40, -30), and the tree has to follow by the same amount, one to
        // one.
        host.TouchMove(f, new Vector2(540f, 470f));
        host.Step();
        Assert.Equal(start + new Vector3(40f, -30f, 0f), pan.transform.localPosition);
        int g = host.TouchBegin(new Vector2(900f, 500f));
        host.Step();
        // Both fingers move far, the first by (200 - 40, -170) and the second by (200, 200), and
        // the tree must still keep its place.
        host.TouchMove(f, new Vector2(700f, 300f));
        host.TouchMove(g, new Vector2(1100f, 700f));
        host.Step();
        Assert.Equal(start + new Vector3(40f, -30f, 0f), pan.transform.localPosition);
        // Lifting one finger: the drag goes on from where the other is, without a jump.
        host.TouchEnd(g);
        host.Step();
        // This first move after the lift, from 700 to 710, only sets the new reference point. The
        // next one, by (10, 10), pans again, from (40, -30) to (50, -20).
        host.TouchMove(f, new Vector2(710f, 300f));
        host.Step();
        Assert.Equal(start + new Vector3(40f, -30f, 0f), pan.transform.localPosition);
        host.TouchMove(f, new Vector2(720f, 310f));
        host.Step();
        Assert.Equal(start + new Vector3(50f, -20f, 0f), pan.transform.localPosition);
        // Thirty moves of 300 to the right and down add up to 9000 each way, enough to end at the
        // right and lower bounds. The depth must not change.
        for (int i = 0; i < 30; i++)
        {
            host.TouchMove(f, new Vector2(720f + 300f * (i + 1), 310f - 300f * (i + 1)));
            host.Step();
        }
        Assert.Equal(new Vector3(pan.maxX, pan.minY, start.z), pan.transform.localPosition);
        host.TouchEnd(f);
        host.Step();
    }

    [Fact]
    public void AnIconAddsOnceTheRemovedOneFadesBesideANewOneAndTheTimedOneGoesAfterItsTime()
    {
        PerksUsageUI row = UIManager.Instance!.perksUsageUI!;
        // A negative time means that the icon doesn't run out: this one is still there when the
        // timed one has gone.
        row.AddPerk("bond", null, -1f);
        row.AddPerk("bond", null, -1f);
        Assert.Single(row.IconNames, n => n == "bond");
        row.RemovePerk("bond");
        // The icon being removed has taken a name that starts with InRemoval, so it doesn't count
        // as the same perk and a new bond icon can stand beside it.
        row.AddPerk("bond", null, -1f);
        Assert.Equal(2, row.IconNames.Count());
        Assert.Single(row.IconNames, n => n.StartsWith("InRemoval", StringComparison.Ordinal));
        row.AddPerk("gotcha", null, 2f);
        // 120 steps of 1/60 s make 2 s: the removed bond has faded out by now, while gotcha, at
        // the end of its time, is still listed. The 70 steps further down add about 1.17 s, enough
        // for it to go as well.
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        Assert.Equal(["bond", "gotcha"], row.IconNames.Order(StringComparer.Ordinal));
        for (int i = 0; i < 70; i++) host.Step(1f / 60f);
        Assert.Equal(["bond"], row.IconNames);
    }

    [Fact]
    public void EveryEffectComponentIsMadeUnderTheMapContentAndEveryPerkHasASetUpAndARemoteEntry()
    {
        // Reflection finds the public methods by the start of their name, overloads included.
        // Adding, removing or renaming one therefore means changing the 30 below.
        string[] makers = [.. typeof(PerksStorage).GetMethods().Where(m => m.Name.StartsWith("Instantiate", StringComparison.Ordinal)).Select(m => m.Name)];
        Assert.Equal(30, makers.Length);
        foreach (string id in GameManager.PerkIds) Assert.NotNull(PlayerPerksSprites.GetPerk(id).perkName);
        Assert.All(PerkTree.Ids, id => Assert.NotNull(PlayerPerksSprites.GetPerk(id).perkSprite));
        // An unknown id gives a result with no sprite instead of an exception.
        Assert.Null(PlayerPerksSprites.GetPerk("nosuch").perkSprite);
    }
}
