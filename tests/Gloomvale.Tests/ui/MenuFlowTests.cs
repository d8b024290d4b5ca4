/*
 * Walks the main scene through its menus on a headless host and checks what the player sees:
 * launch screen, first-run dialogs, LAN room list, tutorial, map load and HUD. A test makes a
 * MenuFixture, which loads the scene and starts from known preferences, then clicks controls by
 * name and reads the result from the fixture's Ui property. Animations advance as the host is
 * stepped, while answers from the room server are awaited with Until, which keeps stepping against
 * real time. The server, preferences and scene manager are reached through static members, so one
 * fixture has to be disposed before the next is made.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Tests.ui;

public class MenuFlowTests
{
    /// <summary>
    /// Texts accepted right after the tutorial is closed. Which one shows depends on how far the
    /// load got during the click's own frames, so the test checks membership instead of one value.
    /// </summary>
    private static readonly string[] loadingLines = ["Unloading assets", "Loading map (0%)", "Connecting..."];

    [Fact]
    public void WithoutACloudTheLaunchScreenOffersOfflinePlayAtOnceAndCrossFadesToTheLanTab()
    {
        using var f = new MenuFixture();
        Assert.True(f.Ui.launchScreenUI!.gameObject.activeSelf);
        Assert.True(f.Ui.launchScreenUI.playOfflineButton!.activeSelf, "offered at once without a cloud");
        // The menu behind the launch screen must not react to input while that screen still covers
        // it.
        Assert.False(f.Ui.darkUIGroup!.interactable);

        f.Host.ClickControl("PlayOfflineButton");
        Assert.True(AwsUserIdentity.PlayingOffline);
        // Half way through the 2-per-second cross-fade both are partly shown.
        f.Host.StepSeconds(0.25f);
        // At 2 per second, 0.25 s moves alpha by 0.5, from 1 to about 0.5. The wide band leaves
        // room for frames stepped by the click itself.
        Assert.InRange(f.Ui.launchScreenUI.canvasGroup!.alpha, 0.3f, 0.7f);
        // That makes 0.75 s in total, past the 0.5 s the fade needs, so the end state can be
        // checked exactly.
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Ui.launchScreenUI.gameObject.activeSelf);
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup));
        Assert.Equal(UIManager.MultiplayerPage, f.Ui.menuManager!.currentPanelIndex);
    }

    [Fact]
    public void TheFirstRunDialogsOpenOnceInOrder()
    {
        // The block disposes the first fixture before the second is built; both would otherwise
        // share the static scene and preference state.
        using (var f = new MenuFixture(firstRunDone: false))
        {
            Assert.True(f.Ui.languageDialog!.isOn && f.Ui.discordWarningDialog!.isOn && f.Ui.readManualDialog!.isOn);
            // The key is written while the dialogs are still open, so closing them is not what
            // marks them as seen.
            Assert.True(PlayerPrefs.HasKey(UIManager.FirstTimeKey));
            // Each opens on top of the one before.
            Assert.True(f.Ui.readManualDialog.transform.GetSiblingIndex() > f.Ui.discordWarningDialog.transform.GetSiblingIndex());
            Assert.True(f.Ui.discordWarningDialog.transform.GetSiblingIndex() > f.Ui.languageDialog.transform.GetSiblingIndex());
        }
        // The default argument writes the key before the scene loads, so this half shows that a
        // stored key keeps the dialog closed.
        using var again = new MenuFixture();
        Assert.False(again.Ui.languageDialog!.isOn);
    }

    [Fact]
    public void TheOfflineServerListsRoomsAndACreatedRoomLoadsTheMapThroughTheTutorialIntoTheHud()
    {
        using var f = new MenuFixture();
        f.ToLanRoomList();
        Assert.Equal(UIManager.LocalServerIpPrefix + "127.0.0.1", f.Ui.localServerIpTxt!.text);
        Assert.Equal(0, f.Ui.localDynamicListView!.GetListSize());

        f.Ui.roomNameField!.text = "Crypt";
        // A room for four, chosen over the room of one training offers: it waits for its players.
        f.Ui.maxPlayersLocalSelector!.SetValue(3);
        f.Host.ClickControl("CreateRoomButton");
        // Checked straight after the click with no extra stepping: the menu is locked as soon as
        // the room is requested.
        Assert.False(f.Ui.darkUIGroup!.interactable);
        Assert.True(f.Ui.loadingMapUI!.layout!.activeSelf);
        Assert.Equal("SCHOOL", f.Ui.loadingMapUI.mapTitle!.text);
        Assert.Equal(UIManager.NotFinished, f.Ui.loadingMapUI.mapDescription!.text);
        // First time on this map and mode: the tutorial, marked seen as it opens, and nothing loads yet.
        Assert.True(f.Ui.tutorials!.Find("SchoolLevel0")!.gameObject.activeSelf);
        Assert.True(PlayerPrefs.HasKey("SchoolLevel0_Tutorial"));
        // Half a second of frames with the scene count still at 1 shows that the load waits for
        // the tutorial to be closed.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1, SceneManager.sceneCount);

        f.Host.ClickControl("SchoolLevel0Finish");
        // The unload, then the load, report on the progress line (the click's own frames may already be past the unload).
        Assert.Contains(f.Ui.loadingMapUI.currentProcess!.text, loadingLines);
        // A second press does not load and join again.
        UIManager.OnTutorialFinish();
        // The answer comes from the running server, not from the virtual clock, so this waits up
        // to ten real seconds while stepping frames.
        Assert.True(f.Until(() => MenuFixture.Shown(f.Ui.gameUI)), "the join answer shows the HUD");
        // The map is added beside the main scene, which stays at index 0. A second load from the
        // repeated finish call would make the count 3.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("SchoolLevel", SceneManager.GetSceneAt(1).name);
        Assert.Equal("Connecting...", f.Ui.loadingMapUI.currentProcess.text);
        Assert.True(f.Ui.preGameUI!.activeSelf);
        Assert.False(f.Ui.loadingMapUI.layout.activeSelf);
        // Exactly one room carries the name, so the repeated finish call did not create another.
        Assert.Single(GameServer.Server.Instance.rooms.Values, r => r.roomname == "Crypt");
    }

    [Fact]
    public void ARoomListWithOddRowsShowsWhatItCanAndLogsTheRest()
    {
        using var log = new Gloomvale.Testing.TestLog(LogLevel.Warning);
        using var f = new MenuFixture();
        // Five rows go in and the list size comes to 1, with r1 the row found below. Two warnings
        // start with "Room list:", fewer than the rows left out, so not every skipped row logs
        // such a line.
        f.Ui.localDynamicListView!.InitListView(
        [
            new GameServer.RoomItem("all", 0, 0, 5, 1, "All", false, false),
            new GameServer.RoomItem("r1", 2, 1, 4, 2, "<color=red>Crypt</color>", true, false),
            new GameServer.RoomItem("r2", 7, 0, 4, 1, "Nowhere", false, false),
            new GameServer.RoomItem("r3", 0, -1, 4, 1, "Never", false, false),
            null!,
        ]);
        Assert.Equal(1, f.Ui.localDynamicListView.GetListSize());
        Assert.Equal(2, log.Sink.Lines(LogLevel.Warning).Count(l => l.StartsWith("Room list:", StringComparison.Ordinal)));
        Text name = f.Ui.localDynamicListView.transform.Find("r1")!.GetChild(0).GetComponent<Text>()!;
        // With rich text off, the tags in a room name chosen by a player appear as plain
        // characters and cannot style the list.
        Assert.False(name.supportRichText);
        Assert.Equal("Survival | AI", f.Ui.localDynamicListView.transform.Find("r1")!.GetChild(2).GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheUiScaleSetsTheReferenceResolution()
    {
        using var f = new MenuFixture();
        PlayerPrefs.SetFloat(UIManager.UIScaleKey, 1.5f);
        // Applies the stored scale to the live screens. 1920 by 1080 divided by 1.5 gives the 1280
        // by 720 expected below: a larger scale means a smaller reference and so larger controls.
        UIManager.UpdateSettings(false);
        Assert.Equal(new Vector2(1280f, 720f), f.Ui.canvasScaler!.referenceResolution);
        // Every screen of the main scene scales with it: the HUD and the dialogs too.
        Assert.True(f.Ui.canvasScalers.Count >= 8);
        Assert.All(f.Ui.canvasScalers, s => Assert.Equal(new Vector2(1280f, 720f), s.referenceResolution));
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 up to 14, both even; rounding halves upwards would turn the
    /// first into 13.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "Loading map (12%)")]
    [InlineData(0.135f, "Loading map (14%)")]
    [InlineData(0.45f, "Loading map (45%)")]
    [InlineData(1f, "Loading map (100%)")]
    public void LoadProgressRoundsHalvesToEven(float progress, string text) => Assert.Equal(text, UIManager.LoadingProgressText(progress));
}
