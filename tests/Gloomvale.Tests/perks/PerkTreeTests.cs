/*
 * Checks the perk values on hand-made nodes, then the tree file, the icons and the texts against
 * each other. PerkTree.TryLoad reads the shipped file when it gets no path; for a bad file it
 * returns null and logs one error. The id list ties the rest together: a perk added there needs a
 * node, an icon and a title and description in each locale before these tests pass. A test that
 * loads a tree also releases it.
 */
using System.Text.Json;
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.perks;

/// <summary>The perk values, the shipped tree file and its checks, the icons and the perk texts of every locale.</summary>
public sealed class PerkTreeTests : IDisposable
{
    /// <summary>
    /// Made for each test, since the bad-file test reads the logged errors from this host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a node with one cost fewer than it has levels, as each cost pays for one step: a
    /// maxLevel of 10 gives 9 costs. The values may be fewer than the levels, as long as they cover
    /// the current level and, below the top, the next.
    /// </summary>
    private static PerkValues Node(int level, int maxLevel, params float[] values) => new()
    {
        name = "caution",
        level = level,
        upgradeCost = [.. Enumerable.Repeat(10, maxLevel - 1)],
        perkProperties = [new PerkValues.PerkProperty("reach", "unit", values)],
    };

    /// <summary>
    /// Each row pairs a node with its full text. Levels start at 1, so level 3 reads the third
    /// value, 24, and the step is the fourth minus the third: 26 - 24 = +2.0. At level 10 there is
    /// no further value to read, so the step must be left out.
    /// </summary>
    public static TheoryData<PerkValues, string> Usage() => new()
    {
        // Below the top: the value, the green step to the next level, the unit.
        { Node(3, 10, 20f, 22f, 24f, 26f), "reach 24(<color=green>+2.0</color>) unit" },
        // A falling value keeps its minus and has no plus.
        { Node(1, 10, 20f, 18.5f), "reach 20(<color=green>-1.5</color>) unit" },
        // At the highest level: no step.
        { Node(10, 10, 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 9999f), "reach 9999 unit" },
        // No unit: the line ends after the step.
        { new PerkValues { level = 1, upgradeCost = [5], perkProperties = [new PerkValues.PerkProperty("k", "", [2.5f, 3f])] }, "k 2.5(<color=green>+0.5</color>)" },
    };

    [Theory]
    [MemberData(nameof(Usage))]
    public void TheUsageTextShowsTheValueTheStepToTheNextLevelAndTheUnit(PerkValues node, string expected) =>
        Assert.Equal(expected, node.GetUsageLocalized());

    [Fact]
    public void UpgradingNeedsMoreXpThanTheCostAndUnlockingWithMinusOneKeepsTheLevel()
    {
        PerkValues p = Node(2, 10, 1f);
        // The node is at level 2, so the step to level 3 is paid from index 1; the other costs
        // stay at 10.
        p.upgradeCost[1] = 50;
        // The comparison is strict: exactly 50 is refused and 50.5 passes. Unlocking, below,
        // accepts exactly its cost of 80.
        Assert.False(p.CanUpgrade(50f));
        Assert.True(p.CanUpgrade(50.5f));
        p.unlockCost = 80;
        Assert.True(p.CanUnlock(80f));
        // Comes before the unlocks: the reset further down must lead back to level 2, which the
        // node has at this point, and not to 1 or 7.
        p.Created();
        p.UnlockPerk("3", -1);
        Assert.Equal(2, p.level);
        Assert.Equal("3", p.amountText);
        p.UnlockPerk("3", 7);
        Assert.Equal(7, p.level);
        p.ResetPerk();
        Assert.Equal(2, p.level);
        Assert.Equal("0", p.amountText);
        p.Destroyed();
    }

    [Fact]
    public void TheShippedTreeHoldsEveryPerkOnceInFourGroupsWithAFullCostAndValueRowAndEveryNodeReachable()
    {
        // IsType also fails on null, so a shipped file that doesn't load is reported here.
        PerkTree tree = Assert.IsType<PerkTree>(PerkTree.TryLoad());
        try
        {
            Assert.Equal(31, tree.All.Count());
            // Both lists are sorted and compared whole, so a missing, doubled or unknown name
            // breaks the match.
            Assert.Equal(PerkTree.Ids.Order(StringComparer.Ordinal), tree.All.Select(n => n.name).Order(StringComparer.Ordinal));
            Assert.All(tree.Groups.Values, g => Assert.NotEmpty(g));
            var reached = new HashSet<string>(StringComparer.Ordinal);
            // The walk starts at the nodes that are open from the beginning and follows the
            // children. A node outside this walk could not be unlocked by any player.
            var todo = new Queue<PerkValues>(tree.All.Where(n => n.unlockable));
            Assert.All(tree.Groups.Values, g => Assert.True(g[0].unlockable));
            while (todo.TryDequeue(out PerkValues? n))
            {
                // A node may be queued more than once; skipping those already reached also ends
                // the walk if children form a circle.
                if (!reached.Add(n.name)) continue;
                foreach (PerkValues c in n.childPerks) todo.Enqueue(c);
            }
            Assert.Equal(31, reached.Count);
            foreach (PerkValues n in tree.All)
            {
                // Nine steps lead through ten levels, which is why each property below needs ten
                // values.
                Assert.Equal(9, n.upgradeCost.Length);
                Assert.All(n.perkProperties, p => Assert.Equal(10, p.levelValues.Length));
                Assert.NotEmpty(n.supportedMaps);
                // Each child sits in its parent's group, so the tree's branches stay in their column.
                Assert.All(n.childPerks, c => Assert.Equal(n.perkType, c.perkType));
            }
            // Pressed perks that are used up count their uses; the event perks are unlimited.
            foreach (string counted in new[] { "salt", "flashbang", "meds", "crucifix", "for_survivors", "eagle_eye", "medkit" })
                Assert.False(tree.ById[counted].unlimited, counted);
            Assert.True(tree.ById["gotcha"].unlimited);
        }
        finally
        {
            // Stands in the finally block so that a failed assertion still releases the tree.
            tree.Release();
        }
    }

