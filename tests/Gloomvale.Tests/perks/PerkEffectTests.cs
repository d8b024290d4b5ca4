using Gloomvale.Engine;

namespace Gloomvale.Tests.perks;

/// <summary>The perks' effects on the virtual clock, with seeded draws: auras, item hints, and the perks against the enemy.</summary>
public sealed class PerkEffectTests : IDisposable
{
    private PerkMatch? m;

    private PerkMatch Match(string map = GameManager.Hospital) => m = new PerkMatch(map);

    public void Dispose() => m?.Dispose();

    /// <summary>
    /// Looks for a child named after the perk, so an icon counts as gone only when its object has
    /// left the row, not when it is merely inactive.
    /// </summary>
    private static bool Icon(string perk) => UIManager.Instance!.perksUsageUI!.transform.Find(perk) is not null;

    [Fact]
    public void SenseShowsForItsTimeThenRefusesUsesForThirtyOneSeconds()
    {
        PerkMatch x = Match(GameManager.Sewers);
        x.Bring(("sense", 1));
        SphereCollider aura = x.Local.auraTrigger!;
        // The start time is kept because the steps overshoot a little; the later wait is computed
        // from it and lands on 35 s whatever has run before.
        float start = Time.time;
        Assert.True(x.menu.UsePerk("sense"));
        Assert.True(aura.gameObject.activeSelf);
        Assert.Equal(18f, aura.radius);
        Assert.Equal((1f, false), x.State("sense"));
        // The aura lasts 5 s, and the extra 0.05 s steps past its end.
        x.Step(5.05f, 0.05f);
        Assert.False(aura.gameObject.activeSelf);
        Assert.Equal(1f, aura.radius);
        Assert.Equal((0.6f, false), x.State("sense"));
        Assert.Equal("30", x.Slot("sense").timer!.Label);
        // The 5 s of showing and 31 s of waiting end at 36 s. A use at 35 s is refused, and one at
        // 37 s goes through.
        x.Step(35f - (Time.time - start), 0.05f);
        x.menu.UsePerk("sense");
        Assert.Single(x.sent, s => s.perk == "sense");
        x.Step(2f, 0.05f);
        x.menu.UsePerk("sense");
        Assert.Equal(2, x.sent.Count(s => s.perk == "sense"));
        // Only the first use of the match is a spent one.
        Assert.Equal([true, false], x.sent.Where(s => s.perk == "sense").Select(s => s.reduce));
    }

    [Fact]
    public void OneAuraShowsAtATimeAndADisplacedGoodStartKeepsItsDivision()
    {
        PerkMatch x = Match();
        x.Bring(("caution", 1), ("adrenaline", 2), ("good_start", 4));
        SphereCollider aura = x.Local.auraTrigger!;
        x.menu.UsePerk("good_start");
        // Level 4 divides the chase radius by 1.5. The value is checked again at the end to show
        // that being displaced does not undo it.
        Assert.Equal(10f / 1.5f, x.enemy.chaseRadius, 4);
        x.menu.UsePerk("caution");
        Assert.True(Icon("caution"));
        Assert.Equal((0.6f, false), x.State("good_start"));
        x.menu.UsePerk("adrenaline");
        // The perks share one sphere, so its radius tells which of them holds it: 22 is adrenaline
        // at level 2.
        Assert.Equal(22f, aura.radius);
        Assert.False(Icon("caution"));
        Assert.Equal((0.6f, false), x.State("caution"));
        // A second use while it shows does nothing.
        x.menu.UsePerk("adrenaline");
        Assert.Single(x.sent, s => s.perk == "adrenaline");
        // Caution's own end was cancelled: at 5 s the sphere is still adrenaline's.
        x.Step(6f);
        Assert.True(aura.gameObject.activeSelf);
        // Set by hand so that the check below proves that the end of adrenaline turns the glow
        // off, and not that it was never on.
        x.enemy.glowing = true;
        x.Step(8f);
        Assert.False(aura.gameObject.activeSelf);
        Assert.False(x.enemy.glowing);
        // The death's end finds good_start displaced: the division stays and no end is sent.
        x.menu.EndUsePerk("good_start");
        Assert.Equal(10f / 1.5f, x.enemy.chaseRadius, 4);
        Assert.DoesNotContain(x.sent, s => s.perk == "good_start" && s.usage == 2);
    }

