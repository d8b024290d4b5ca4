using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;
using LocalClient;

namespace Gloomvale.Tests.perks;

/// <summary>The registry and the slots of the perk bar, the set-up by map, the start and revive steps, and other players' uses.</summary>
public sealed class PerkBarTests : IDisposable
{
    /// <summary>
    /// Held in a field so that Dispose can end the match even when an assertion throws halfway. It
    /// stays null until Match is called.
    /// </summary>
    private PerkMatch? m;

    /// <summary>
    /// Call it once per test: a second call would overwrite m, and Dispose would then reach only
    /// the later match.
    /// </summary>
    private PerkMatch Match(string map = GameManager.Hospital, bool start = true) => m = new PerkMatch(map, start);

    public void Dispose() => m?.Dispose();

    [Fact]
    public void ARegisteredPerkFiresEachTimeASecondRegistrationIsRefusedAndTheClearEndsEveryOne()
    {
        PerkMatch x = Match();
        GamePerksMenu menu = x.menu;
        int uses = 0, ends = 0;
        // The refused second registration would add 100 per use, so a final count of 2 proves that
        // the first action was kept and ran both times.
        Assert.True(menu.PerkAvailable("hope", false, () => uses++, () => ends++));
        Assert.False(menu.PerkAvailable("hope", true, () => uses += 100, null));
        Assert.True(menu.UsePerk("hope"));
        Assert.True(menu.UsePerk("hope"));
        Assert.Equal(2, uses);
        Assert.True(menu.EndUsePerk("hope"));
        Assert.Equal(1, ends);
        Assert.False(menu.UsePerk("gotcha"));
        menu.RemovePerk("hope");
        Assert.False(menu.HasPerk("hope"));
        Assert.False(menu.UsePerk("hope"));

        // These three light their slots differently: gotcha is half lit, salt is lit and
        // pressable, medkit is lit but not pressable. The clear has to bring them back to one
        // state.
        x.Bring(("gotcha", 1), ("salt", 2), ("medkit", 3));
        Assert.True(menu.Shown);
        // The scene's unload clears the bar: nothing of this match is left for the next.
        UIManager.OnGameSceneUnload();
        Assert.Empty(menu.perksActions);
        Assert.False(menu.Shown);
        Assert.All(menu.perks, p => Assert.Equal((0.3f, false), (p.group!.alpha, p.group.interactable)));
        // Red would prove little here, since the map test expects a red of 1 on registered slots
        // that cannot be pressed. Green is compared instead.
        Assert.All(menu.perks, p => Assert.Equal(Color.white.r, p.perkSlot!.perkBG!.color.g));
    }

