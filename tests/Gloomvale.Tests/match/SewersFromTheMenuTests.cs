/*
 * Creates a sewers room through the real menu controls, waits until its match runs, then reads the
 * loaded scene, the manager and the HUD. The order matters: the selectors must be set before the
 * create button is pressed, and nothing about the match holds until the wait succeeds.
 */
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.match;

/// <summary>An offline training room on the sewers, created from the menu, through the in-process room server.</summary>
public sealed class SewersFromTheMenuTests
{
    [Fact]
    public void ASewersRoomLoadsTheMapWithTheSurvivorInModuleOneTheTorchButtonTheSplashAndTwoObjectives()
    {
        using var f = new MenuFixture();
        f.ToLanRoomList();
        f.Ui.roomNameField!.text = "Sewers";
        // The selector takes a position, not a count, so 0 is its first choice, a room for one,
        // and the wait below needs no second player.
        f.Ui.maxPlayersLocalSelector!.SetValue(0);
        f.Ui.mapCreateSelector!.SetValue(2);
        f.Host.ClickControl("CreateRoomButton");
        f.Host.StepSeconds(0.5f);
        f.Host.ClickControl("SewersLevel0Finish");
        Assert.True(f.Until(() => GameManager.Instance is GameManagerSewers { gameHasStarted: true } gm && gm.playerController), "the one-player sewers room starts");

        Assert.Equal(SewersLevel.Name, SceneManager.GetSceneAt(1).name);
        Assert.Null(SceneObject.Find(MainScene.StandInManagerName));
        var gm = (GameManagerSewers)GameManager.Instance!;
        Transform area = gm.survivorsSpawnPoints!.GetChild(0);
        Assert.Contains(area.Cast<Transform>(), p => Vector3.Distance(p.position, gm.playerController!.transform.position) < 0.5f);
        Assert.True(f.Ui.flashlightBtn!.activeInHierarchy);
        // A missing bar passes as well as a hidden one, since the pattern only matches when a bar
        // exists.
        Assert.False(UIManager.FlashlightBatteryBar is { } bar && bar.gameObject.activeInHierarchy);
        Assert.Equal("Escape", f.Ui.gameStartedUI!.gameModeTitle!.text);
        Assert.Equal("Turn on the generators", gm.mainObjectivesText!.text);
        Assert.True(gm.secondaryObjectivesText!.gameObject.activeInHierarchy);
        Assert.NotNull(gm.baseAI);
        Assert.NotNull(gm.sewersContent);
    }
}