    [Fact]
    public void GoodStartIsUndoneAtDeathWithAnEndMessage()
    {
        PerkMatch x = Match();
        x.Bring(("good_start", 4));
        x.menu.UsePerk("good_start");
        x.menu.EndUsePerk("good_start");
        Assert.Equal(10f, x.enemy.chaseRadius, 4);
        // The end message carries usage 2 and level 1, though the perk is at level 4, and does not
        // reduce the stock, because the use was already paid for.
        Assert.Contains(x.sent, s => s is { perk: "good_start", usage: 2, level: 1, reduce: false });
        Assert.False(x.Local.auraTrigger!.gameObject.activeSelf);
    }

    [Fact]
    public void ShockCountsEachDeadPlayerNearOnceAndOnlyGrows()
    {
        PerkMatch x = Match();
        x.Bring(("shock", 1));
        DynamicPlayersListView list = UIManager.Instance!.playersListView!;
        list.alivePlayers.Clear();
        // Only player 4 is listed as alive, so 2, 3 and 5 count as dead when they come near.
        list.alivePlayers[4] = 4;
        SphereCollider aura = x.Local.auraTrigger!;
        // Adding to nearPlayers is what fires shock; the menu is not called. Two dead players give
        // a radius of 19 and a third gives 21, so one adds 2.
        x.gm.nearPlayers.Add(2);
        x.gm.nearPlayers.Add(3);
        Assert.Equal(19f, aura.radius);
        x.gm.nearPlayers.Add(4);
        Assert.Equal(19f, aura.radius);
        x.gm.nearPlayers.Add(5);
        Assert.Equal(21f, aura.radius);
        // Player 2 was counted before, so coming near again neither shrinks nor grows the sphere
        // and sends nothing. The three sends belong to players 2, 3 and 5.
        x.gm.nearPlayers.Clear();
        x.gm.nearPlayers.Add(2);
        Assert.Equal(21f, aura.radius);
        Assert.Equal(3, x.sent.Count(s => s.perk == "shock"));
    }

    [Theory]
    [InlineData("insanity")]
    [InlineData("hope")]
    public void TheSelfTimedPerksCycleEveryOneToThreeMinutesUntilTheSurvivorIsGone(string perk)
    {
        PerkMatch x = Match();
        x.Bring((perk, 10));
        var starts = new List<float>();
        int seen = 0;
        // 900 s is enough for four uses even with the longest draws: a first wait of 179 s and
        // three gaps of 194 s put the fourth at 761 s.
        for (float t = 0f; t < 900f; t += 0.5f)
        {
            x.host.Step(0.5f);
            int now = x.sent.Count(s => s.perk == perk);
            // The count is polled every 0.5 s, so a start may be noted that much late. The 0.6 s
            // margin on the gaps covers it.
            if (now > seen) starts.Add(Time.time);
            seen = now;
        }
        Assert.True(starts.Count >= 4, "uses: " + starts.Count);
        float[] gaps = [.. starts.Zip(starts.Skip(1), (a, b) => b - a)];
        // A gap is the use's 15 s and a wait of 60 to 179 s.
        Assert.All(gaps, g => Assert.InRange(g, 75f - 0.6f, 194f + 0.6f));
        Assert.All(x.sent.Where(s => s.perk == perk), s => Assert.Equal((1, 15f), (s.level, s.duration)));
        // Once the survivor is gone the next turn stops the cycle.
        Destroy(x.gm.playerController!.gameObject);
        // Destroying the object does not clear this C# reference, so the field is set to null by
        // hand.
        x.gm.playerController = null;
        // 400 s is more than two of the longest gaps (388 s), so a cycle still running would have
        // sent again.
        x.Step(400f, 1f);
        Assert.Equal(seen, x.sent.Count(s => s.perk == perk));
    }

    private static void Destroy(SceneObject o) => EngineObject.Destroy(o);

