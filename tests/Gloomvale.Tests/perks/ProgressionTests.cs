/*
 * Tests PerksInventory without the main scene, on the shipped tree and with a ScriptedCloud in
 * place of the account service. A test loads a record, selects a perk and calls an action, then
 * checks both what the cloud was asked and what became of XP, levels, amounts and slots. The
 * inventory and the cloud are reached through static members, so the constructor sets them and
 * Dispose clears them for the next test. The cloud can accept, refuse, throw or hold back its
 * answer.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.perks;

/// <summary>The player's progression through the account: record loads, the cloud's answers, the loadout writes.</summary>
public sealed class ProgressionTests : IDisposable
{
    /// <summary>A cloud whose answers the test scripts; each call is recorded.</summary>
    private sealed class ScriptedCloud : IPerkCloud
    {
        public readonly List<(string type, string perk, int level)> Calls = [];
        public readonly List<Dictionary<string, string>> Writes = [];
        /// <summary>
        /// A function and not a number, so that a test can also make the call throw.
        /// </summary>
        public Func<int> Status = static () => 200;
        /// <summary>
        /// While this is set it takes precedence over Status, and the request stays pending until
        /// the test completes it.
        /// </summary>
        public TaskCompletionSource<int>? Hold;
        public bool WriteOk = true;

        public Task<int> PlayerDataAsync(string type, string perk, int level)
        {
            // Recorded before the answer is worked out, so a call that throws is counted too.
            Calls.Add((type, perk, level));
            return Hold?.Task ?? Task.FromResult(Status());
        }

        public Task<bool> UpdateInstalledPerksAsync(IReadOnlyDictionary<string, string> perks)
        {
            // Stores a copy, so later changes to the caller's map can't alter what was recorded.
            Writes.Add(new Dictionary<string, string>(perks));
            return Task.FromResult(WriteOk);
        }
    }

    /// <summary>
    /// Fields are initialised in the order written, so the host is up before the tree is loaded.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly PerkTree tree = PerkTree.TryLoad()!;
    private readonly PerksInventory inv;
    private readonly ScriptedCloud cloud = new();

    public ProgressionTests()
    {
        inv = new PerksInventory(tree);
        PerksInventory.Instance = inv;
        AwsUserIdentity.PerkCloud = cloud;
    }

    public void Dispose()
    {
        // The static references go first, so nothing reaches this inventory through them once its
        // tree is released.
        AwsUserIdentity.PerkCloud = null;
        PerksInventory.Instance = null;
        tree.Release();
        host.Dispose();
    }

    /// <summary>
    /// A null argument leaves the key out altogether, which is how the tests build incomplete
    /// entries.
    /// </summary>
    private static Dictionary<string, object?> Perk(object? amount, object? lvl)
    {
        var m = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (amount is not null) m["amount"] = amount;
        if (lvl is not null) m["lvl"] = lvl;
        return m;
    }

    [Theory]
    [InlineData(0, 0, 110)]
    [InlineData(109, 0, 110)]
    [InlineData(110, 1, 242)]
    [InlineData(241, 1, 242)]
    [InlineData(400, 3, 590)]
    [InlineData(9602, 16, 11632)]
    [InlineData(int.MaxValue, 83, int.MaxValue)]
    public void ThePlayerLevelCountsTheThresholdsTheSystemLevelHasPassed(int system, int level, int next)
    {
        // A threshold counts as passed once it is reached: 109 is level 0 and 110 is level 1, with
        // 242 next. At the largest int there is no higher threshold to give, so next stays at that
        // same value.
        Assert.Equal((level, next), PerksInventory.Levels(system));
        // The top level begins at the last threshold below the largest int.
        (int top, _) = PerksInventory.Levels(int.MaxValue);
        Assert.Equal(83, top);
    }

    /// <summary>
    /// Blanks are removed and the text is cut at the point, not rounded: 12.9 gives 12. For .5
    /// nothing is left before the point, and that becomes 0, as an empty text does.
    /// </summary>
    [Theory]
    [InlineData("1 234", "1234")]
    [InlineData("12.9", "12")]
    [InlineData(".5", "0")]
    [InlineData("", "0")]
    public void TheXpTextKeepsItsWholePartWithoutBlanks(string raw, string whole) => Assert.Equal(whole, PerksInventory.XpText(raw));

    [Fact]
    public void ARecordLoadsXpLevelsPerksAndLoadoutAndItsBadEntriesAreSkippedWithALine()
    {
        LogCheck.ExpectError("PerksInventory");
        var installed = new List<(int slot, string perk)>();
        PerksInventory.OnPerkInstalledEvent += (_, _, perk, _, _, slot, _) => installed.Add((slot, perk));
        // A loadout value reads as level, then slot, so "9,2" puts medkit in slot 2. Three entries
        // must be skipped: caution names no slot, gotcha names slot 7 where only 0 to 3 exist, and
        // salt is not among the owned perks.
        inv.PerksDataLoaded(new Dictionary<string, object?>
        {
            ["xp"] = "1 234.7",
            ["lvl"] = "400.9",
            ["medkit"] = Perk("3", "4"),
            ["caution"] = Perk(null, "2"),
            ["gotcha"] = Perk("12", null),
            ["hope"] = Perk("1", "2.6"),
            ["installed_perks"] = new Dictionary<string, object?>
            {
                ["medkit"] = "9,2",
                ["caution"] = "2",
                ["gotcha"] = "1,7",
                ["hope"] = "2,0",
                ["salt"] = "1,1",
            },
        });
        Assert.Equal(1234f, inv.XpAmount);
        // Fractions are cut off: 400.9 becomes 400, which is player level 3.
        Assert.Equal(400, inv.SystemLvl);
        Assert.Equal(3, inv.Lvl);
        Assert.Equal(4, inv.perksData["medkit"].level);
        Assert.Equal("3", inv.perksData["medkit"].amountText);
        // A missing amount counts as 0 and a missing level, on the next line, as 1. The level 2.6
        // is cut to 2.
        Assert.Equal("0", inv.perksData["caution"].amountText);
        Assert.Equal(1, inv.perksData["gotcha"].level);
        Assert.Equal(2, inv.perksData["hope"].level);
        // The node's own level counts in the loadout, not the one written beside the slot.
        Assert.Equal([(2, "medkit"), (0, "hope")], installed);
        Assert.Same(inv.perksData["medkit"], inv.installedPerks[2]);
        // Slot 1 was named only by salt, which isn't owned.
        Assert.Null(inv.installedPerks[1]);
    }

    [Fact]
    public void ASecondRecordNeverInheritsTheFirstOnesPerksOrLoadout()
    {
        var removed = new List<int>();
        PerksInventory.OnPerkRemovedEvent += (_, slot) => removed.Add(slot);
        // Owning salt opens its child crucifix, which gives the second load something to lock
        // again.
        inv.PerksDataLoaded(new() { ["xp"] = "500", ["salt"] = Perk("2", "3"), ["installed_perks"] = new Dictionary<string, object?> { ["salt"] = "3,1" } });
        Assert.Same(tree.ById["salt"], inv.installedPerks[1]);
        Assert.True(tree.ById["crucifix"].unlockable);
        // This record names no perks and no loadout, so whatever is left afterwards would come
        // from the first one.
        inv.PerksDataLoaded(new() { ["xp"] = "0" });
        Assert.Empty(inv.perksData);
        Assert.All(inv.installedPerks, Assert.Null);
        // The cleared slot is announced once, and slots that were already empty are not announced.
        Assert.Equal([1], removed);
        Assert.Equal("0", tree.ById["salt"].amountText);
        Assert.Equal(1, tree.ById["salt"].level);
        Assert.False(tree.ById["crucifix"].unlockable);
    }

    /// <summary>
    /// The -1 is no status code: it makes the scripted cloud throw, as a failed connection would.
    /// </summary>
    public static TheoryData<string, int, bool> Answers() => new()
    {
        { "unlock", 200, true }, { "unlock", 401, false }, { "unlock", 400, false }, { "unlock", -1, false },
        { "upgrade", 200, true }, { "upgrade", 401, false }, { "upgrade", 400, false }, { "upgrade", -1, false },
        { "get", 200, true }, { "get", 401, false }, { "get", 400, false }, { "get", -1, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAccountsAnswerIsAppliedOnlyWhenItAccepts(string type, int status, bool applied)
    {
        if (status == 400) LogCheck.ExpectError("StatusCode: 400");
        if (status == -1) LogCheck.ExpectError("PlayerData " + type + " failed");
        cloud.Status = status == -1 ? static () => throw new InvalidOperationException("cloud down") : () => status;
        PerkValues caution = tree.ById["caution"];
        inv.PerksDataLoaded(new() { ["xp"] = "1000", ["lvl"] = "0", ["caution"] = Perk("2", "1"), ["installed_perks"] = new Dictionary<string, object?> { ["caution"] = "1,0" } });
        // Unlocking needs a perk that the record doesn't hold; upgrading and getting more need one
        // that it does.
        PerkValues target = type == "unlock" ? tree.ById["gotcha"] : caution;
        inv.PerkSelected(target);
        var amounts = new List<string>();
        PerksInventory.OnPerkAmountIncreasedEvent += (a, _) => amounts.Add(a);
        switch (type)
        {
            case "unlock": inv.UnlockPerk(); break;
            case "upgrade": inv.UpgradePerk(); break;
            default: inv.GetPerk(); break;
        }
        // Single also fails if one action asks the cloud twice.
        Assert.Equal((type, target.name), (cloud.Calls.Single().type, cloud.Calls.Single().perk));
        // The pending mark must be gone after a refusal or an exception too, or later taps would
        // be ignored.
        Assert.False(AwsUserIdentity.PerkRequestPending);
        float xp = inv.XpAmount;
        switch (type)
        {
            case "unlock":
                Assert.Equal(applied, inv.perksData.ContainsKey("gotcha"));
                Assert.Equal(applied ? "1" : "0", target.amountText);
                Assert.Equal(applied ? 1000f - target.unlockCost : 1000f, xp);
                // An unlock raises the system level by a twentieth of its cost in whole numbers,
                // so a cost of 90 would add 4.
                Assert.Equal(applied ? target.unlockCost / 20 : 0, inv.SystemLvl);
                Assert.Equal(applied, tree.ById["note_taker"].unlockable);
                break;
            case "upgrade":
                // The cloud is asked for the level to reach, 2, and not for the present level, 1.
                Assert.Equal(1, cloud.Calls.Single().level - 1);
                Assert.Equal(applied ? 2 : 1, caution.level);
                Assert.Equal(applied ? 1000f - caution.upgradeCost[0] : 1000f, xp);
                break;
            default:
                Assert.Equal(applied ? "3" : "2", caution.amountText);
                // With no event SingleOrDefault gives null, which is what a refusal expects; a
                // second event would make it throw.
                Assert.Equal(applied ? "3" : null, amounts.SingleOrDefault());
                // One more use costs 25 XP and, unlike an unlock, leaves the system level as it
                // is.
                Assert.Equal(applied ? 975f : 1000f, xp);
                Assert.Equal(0, inv.SystemLvl);
                break;
        }
    }

    [Fact]
    public void TooLittleXpAsksNothingAndATapWhileARequestIsPendingIsIgnored()
    {
        inv.PerksDataLoaded(new() { ["xp"] = "100", ["caution"] = Perk("1", "1") });
        PerkValues caution = tree.ById["caution"];
        inv.PerkSelected(caution);
        // Upgrading needs more than the cost; unlocking allows equality.
        inv.XpAmount = caution.upgradeCost[0];
        inv.UpgradePerk();
        Assert.Empty(cloud.Calls);
        // One XP below the price of 25.
        inv.XpAmount = 24f;
        inv.GetPerk();
        Assert.Empty(cloud.Calls);
        PerkValues gotcha = tree.ById["gotcha"];
        inv.PerkSelected(gotcha);
        // Exactly the price: enough for an unlock, and it leaves 0 XP at the end.
        inv.XpAmount = gotcha.unlockCost;
        cloud.Hold = new TaskCompletionSource<int>();
        inv.UnlockPerk();
        // The first request is still held back, so this second tap must neither reach the cloud
        // nor pay again.
        inv.UnlockPerk();
        Assert.Single(cloud.Calls);
        Assert.True(AwsUserIdentity.PerkRequestPending);
        cloud.Hold.SetResult(200);
        // The code waiting for the answer gets these frames to go on and apply it.
        host.StepFrames(2);
        Assert.False(AwsUserIdentity.PerkRequestPending);
        Assert.True(inv.perksData.ContainsKey("gotcha"));
        Assert.Equal(0f, inv.XpAmount);
    }

    [Fact]
    public void ClosingTheScreenWritesAChangedLoadoutOnceAndAFailedWriteAgainAtTheNextClose()
    {
        LogCheck.ExpectError("UpdateInstalledPerks: not written");
        inv.PerksDataLoaded(new() { ["xp"] = "0", ["caution"] = Perk("1", "3"), ["gotcha"] = Perk("1", "1"), ["installed_perks"] = new Dictionary<string, object?> { ["caution"] = "3,0" } });
        // Opening and closing without a change must not write, even though a loadout is in place.
        inv.OnEnterInventory();
        inv.OnExitInventory();
        Assert.Empty(cloud.Writes);

        // Swapping two perks between slots is one write at the close.
        inv.PerkRemoved(0);
        inv.PerkSelected(tree.ById["gotcha"]);
        // Slot 0 is free again, so gotcha goes in. caution is then refused there because the slot
        // is taken, lands in slot 3, and is refused in slot 2 because it already has a place. That
        // leaves "1,0" and "3,3", each as level and slot.
        inv.PerkInstalled(0);
        inv.PerkSelected(tree.ById["caution"]);
        inv.PerkInstalled(0);
        inv.PerkInstalled(3);
        inv.PerkInstalled(2);
        cloud.WriteOk = false;
        inv.OnExitInventory();
        Assert.Equal(new Dictionary<string, string> { ["gotcha"] = "1,0", ["caution"] = "3,3" }, Assert.Single(cloud.Writes));
        cloud.WriteOk = true;
        // Nothing changes during this visit; the second write comes only from the failed one
        // before. The visit after it finds the loadout written and stays silent.
        inv.OnEnterInventory();
        inv.OnExitInventory();
        Assert.Equal(2, cloud.Writes.Count);
        inv.OnEnterInventory();
        inv.OnExitInventory();
        Assert.Equal(2, cloud.Writes.Count);
        // Emptying every slot writes an empty map: the record's loadout is removed.
        for (int i = 0; i < 4; i++) inv.PerkRemoved(i);
        inv.OnExitInventory();
        Assert.Empty(cloud.Writes[^1]);
    }

    [Fact]
    public void AUseCountsDownToZeroAndTheSlotShowsNineOrMore()
    {
        // Three uses take 12 to 11, 10 and 9. The label turns from 9+ to a plain 9 only at the
        // last, and each event names slot 1, where meds is installed.
        inv.PerksDataLoaded(new() { ["meds"] = Perk("12", "1"), ["installed_perks"] = new Dictionary<string, object?> { ["meds"] = "1,1" } });
        var shown = new List<string>();
        PerksInventory.OnPerkAmountIncreasedEvent += (a, slot) => shown.Add(slot + ":" + PerkSlot.AmountLabel(a));
        inv.PerkUsed("meds");
        inv.PerkUsed("meds");
        inv.PerkUsed("meds");
        Assert.Equal(["1:9+", "1:9+", "1:9"], shown);
        tree.ById["meds"].UpdateAmount("0");
        // A use at 0 must leave the amount at 0 and not go below.
        inv.PerkUsed("meds");
        Assert.Equal("0", tree.ById["meds"].amountText);
    }
}