    [Theory]
    [InlineData("before the start")]
    [InlineData("monster")]
    [InlineData("friendly ghost")]
    public void UsesAreRefusedBeforeTheStartAndWhileTheLocalPlayerIsAnyGhost(string when)
    {
        PerkMatch x = Match(start: when != "before the start");
        // The set-up works before the start too, so the slot is lit and the refusals below come
        // from the match's state, not from a missing registration.
        x.Bring(("salt", 1));
        if (when != "before the start")
        {
            var ghost = new SceneObject("Ghost").AddComponent<GhostPlayerController>();
            ghost.isFriendly = when == "friendly ghost";
            x.gm.ghostPlayerController = ghost;
        }
        Assert.False(x.menu.UsePerk("salt"));
        // Checks the way in by slot index as well as the one by name. The same error line is
        // expected in all three cases, even where the match has started but a ghost controller is
        // set.
        x.menu.UsePerk(0);
        Assert.Empty(x.sent);
        Assert.Contains("UsePerk: GAME NOT STARTED YET!", x.host.Log!.Lines(LogLevel.Error));
        Assert.Equal((1f, true), x.State("salt"));
        // The end of a lasting perk still runs: its effect must not outlive the survivor.
        int ends = 0;
        // Bond was not brought, so it is registered here by hand. Its use action may be null, as
        // this test runs only the end.
        x.menu.PerkAvailable("bond", false, null, () => ends++);
        Assert.True(x.menu.EndUsePerk("bond"));
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The columns are the perk, the map and whether the set-up should register it there.
    /// </summary>
    public static TheoryData<string, string, bool> Maps() => new()
    {
        { "salt", GameManager.Hospital, true }, { "salt", GameManager.Sewers, false }, { "salt", GameManager.School, false },
        { "flashbang", GameManager.Sewers, true }, { "flashbang", GameManager.Hospital, false },
        { "sense", GameManager.Sewers, true }, { "sense", GameManager.School, false },
        { "for_survivors", GameManager.Hospital, true }, { "for_survivors", GameManager.Sewers, true }, { "for_survivors", GameManager.School, false },
        { "left_behind", GameManager.School, false }, { "sole_survivor", GameManager.Sewers, true },
        { "clean_force", GameManager.Hospital, true }, { "distortion", GameManager.Sewers, false },
        { "gotcha", GameManager.School, true }, { "meds", GameManager.Sewers, true },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void APerkIsSetUpOnlyOnTheMapsThatOfferItAndItsSlotShowsHowItIsUsed(string perk, string map, bool registered)
    {
        PerkMatch x = Match(map);
        x.Bring((perk, 2));
        Assert.Equal(registered, x.menu.HasPerk(perk));
        // These are the table's perks that the player taps. The map is decided first: flashbang at
        // the hospital is a tapped perk, yet it expects (0.3, false) because it is not registered
        // there.
        bool pressed = perk is "salt" or "flashbang" or "meds" or "for_survivors" or "clean_force";
        (float alpha, bool interactable) expected = !registered ? (0.3f, false) : pressed ? (1f, true) : (0.6f, false);
        Assert.Equal(expected, x.State(perk));
        if (registered && !pressed) Assert.Equal(1f, x.Slot(perk).perkSlot!.perkBG!.color.r);
        if (!registered) Assert.False(x.menu.UsePerk(perk));
    }

    /// <summary>
    /// Levels 1 to 10 are the valid range, and 0 and 11 fall back to level 1's values instead of
    /// being clamped. The revive times fit a drop of 2 per level: 20 - 2 * 3 = 14 at level 4 and 20
    /// - 2 * 9 = 2 at level 10.
    /// </summary>
    [Theory]
    [InlineData(0, 20f, 20f)]
    [InlineData(1, 20f, 20f)]
    [InlineData(10, 2f, 9999f)]
    [InlineData(11, 20f, 20f)]
    [InlineData(4, 14f, 35f)]
    public void MedkitAndEmpathySetTheReviveTimeAndTheRangeByLevel(int level, float revive, float range)
    {
        PerkMatch x = Match();
        // With useOwnLevels false the levels come from this dictionary and not from the inventory,
        // which lets the test pass levels outside the range.
        x.gm.SetUpPerks(new() { ["medkit"] = level, ["empathy"] = level }, useOwnLevels: false);
        Assert.Equal(revive, x.gm.ReviveDuration);
        Assert.Equal(range, x.gm.EmpathyRange);
    }

    [Fact]
    public void TheMedkitSlotIsLitButNotPressableAndATapOutsideTheBarDoesNothing()
    {
        PerkMatch x = Match();
        x.Bring(("medkit", 1), ("salt", 1));
        Assert.Equal((1f, false), x.State("medkit"));
        // Bring fills the slots in argument order, so medkit is slot 0 and salt slot 1. Indexes
        // outside the bar must neither throw nor touch salt.
        x.menu.UsePerk(-1);
        x.menu.UsePerk(9);
        Assert.Equal((1f, true), x.State("salt"));
        // One tap uses salt up: the slot goes dark and the perk is unregistered, while the single
        // send shows that the taps outside the bar sent nothing.
        x.menu.UsePerk(1);
        Assert.Equal((0.3f, false), x.State("salt"));
        Assert.False(x.menu.HasPerk("salt"));
        Assert.Single(x.sent, s => s.perk == "salt");
    }

    [ExpectedLogError("StartGame: no set-up for perk ")]
    [Fact]
    public void TheStartSkipsAnUnknownPerkAndStillUsesTeamRevengeWithNoOneAliveAndGoodStart()
    {
        // The match is left unstarted so that the start message below does the starting, with the
        // perk set-up and the start-time uses that belong to it.
        PerkMatch x = Match(start: false);
        PerksInventory.Instance!.PerksDataLoaded(new()
        {
            ["team_revenge"] = new Dictionary<string, object?> { ["amount"] = "2", ["lvl"] = "3" },
            ["good_start"] = new Dictionary<string, object?> { ["amount"] = "2", ["lvl"] = "4" },
        });
        // Added straight to perksData after the load, so the unknown name is present in the
        // inventory and it is the set-up that has to skip it.
        PerksInventory.Instance.perksData["no_such_perk"] = new PerkValues { name = "no_such_perk" };
        UIManager.Instance!.playersListView!.alivePlayers.Clear();
        ClientHandleNetLib.StartGameHospital(new ServerMessages.StartGameHospital("Training",
            new Dictionary<string, int> { ["no_such_perk"] = 1, ["team_revenge"] = 10, ["good_start"] = 10 }, 0, true, 0, [], [], [], [], 0, 0, []));
        Assert.True(x.gm.gameHasStarted);
        // Own levels count in a local match: 3 and 4, not the message's 10.
        Assert.Contains(x.sent, s => s is { perk: "team_revenge", level: 3, reduce: true });
        Assert.Contains(x.sent, s => s is { perk: "good_start", level: 4, usage: 0 });
        // Both start perks divide the radius: good_start at level 4 by 1.5 and team_revenge at
        // level 3 by 1.4, so 10 becomes about 4.76. The message's level 10 would give another
        // result.
        Assert.Equal(10f / 1.4f / 1.5f, x.enemy.chaseRadius, 4);
        // A second use of the kept component changes nothing.
        int before = x.sent.Count;
        x.menu.UsePerk("team_revenge");
        Assert.Equal(before, x.sent.Count);
    }

    [Fact]
    public void AnOnlineReviveByTheLocalPlayerSpendsTheMedkitAndSendsCareTakerToTheRevivedPlayer()
    {
        PerkMatch x = Match();
        x.Bring(("medkit", 1), ("care_taker", 2), ("lifesaver", 1));
        x.gm.PlayerDyingState(2);
        // The pair is the reviver, then the revived. The local player is 1, so this revive spends
        // one medkit, from 5 to 4, and sets off the two perks that follow a revive.
        GameliftClient.ClientHandleNetLib.RevivingFinished(new ServerMessages.PlayerPair(1, 2));
        Assert.False(x.menu.HasPerk("medkit"));
        Assert.Equal("4", PerksInventory.Instance!.perksData["medkit"].amountText);
        Assert.Equal(2, x.gm.CareTakerPerk!.lastRevivedPlayer);
        Assert.Contains(x.sent, s => s is { perk: "care_taker", level: 2, duration: 2f, target: 2, reduce: true });
        Assert.Contains(x.sent, s => s.perk == "lifesaver");
        // Another player's revive changes only the revived player's state.
        x.sent.Clear();
        // The first revive removed the medkit, so it is registered again. Otherwise HasPerk could
        // not show that the second revive, with player 2 as the reviver, leaves it alone.
        x.menu.PerkAvailable("medkit", false, static () => { }, null);
        GameliftClient.ClientHandleNetLib.RevivingFinished(new ServerMessages.PlayerPair(2, 1));
        Assert.True(x.menu.HasPerk("medkit"));
        Assert.Empty(x.sent);
    }

    public static TheoryData<string> Protocols() => new() { "local", "online" };

    /// <summary>
    /// Both handlers take the same message type, so one set of expectations covers both protocols.
    /// Any name but "local" goes to the online handler.
    /// </summary>
    private static void Receive(string protocol, int from, string perk, int level, float duration, int usage)
    {
        var msg = new ServerMessages.PerkUsed(from, perk, level, duration, usage);
        if (protocol == "local") ClientHandleNetLib.PerkUsed(msg);
        else GameliftClient.ClientHandleNetLib.PerkUsed(msg);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public void AnotherPlayersUseShowsItsIconForTheTablesTimeAndAppliesItsEffectHere(string protocol)
    {
        PerkMatch x = Match();
        PlayerManager ben = x.gm.players[2];
        // Bond is sent with a duration of 0 and still shows after 3 s, while shock's icon has gone
        // by then. Bond waits for its end message.
        Receive(protocol, 2, "bond", 3, 0f, 0);
        Receive(protocol, 2, "shock", 2, 1f, 0);
        Receive(protocol, 2, "gotcha", 2, 12f, 1);
        ClientPerksManager row = ben.GetComponent<ClientPerksManager>()!;
        Assert.True(row.Shows("bond"));
        Assert.True(row.Shows("shock"));
        Assert.False(row.Shows("gotcha"));
        x.Step(3f);
        Assert.True(row.Shows("bond"));
        Assert.False(row.Shows("shock"));
        // Usage 2 marks the end of a lasting perk, the same value that good_start sends when it is
        // undone. The icon may linger briefly, so the check comes 1.5 s later.
        Receive(protocol, 2, "bond", 1, 0f, 2);
        x.Step(1.5f);
        Assert.False(row.Shows("bond"));

        Receive(protocol, 2, "for_survivors", 10, 60f, 0);
        // At level 10 for_survivors divides the radius by 5.5, which leaves about 1.82. At level 1
        // the divisor is 2.
        Assert.Equal(10f / 5.5f, x.enemy.chaseRadius, 4);
        Receive(protocol, 2, "flashbang", 4, 13f, 0);
        Assert.Equal([13f], x.enemy.flashbangs);
    }

    [Fact]
    public void AFlashbangFromJustUnderEightAwayBlindsAndFromEightDoesNot()
    {
        PerkMatch x = Match(GameManager.Sewers);
        PlayerManager ben = x.gm.players[2];
        Vector3 me = x.gm.playerManager!.transform.position;
        // The far use must come first. No time passes between the two, so a screen lit by the near
        // use would still be lit when the far one is read.
        ben.transform.position = me + new Vector3(8f, 0f, 0f);
        Receive("local", 2, "flashbang", 1, 5f, 0);
        bool farShown = UIManager.Instance!.blindedScreenImage is { } img1 && img1.gameObject.activeSelf;
        ben.transform.position = me + new Vector3(7.9f, 0f, 0f);
        Receive("local", 2, "flashbang", 1, 5f, 0);
        bool nearShown = UIManager.Instance!.blindedScreenImage is { } img2 && img2.gameObject.activeSelf;
        Assert.False(farShown);
        Assert.True(nearShown);
        // The distance to the sender matters only for the local player's screen; the enemy
        // receives both flashbangs.
        Assert.Equal([5f, 5f], x.enemy.flashbangs);
    }

    [Fact]
    public void AHostilePeersUsesAreCheckedWhereTheyAct()
    {
        PerkMatch x = Match();
        // A huge duration is cut to the table's time, a level of 99 taken as 10.
        Receive("local", 2, "flashbang", 99, 1e9f, 0);
        // 35 is the flashbang time for level 10, so this one value shows both the level and the
        // duration being limited.
        Assert.Equal([35f], x.enemy.flashbangs);
        // NaN compares false with any limit, so a plain "greater than" cap would let it through.
        // This message and the next three must be dropped whole, leaving the single entry above.
        Receive("local", 2, "flashbang", 1, float.NaN, 0);
        Receive("local", 2, "flashbang", 1, float.PositiveInfinity, 0);
        Receive("local", 2, "flashbang", 1, 5f, 7);
        Receive("local", 2, "no such perk", 1, 5f, 0);
        // An unregistered sender does nothing.
        Receive("local", 42, "flashbang", 1, 5f, 0);
        Assert.Single(x.enemy.flashbangs);
        // A thousand salt uses leave one patch; the for_survivors division is taken once.
        for (int i = 0; i < 1000; i++) Receive("local", 2, "salt", 1, 1f, 0);
        Assert.Single(x.gm.mapContent!.GetComponentsInChildren<SaltItem>(), s => s.name == "SaltPatch");
        Receive("local", 2, "for_survivors", 1, 60f, 0);
        Receive("local", 2, "for_survivors", 1, 60f, 0);
        // The radius is 5. Dividing again for the second use would give 2.5.
        Assert.Equal(10f / 2f, x.enemy.chaseRadius, 4);
        // The patch goes after level 1's 60 s, and a new use may lay the next.
        x.Step(61f, 0.5f);
        Assert.Empty(x.gm.mapContent.GetComponentsInChildren<SaltItem>());
        Receive("local", 2, "salt", 1, 1f, 0);
        Assert.Single(x.gm.mapContent.GetComponentsInChildren<SaltItem>());
    }

    [Fact]
    public void CareTakerOnTheRevivedClientUndoesEachDivisionExactly()
    {
        PerkMatch x = Match();
        Receive("local", 2, "care_taker", 1, 2f, 0);
        // The 30 s between the uses makes their ends fall apart, so each undo can be seen alone:
        // 10 / 1.44 with both active, 10 / 1.2 with one, then 10.
        x.Step(30f, 0.5f);
        Receive("local", 2, "care_taker", 1, 2f, 0);
        Assert.Equal(10f / 1.44f, x.enemy.chaseRadius, 3);
        x.Step(101f, 0.5f);
        Assert.Equal(10f / 1.2f, x.enemy.chaseRadius, 3);
        x.Step(30f, 0.5f);
        Assert.Equal(10f, x.enemy.chaseRadius, 3);
        // Both uses share one component, which therefore has to keep track of two running ends.
        Assert.Single(x.gm.mapContent!.GetComponentsInChildren<CareTakerPerk>());
    }

    [Fact]
    public void AnotherPlayersIconRowFloatsOverThemDrawnOverWallsAndReadableFarAway()
    {
        PerkMatch x = Match();
        PlayerManager ben = x.gm.players[2];
        Receive("local", 2, "bond", 3, 0f, 0);
        Receive("local", 2, "shock", 2, 5f, 0);
        Transform row = ben.GetComponent<ClientPerksManager>()!.Row;
        Assert.Equal(RenderMode.WorldSpace, row.GetComponent<Canvas>()!.renderMode);
        Image[] graphics = row.GetComponentsInChildren<Image>(true);
        // The argument true includes inactive images, so hidden graphics are held to the same
        // depth rule as visible ones.
        Assert.Equal(4, graphics.Length);
        Assert.All(graphics, g => Assert.Equal(CompareFunction.Always, g.materialForRendering.depthTest));
        var eye = new SceneObject("Far camera");
        eye.transform.position = row.position + new Vector3(0f, 0f, 25f);
        // PlayerCamera is static and outlives this match. The finally block restores it, or later
        // tests would measure distance from this test's camera.
        IndependentDistanceSize.PlayerCamera = () => eye.transform;
        try
        {
            // The scale is worked out while frames run, so the clock has to move before it is
            // read. At 25 units the row is expected at 2.5 times its base scale.
            x.Step(0.2f);
            Assert.Equal(ClientPerksManager.LabelScale * 2.5f, row.localScale.x, 5);
        }
        finally
        {
            IndependentDistanceSize.PlayerCamera = CircleHintAnimator.MapPlayerCamera;
        }
    }
}