    [Fact]
    public void GotchaWidensTheHintSphereAndWakeUpDisplacesItAndRestartsOnASecondUse()
    {
        PerkMatch x = Match();
        x.Bring(("gotcha", 1), ("wake_up", 1), ("lifesaver", 1));
        SphereCollider hint = x.Local.itemTriggerPerk!;
        x.menu.UsePerk("gotcha");
        Assert.Equal(10.5f, hint.radius, 3);
        ProjectorAuraManager ring = x.gm.playerManager!.transform.Find("SearchRing")!.GetComponent<ProjectorAuraManager>()!;
        Assert.True(ring.gameObject.activeSelf);
        x.Step(1f);
        // After 1 s the search ring is still growing, so a range is checked and not an exact size.
        // By 2.2 s it has finished and is hidden.
        Assert.InRange(ring.transform.localScale.x, 2f, 29f);
        x.Step(1.2f);
        Assert.False(ring.gameObject.activeSelf);
        x.menu.UsePerk("wake_up");
        // Both perks give 10.5 at level 1, so the radius cannot show the change of owner; the
        // missing gotcha icon does.
        Assert.Equal(10.5f, hint.radius, 3);
        Assert.False(Icon("gotcha"));
        x.Step(10f);
        x.menu.UsePerk("wake_up");
        Assert.Equal(2, x.sent.Count(s => s.perk == "wake_up"));
        // This is 24 s after the first use but 14 s after the second. The sphere is still wide
        // because the second use restarted the 15 s.
        x.Step(14f);
        Assert.Equal(10.5f, hint.radius, 3);
        x.Step(1.2f);
        Assert.Equal(0.0001f, hint.radius, 6);

        // Lifesaver grows the chase radius by 1.3 for its time; displaced, the growth stays.
        x.menu.UsePerk("lifesaver");
        Assert.Equal(13f, x.enemy.chaseRadius, 3);
        x.Step(25.2f);
        Assert.Equal(10f, x.enemy.chaseRadius, 3);
        x.Step(1f);
        x.sent.Clear();
        PerkValues lifesaverNode = PerksInventory.Instance!.perksData["lifesaver"];
        Assert.Equal("4", lifesaverNode.amountText);
    }

    [Fact]
    public void EagleEyeWithNothingInReachRearmsAfterFiveSecondsAndSendsNothing()
    {
        PerkMatch x = Match();
        x.Bring(("eagle_eye", 2));
        x.menu.UsePerk(0);
        // The slot is dark during the wait although the perk stays registered. A miss costs
        // nothing: the amount is still 5 at the end.
        Assert.Equal((0.3f, false), x.State("eagle_eye"));
        Assert.Equal("05", x.Slot("eagle_eye").timer!.Label);
        x.Step(5.1f);
        Assert.Equal((1f, true), x.State("eagle_eye"));
        Assert.True(x.menu.HasPerk("eagle_eye"));
        Assert.Empty(x.sent);
        Assert.Equal("5", PerksInventory.Instance!.perksData["eagle_eye"].amountText);
    }

    [Fact]
    public void SaltPatchesEachGoAtTheirOwnTime()
    {
        PerkMatch x = Match();
        x.Bring(("salt", 1));
        x.menu.UsePerk(0);
        x.Step(30f, 0.5f);
        // The other player's patch is laid 30 s after the local one. With 60 s each, one is left
        // at 60.5 s and none at 90.5 s.
        PerkBarTestsReceive(2, "salt", 1, 1f);
        Assert.Equal(2, Patches(x));
        x.Step(30.5f, 0.5f);
        Assert.Equal(1, Patches(x));
        x.Step(30f, 0.5f);
        Assert.Equal(0, Patches(x));
        Assert.Equal(("salt", 1, 1f, 0, true), (x.sent[0].perk, x.sent[0].level, x.sent[0].duration, x.sent[0].usage, x.sent[0].reduce));
    }

    private static int Patches(PerkMatch x) => x.gm.mapContent!.GetComponentsInChildren<SaltItem>().Length;

    private static void PerkBarTestsReceive(int from, string perk, int level, float duration) =>
        LocalClient.ClientHandleNetLib.PerkUsed(new LocalClient.ServerMessages.PerkUsed(from, perk, level, duration, 0));

    /// <summary>
    /// The reach at level 1 is 5 and includes the boundary.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.1f, false)]
    public void AFlashbangStunsTheEnemyWithinReachAndOtherwiseDazzlesOnlyTheUser(float distance, bool stunned)
    {
        PerkMatch x = Match(GameManager.Sewers);
        x.Bring(("flashbang", 1));
        x.enemy.transform.position = x.Local.transform.position + new Vector3(0f, 0f, distance);
        x.menu.UsePerk(0);
        Assert.Equal(stunned ? [5f] : [], x.enemy.flashbangs);
        // The usage tells other clients the outcome: 0 for a stunned enemy, 1 for a miss that
        // dazzles the user. The perk is used up and one is spent either way.
        Assert.Equal(stunned ? 0 : 1, x.sent.Single().usage);
        Assert.Equal(!stunned, Icon("flashbang"));
        Assert.False(x.menu.HasPerk("flashbang"));
        Assert.Equal("4", PerksInventory.Instance!.perksData["flashbang"].amountText);
    }