    /// <summary>
    /// Each row pairs a file's text with a part of the error it must cause. These texts all lack
    /// most perks too, yet the expected error names the more exact fault, so the check for missing
    /// perks has to come last. The final row has nothing else wrong and reaches it.
    /// </summary>
    public static TheoryData<string, string> BadTrees() => new()
    {
        { "perk nosuch group=item cost=1 score=0 root=yes counted=no maps=a children= upgrade=1|2|3|4|5|6|7|8|9", "entry 'perk nosuch': 'nosuch' is no perk id" },
        { "perk medkit group=item cost=1 score=0 root=yes counted=no maps=a children= upgrade=1|2|3|4|5|6|7|8|9\nperk medkit group=item cost=1 score=0 root=yes counted=no maps=a children= upgrade=1|2|3|4|5|6|7|8|9", ":2: entry 'perk medkit': perk 'medkit' given twice" },
        { "perk medkit group=item cost=1 score=0 root=yes counted=no maps=a children=ghost upgrade=1|2|3|4|5|6|7|8|9", "entry 'perk medkit': child 'ghost' names no node" },
        { "perk medkit group=item cost=1 score=0 root=yes counted=no maps=a children= upgrade=1|2|3", "entry 'perk medkit': upgrade has 3 costs, not 9" },
        { "perk medkit group=item cost=1 score=0 root=yes counted=no maps=a children= upgrade=1|2|3|4|5|6|7|8|9\nprop medkit key=k values=1|2", "entry 'prop medkit': values has 2 entries, not 10" },
        { "perk", "entry 'perk': no perk id" },
        { "perk medkit group=item cost=1 score=0 root=yes counted=no maps=a children= upgrade=1|2|3|4|5|6|7|8|9", "entry 'perk salt': missing" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void ABadTreeFileFailsWithOneLineNamingTheEntry(string text, string expected)
    {
        // The random part of the name keeps rows and parallel runs from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), "gloomvale-tree-" + Rng.NewGuid().ToString("N") + ".perks");
        File.WriteAllText(path, text);
        try
        {
            // Announced before the load, because the load itself writes the error.
            LogCheck.ExpectError("Perk tree not loaded: ");
            Assert.Null(PerkTree.TryLoad(path));
            // Single rejects a second error line: one fault must not set off a chain of messages.
            string line = Assert.Single(host.Log!.Lines(LogLevel.Error));
            Assert.Contains(expected, line, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void EveryPerkHasAnIconOfItsOwnAndTheEmptyMarkerNone()
    {
        Assert.Null(PerkIcons.Get("-"));
        Assert.Null(PerkIcons.Get("nosuch"));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 0; n < 31; n++)
        {
            var bits = new System.Text.StringBuilder();
            // Rows and columns are read in a fixed order, so two icons give the same string just
            // when their shapes are the same.
            for (int y = 0; y < PerkIcons.Size; y++)
                for (int x = 0; x < PerkIcons.Size; x++) bits.Append(PerkIcons.Inside(n, x, y) ? '1' : '0');
            string shape = bits.ToString();
            // An icon without one filled cell would be unique as well, so blank shapes are ruled
            // out separately.
            Assert.Contains('1', shape);
            Assert.True(seen.Add(shape), "icon " + n + " repeats another");
        }
        Assert.All(PerkTree.Ids, id => Assert.NotNull(PerkIcons.Get(id)));
    }

    [Fact]
    public void EveryShippedLocaleHoldsEveryPerkAndTypeKeyAndEveryKeyTheTreeNames()
    {
        PerkTree tree = PerkTree.TryLoad()!;
        // Starts with the keys that no perk or node supplies; the loops add the rest, and the set
        // drops repeats such as a map shared by many perks.
        var keys = new HashSet<string>(StringComparer.Ordinal) { "type_item", "type_skill", "type_situational", "type_gift", "maps", "failure", "not_enough_xp", "reach_higher_league" };
        foreach (string id in PerkTree.Ids)
        {
            keys.Add(id + "_title");
            keys.Add(id + "_desc");
        }
        foreach (PerkValues n in tree.All)
        {
            keys.UnionWith(n.supportedMaps);
            foreach (PerkValues.PerkProperty p in n.perkProperties)
            {
                keys.Add(p.key);
                // An empty metricsKeys means a value without a unit, which needs no text.
                if (p.metricsKeys.Length > 0) keys.Add(p.metricsKeys);
            }
        }
        tree.Release();
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "localization", SettingsManager.PerksTableName);
        string[] files = Directory.GetFiles(folder, "*.json");
        // Without this lower bound an empty folder would pass, as the loop below would have
        // nothing to check.
        Assert.True(files.Length >= 18);
        foreach (string f in files)
        {
            Dictionary<string, string> table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(f))!;
            // An empty text counts as a missing one, and the message names the file and the key.
            foreach (string k in keys) Assert.True(table.TryGetValue(k, out string? v) && v.Length > 0, Path.GetFileName(f) + ": " + k);
        }
    }
}
