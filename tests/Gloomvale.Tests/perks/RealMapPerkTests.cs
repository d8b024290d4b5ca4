/*
 * Plays perks in full matches on the hospital and sewers maps and checks that each map takes only
 * its own perks and that the effects reach its enemy. Bring gives the player the perks: it loads
 * them into the inventory as an account record and then sets them up in the game. Effects that run
 * out are checked twice in simulated time, shortly before their end and shortly after it.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.perks;

/// <summary>The hospital's and the sewers' own perks on the real maps, against the real room server and the map's enemy.</summary>
public sealed class RealMapPerkTests
{
    /// <summary>
    /// Each perk gets five uses, and its place in the argument list becomes its loadout slot, so
    /// there is room for four. A perk given twice makes ToDictionary throw.
    /// </summary>
    private static void Bring(GameManager gm, params (string perk, int level)[] perks)
    {
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        var installed = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 0; i < perks.Length; i++)
        {
            string level = perks[i].level.ToString(CultureInfo.InvariantCulture);
            record[perks[i].perk] = new Dictionary<string, object?> { ["amount"] = "5", ["lvl"] = level };
            installed[perks[i].perk] = level + "," + i.ToString(CultureInfo.InvariantCulture);
        }
        record["installed_perks"] = installed;
        PerksInventory.Instance!.PerksDataLoaded(record);
        // Comes after the record is loaded, since useOwnLevels takes the levels from the
        // inventory.
        gm.SetUpPerks(perks.ToDictionary(p => p.perk, p => p.level), useOwnLevels: true);
    }

    /// <summary>
    /// The first two belong to the hospital and the last two to the sewers. Both maps' tests list
    /// their expected flags in this order.
    /// </summary>
    private static readonly (string, int)[] mapPerks = [("salt", 2), ("crucifix", 1), ("flashbang", 4), ("sense", 1)];

    [Fact]
    public void TheHospitalSetsUpItsPerksAndNotTheSewersAndSaltLaysAPatchTheEnemyWalksRound()
    {
        using var m = new HospitalMatch(withBen: true);
        Bring(m.Gm, mapPerks);
        GamePerksMenu menu = UIManager.Instance!.gamePerksMenu!;
        Assert.Equal([true, true, false, false], mapPerks.Select(p => menu.HasPerk(p.Item1)));

        // Taken before the use, so the patch is measured against the spot where the player stood
        // at that moment.
        Vector3 at = m.Gm.playerController!.transform.position;
        menu.UsePerk("salt");
        m.Feed();
        SaltItem patch = Assert.Single(m.Gm.mapContent!.GetComponentsInChildren<SaltItem>());
        Assert.True(Vector3.Distance(patch.transform.position, at) < 0.2f);
        // Carving cuts the patch out of the walkable area, which is what sends the enemy's path
        // round it.
        Assert.True(patch.saltArea is { carving: true });
        Assert.NotNull(patch.transform.Find("SaltMesh")?.GetComponent<MeshRenderer>());
        Assert.True(m.Until(() => m.Ben!.Count(GameServer.ServerPackets.perkUsed) == 1));
    }

    [Fact]
    public void TheHospitalsCleanForceDrivesTheRealGhostOffForItsTime()
    {
        using var m = new HospitalMatch(withBen: true);
        Bring(m.Gm, ("clean_force", 2));
        GhostAI ghost = Assert.IsType<GhostAI>(m.Gm.baseAI);
        // The fixture stills the ghost's own step; its timers still run.
        ghost.enabled = true;
        UIManager.Instance!.gamePerksMenu!.UsePerk("clean_force");
        Assert.True(ghost.cleanForce);
        void Run(float seconds)
        {
            // Counts time in steps of 1/30 s, one Feed for each, so 19 s takes about 570 of them.
            for (float t = 0f; t < seconds; t += 1f / 30f) m.Feed();
        }
        Run(19f);
        // Still on after 19 s and off after 20.5 s, so the end of the effect must fall between the
        // two.
        Assert.True(ghost.cleanForce);
        Run(1.5f);
        Assert.False(ghost.cleanForce);
    }

    [Fact]
    public void TheSewersSetUpTheirPerksAndAFlashbangInReachStopsTheCrawlerForItsTime()
    {
        using var m = new SewersMatch();
        Bring(m.Gm, mapPerks);
        GamePerksMenu menu = UIManager.Instance!.gamePerksMenu!;
        Assert.Equal([false, false, true, true], mapPerks.Select(p => menu.HasPerk(p.Item1)));

        CrawlerAI crawler = Assert.IsType<CrawlerAI>(m.Gm.baseAI);
        Assert.True(crawler.navMeshAgent is { enabled: true });
        // Level 4 reaches 11 m and stuns for 13 s.
        PlayerController me = m.Gm.playerController!;
        // Six metres away is well inside the reach of 11 m.
        me.transform.position = crawler.transform.position + new Vector3(0f, 0f, 6f);
        menu.UsePerk("flashbang");
        Assert.False(crawler.navMeshAgent!.enabled);
        // One use takes the flashbang off the menu, although the record holds five.
        Assert.False(menu.HasPerk("flashbang"));
        m.Run(12f);
        Assert.False(crawler.navMeshAgent.enabled);
        // 12 s and 1.5 s make 13.5 s, just past the 13 s of the stun, so the agent must be running
        // again.
        m.Run(1.5f);
        Assert.True(crawler.navMeshAgent.enabled);
    }
}
