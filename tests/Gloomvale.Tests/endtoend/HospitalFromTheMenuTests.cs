using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// An offline training room on the hospital, created from the menu as a player does, through the in-process room
/// server: the map, not the stand-in, with the car in the drawn bay and the survivor beside it; looking at the car
/// shows the parts still missing.
/// </summary>
public sealed class HospitalFromTheMenuTests
{
    [Fact]
    public void TheHospitalLoadsWithTheCarInItsBayThePadlocksColouredAndNoTorchAndTheCarShowsItsParts()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(3);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        OfflineHospitalTraining(bot, f, "Ward");

        var gm = Assert.IsType<GameManagerHospital>(GameManager.Instance);
        CarFixContent car = Assert.IsType<CarFixContent>(gm.carFixContent);
        Transform bay = Assert.Single(gm.survivorsSpawnPoints!.Cast<Transform>(), b => Vector3.Distance(b.position, car.transform.position) < 0.01f);
        Assert.Contains(bay.Cast<Transform>(), p => Vector3.Distance(p.position, gm.playerController!.transform.position) < 0.5f);
        Assert.Equal("Escape", f.Ui.gameStartedUI!.gameModeTitle!.text);
        Assert.False(f.Ui.flashlightBtn!.activeInHierarchy);
        Assert.False(UIManager.FlashlightBatteryBar is { } bar && bar.gameObject.activeInHierarchy);
        var padlocks = gm.doorLocks!.Cast<Transform>().Where(t => t.gameObject.activeSelf).Select(t => t.Find("KeysTrigger")!.GetChild(0).GetComponent<HospitalKeysTrigger>()!).ToList();
        Assert.Equal(3, padlocks.Count);
        Assert.Equal(gm.doorLockMaterials.OfType<Material>(), padlocks.Select(p => p.lockRenderers[0].sharedMaterial).Order(Comparer<Material?>.Create((a, b) =>
            Array.IndexOf(gm.doorLockMaterials, a).CompareTo(Array.IndexOf(gm.doorLockMaterials, b)))));
        Assert.Equal(4, gm.mapContent!.teddybearTraps!.childCount);
        Assert.True(car.keysBox!.GetComponentInChildren<CarKeysScript>(true)!.transform.IsChildOf(car.keysBox));
        Assert.True(gm.baseAI);

        // The survivor turns to the car: the parts panel takes the place of the Use prompt.
        Assert.True(bot.Until(() =>
        {
            bot.LookAt(car.transform.position + Vector3.up * 0.8f);
            return f.Ui.carPartsUI!.activeSelf;
        }, 5f), "no parts panel: looking at " + gm.playerController!.currLookObj?.name);
        Assert.False(UIManager.InteractButtonShown);
        Assert.Equal("0/4", f.Ui.wheelsAmountTxt!.text);
    }

    /// <summary>The menu's offline training entry with the map selector on the hospital, its tutorial, into the map.</summary>
    internal static void OfflineHospitalTraining(ScriptedBot bot, MenuFixture f, string roomName)
    {
        bot.Press("OfflineButton");
        Assert.True(bot.UntilReal(() => ScriptedBot.Shown(f.Ui.localMultiplayerBottomList), 10f), "no room list");
        f.Ui.roomNameField!.text = roomName;
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue != 0; i++) bot.Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 3 && f.Ui.mapCreateSelector!.currentValue != 1; i++) bot.Press("MapSelectorNext");
        Assert.Equal(1, f.Ui.mapCreateSelector!.currentValue);
        bot.Press("CreateRoomButton");
        if (bot.UntilReal(() => bot.HasControl("HospitalLevel0Finish"), 10f)) bot.Press("HospitalLevel0Finish");
        Assert.True(bot.UntilReal(() => GameManager.Instance is { gameHasStarted: true } g && g.playerController, 30f), "the match did not start");
    }
}
