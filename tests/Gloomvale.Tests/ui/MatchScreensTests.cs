/*
 * Tests what the player sees during and after a match: the back key, counters, ping, fuse dialog,
 * chat feed, end-of-match summary and quitting. The constructor loads a small map holding just a
 * GameManager over the menu scene from MenuFixture, so two scenes are loaded at the start of each
 * test. Tests call UIManager's static methods as game code would, advance time through f.Host and
 * read the results from f.Ui and gm.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.ui;

/// <summary>The HUD, the back key and the end-of-match screen over a map with a game manager.</summary>
public sealed class MatchScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the fixture and the game
    /// manager are not shared between cases.
    /// </summary>
    private readonly MenuFixture f = new();
    private const string MapName = "MatchScreensTestMap";
    private readonly GameManager gm;

    public MatchScreensTests()
    {
        // The catalogue can still hold the map from an earlier case, hence the check before
        // registering. Loading it additively keeps the main scene, whose UI the tests read.
        if (!SceneCatalog.Contains(MapName)) SceneCatalog.Register(MapName, _ => new SceneObject("GameManager").AddComponent<GameManager>());
        SceneManager.LoadScene(MapName, LoadSceneMode.Additive);
        gm = GameManager.Instance!;
        f.Host.Step();
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheBackKeyClosesAnInspectViewThenTheMapThenTogglesThePauseMenu()
    {
        int inspects = 0;
        void Close(bool _) => inspects++;
        // While a handler is attached, the back key goes to it alone, and the open map and the
        // pause menu stay as they are. The event is static, so the handler must be removed before
        // the next presses can reach the map.
        UIManager.OnCancelInspectEvent += Close;
        gm.IsMapActive = true;
        UIManager.OnEscapeClick();
        Assert.Equal(1, inspects);
        Assert.True(gm.IsMapActive);
        Assert.False(f.Ui.pauseUI!.activeSelf);
        UIManager.OnCancelInspectEvent -= Close;

        UIManager.OnEscapeClick();
        Assert.False(gm.IsMapActive);
        Assert.False(f.Ui.pauseUI.activeSelf);

        UIManager.OnEscapeClick();
        Assert.True(f.Ui.pauseUI.activeSelf);
        UIManager.OnEscapeClick();
        Assert.False(f.Ui.pauseUI.activeSelf);
    }

    [Fact]
    public void CountersHideWhenFullAndStatisticsLabelsCountUp()
    {
        UIManager.ReloadCarInfo();
        // The counter hides by deactivating the label's parent, and only on reaching the full
        // count: three of four wheels still show, the fourth hides it. A single battery is enough
        // to hide the other counter.
        for (int i = 0; i < 3; i++) UIManager.WheelFixed();
        Assert.Equal("3/4", f.Ui.wheelsAmountTxt!.text);
        Assert.True(f.Ui.wheelsAmountTxt.transform.parent!.gameObject.activeSelf);
        UIManager.WheelFixed();
        Assert.Equal("4/4", f.Ui.wheelsAmountTxt.text);
        Assert.False(f.Ui.wheelsAmountTxt.transform.parent!.gameObject.activeSelf);
        UIManager.CarBatteryFixed();
        Assert.False(f.Ui.batteriesAmountTxt!.transform.parent!.gameObject.activeSelf);

        UIManager.ResetFoundStats();
        UIManager.UpdatePartsFound();
        UIManager.UpdatePartsFound();
        Assert.Equal("Parts found: 2", f.Ui.matchPartsFound!.text);
    }

    /// <summary>
    /// The cases sit on both sides of each boundary: below 100 is green, 100 to 149 is yellow, and
    /// 150 or more is red.
    /// </summary>
    [Theory]
    [InlineData(99, "99 ms", "green")]
    [InlineData(100, "100 ms", "yellow")]
    [InlineData(149, "149 ms", "yellow")]
    [InlineData(150, "150 ms", "red")]
    public void ThePingLabelIsColouredByItsValueAndIgnoresImplausibleOnes(int ms, string text, string colour)
    {
        UIManager.UpdatePing(ms);
        Assert.Equal(text, f.Ui.pingMS!.text);
        Color expected = colour == "green" ? Color.green : colour == "yellow" ? Color.yellow : Color.red;
        Assert.Equal(expected, f.Ui.pingMS.color);
        // An implausible value is dropped whole, so the label keeps its last text instead of being
        // cleared or capped.
        UIManager.UpdatePing(99001);
        Assert.Equal(text, f.Ui.pingMS.text);
    }

    [Fact]
    public void TheFuseDialogDuringItsCooldownShowsTheToastAndLeavesMovementUnlocked()
    {
        SetHud(true);
        // The cooldown is in seconds, 60 being shown as one minute. During it the dialog stays
        // closed and movement unlocked; stepping 61 seconds passes the end, after which the same
        // call opens the dialog and locks movement.
        UIManager.SetFuseBoxCooldown(60);
        UIManager.ShowFuseCombinationDialog();
        Assert.False(gm.movementLocked);
        Assert.False(f.Ui.fuseCombinationDialog!.isOn);
        Assert.Equal("1 minute cooldown", f.Ui.animatorHintUI!.text!.text);
        f.Host.StepSeconds(61f);
        UIManager.ShowFuseCombinationDialog();
        Assert.True(gm.movementLocked);
        Assert.True(f.Ui.fuseCombinationDialog.isOn);
    }

    private static void SetHud(bool on) => UIManager.SetGameUIActive(on);

    [Fact]
    public void AGameOverWaitsForTheKillThenFadesTheSummaryInOverOneSecondAndUnloadsTheMap()
    {
        SetHud(true);
        gm.killingInProcess = true;
        UIManager.GameOverUnload(false, EndMatchContent.EndMatchType.escapePVP, Vector3.zero, false);
        // While the kill is in progress the summary text is already set, but the fade and the
        // unloading wait, however long it takes.
        f.Host.StepSeconds(2f);
        Assert.Equal("Pvp summary", f.Ui.matchSummaryTxt!.text);
        Assert.Equal(0f, f.Ui.gameOverUI!.alpha);
        Assert.Equal(2, SceneManager.sceneCount);

        gm.killingInProcess = false;
        f.Host.StepSeconds(0.5f);
        // The fade lasts one second, so half a second should give about 0.5; the range allows for
        // frames spent before it starts. The screen accepts input only when the fade is complete.
        Assert.InRange(f.Ui.gameOverUI.alpha, 0.35f, 0.6f);
        Assert.False(f.Ui.gameOverUI.interactable);
        Assert.False(MenuFixture.Shown(f.Ui.gameUI));
        f.Host.StepSeconds(0.7f);
        Assert.Equal(1f, f.Ui.gameOverUI.alpha);
        Assert.True(f.Ui.gameOverUI.interactable);
        Assert.True(f.Ui.endMatchContent!.escapePVPContent!.activeSelf);
        Assert.False(f.Ui.endMatchContent.escapeAIContent!.activeSelf);
        // Unloading and the delay flag end some frames later, so the test steps until each holds
        // instead of counting frames.
        Assert.True(f.Until(() => SceneManager.sceneCount == 1));
        Assert.True(f.Until(() => !f.Ui.gameOverDelayed));
        Assert.True(f.Ui.bgUIMusic!.enabled);
    }

    [Fact]
    public void SkippingTheEndingVideoGoesOnAtOnceWithTheSoundAndTheFadeIn()
    {
        f.Ui.endingScene!.clip = new VideoClip("Ending", 60);
        UIManager.GameOverUnload(true, EndMatchContent.EndMatchType.escapeAI, Vector3.zero, true);
        f.Host.StepSeconds(1f);
        // The video is still playing after a second with the summary hidden, so it is the skip,
        // and not the clip's end, that starts the fade.
        Assert.True(f.Ui.endingScene.isPlaying);
        Assert.Equal(0f, f.Ui.gameOverUI!.alpha);
        UIManager.SkipEndingCutscene();
        f.Host.StepSeconds(1.2f);
        Assert.Equal(1f, f.Ui.gameOverUI.alpha);
        Assert.Equal("Match summary", f.Ui.matchSummaryTxt!.text);
        Assert.False(f.Ui.endingScene.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void TheEndOfMatchRowsShowTheSummaryReadablyNotItsRawValues()
    {
        var summary = new GameServer.EndMatchSummary(new GameServer.EndMatchItem("t", 1f), new GameServer.EndMatchItem("3", 3f),
            new GameServer.EndMatchItem("f", 2f), new GameServer.EndMatchItem("310", 310f), new GameServer.EndMatchItem("1", 1f), 57.9f, 12);
        UIManager.OnEndMatchStats(summary);
        // Inactive children are included, as the rows need not be visible to be filled. The raw t
        // and f become Yes and No, and 310 seconds become 5 * 60 + 10, with a leading space in the
        // text.
        Text[] values = f.Ui.endMatchContent!.escapeAIContent!.GetComponentsInChildren<Text>(true).Where(t => t.name.EndsWith("Value", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Yes", "3", "No", " 5 min 10 sec"], values.Select(v => v.text));
    }

    [Fact]
    public void TheChatFeedKeepsTheLastFiveLinesForFiveSecondsAndAMatchsLinesGoWithIt()
    {
        SetHud(true);
        for (int i = 1; i <= 6; i++) UIManager.AddChatLine("Ann: line " + i, false);
        // Range(2, 5) gives 2 to 6: the sixth line pushes out the first.
        Assert.Equal(string.Join("\n", Enumerable.Range(2, 5).Select(i => "Ann: line " + i)), f.Ui.feedText!.text);
        f.Host.StepSeconds(5.5f);
        Assert.Equal(string.Empty, f.Ui.feedText.text);

        // What one match wrote on the main HUD must not greet the next one.
        UIManager.SetObjectiveText("Find the key");
        UIManager.AddChatLine("Ann: still here", false);
        UIManager.ShowGameStartedSplashScreen("Escape", "Hard");
        // Stops partway through the splash, so the unload has to cancel a running animation as
        // well as clear the texts.
        f.Host.StepSeconds(1.5f);
        GameStartedUI splash = f.Ui.gameStartedUI!;
        Assert.True(splash.Running);
        UIManager.OnGameSceneUnload();
        Assert.Equal(string.Empty, f.Ui.objectiveText!.text);
        Assert.Equal(string.Empty, f.Ui.feedText.text);
        Assert.False(splash.Running);
        Assert.Equal(0f, splash.canvasGroup!.alpha);
        Assert.False(splash.canvasGroup.blocksRaycasts);
    }

    [Fact]
    public void QuitFadesToBlackUnloadsTheMapAndShowsTheMenu()
    {
        SetHud(true);
        f.Ui.pauseUI!.SetActive(true);
        UIManager.OnQuitClick();
        f.Host.Step();
        // After one step either the fade is showing or the map is already gone, as the test does
        // not fix how fast the unload is.
        Assert.True(f.Ui.screenFade!.gameObject.activeSelf || SceneManager.sceneCount == 1);
        Assert.True(f.Until(() => SceneManager.sceneCount == 1));
        f.Host.Step();
        Assert.False(f.Ui.pauseUI.activeSelf);
        Assert.False(f.Ui.screenFade.gameObject.activeSelf);
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup));
        Assert.False(MenuFixture.Shown(f.Ui.gameUI));
        // Quitting also puts the match counters back, so the next match starts from zero wheels.
        Assert.Equal("0/4", f.Ui.wheelsAmountTxt!.text);
    }
}