    [Fact]
    public void CleanForceCountsDownMinutesAndSecondsAndRearmsAfterThreeMinutes()
    {
        PerkMatch x = Match();
        x.Bring(("clean_force", 1));
        x.menu.UsePerk(0);
        Assert.Equal([15f], x.enemy.cleanForces);
        Assert.Equal("03:00", x.Slot("clean_force").timer!.Label);
        // At 179 s the slot is still dark; the next steps pass 180 s and light it again.
        x.Step(179f, 0.5f);
        Assert.Equal((0.3f, false), x.State("clean_force"));
        x.Step(1.5f, 0.5f);
        Assert.Equal((1f, true), x.State("clean_force"));
        x.menu.UsePerk(0);
        Assert.Equal([15f, 15f], x.enemy.cleanForces);
        Assert.Equal([true, false], x.sent.Select(s => s.reduce));
    }

    [Fact]
    public void LeftBehindLetsTheChaseStartWithALivingTeammateNearAndAloneByTheLevelsChance()
    {
        PerkMatch x = Match();
        x.Bring(("left_behind", 10));
        DynamicPlayersListView list = UIManager.Instance!.playersListView!;
        list.alivePlayers.Clear();
        list.alivePlayers[2] = 2;
        x.gm.nearPlayers.Add(2);
        // A living teammate near rules the perk out, so the chase starts and nothing is sent,
        // whatever the level.
        x.menu.UsePerk("left_behind");
        Assert.Equal(1, x.enemy.chasesStarted);
        Assert.Empty(x.sent);
        x.gm.nearPlayers.Clear();
        int passes = 0;
        for (int i = 0; i < 1000; i++)
        {
            int chases = x.enemy.chasesStarted;
            x.menu.UsePerk("left_behind");
            // A use that leaves the chase count unchanged is one where the perk held the enemy
            // off. About 400 of 1000 are expected, and the band allows 50 either way.
            if (x.enemy.chasesStarted == chases) passes++;
        }
        // Level 10 passes on draws 1 to 40 of 100.
        Assert.InRange(passes, 350, 450);
        Assert.Equal(passes, x.sent.Count(s => s.perk == "left_behind"));
        Assert.Single(x.sent, s => s.reduce);
    }

    /// <summary>
    /// The second draw, at 0.16, counts only when the first fails. Level 5 gives 0.39 + 0.61 *
    /// 0.16, about 0.49, and level 1 has nothing from the first draw.
    /// </summary>
    [Theory]
    [InlineData(1, 0.16)]
    [InlineData(5, 0.39 + 0.61 * 0.16)]
    [InlineData(10, 0.76 + 0.24 * 0.16)]
    public void NoBlackoutKeepsTheTorchOnByItsTwoDraws(int level, double rate)
    {
        PerkMatch x = Match();
        x.Bring(("no_blackout", level));
        int kept = 0;
        for (int i = 0; i < 2000; i++)
        {
            int before = x.sent.Count;
            UIManager.PowerOffFlashlight();
            // A send is the sign that the torch was kept on, so the growth of the list is counted.
            if (x.sent.Count > before) kept++;
        }
        Assert.InRange(kept / 2000.0, rate - 0.04, rate + 0.04);
    }

    [Fact]
    public void AnItemFoundTwiceGetsOneMarkerAndOneUseAndTwoDownedTeammatesBothGlow()
    {
        PerkMatch x = Match();
        x.Bring(("note_taker", 1), ("empathy", 10));
        var item = new SceneObject("Fuse", x.gm.mapContent!.transform);
        x.gm.ItemFound(item.transform);
        x.gm.ItemFound(item.transform);
        Assert.Single(x.sent, s => s.perk == "note_taker");
        // The marker is the item's only child, so a second one would make this 2.
        Assert.Equal(1, item.transform.childCount);
        x.gm.ItemFixed(item.transform);
        Assert.Empty(x.gm.noteTakerPoints);

        x.gm.SpawnPlayer(3, 1, "id-3", 0, "Cat", 2, "default", 3, false, false, 0, 2);
        // Lets the newly spawned player run its first frames before it is downed, as PerkMatch
        // does for the first two.
        x.host.StepFrames(2);
        x.gm.PlayerDyingState(2);
        x.gm.PlayerDyingState(3);
        Assert.Equal([true, false], x.sent.Where(s => s.perk == "empathy").Select(s => s.reduce));
        // Empathy is sent with level 1 and duration 1, although it was brought at level 10.
        Assert.Equal((1, 1f), (x.sent.First(s => s.perk == "empathy").level, x.sent.First(s => s.perk == "empathy").duration));
    }
}
