using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.match;

/// <summary>An offline training room on the school, created from the menu, through the in-process room server.</summary>
public sealed class SchoolFromTheMenuTests
{
    [Fact]
    public void TheSurvivorStandsInTheSpawnAreaInFogWithTheFlashlightAndTheSplashFades()
    {
        using var f = new MenuFixture();
        StartTraining(f);

        var gm = (GameManagerSchool)GameManager.Instance!;
        Transform area = gm.survivorsSpawnPoints!.Cast<Transform>()
            .First(a => a.Cast<Transform>().Any(p => Vector3.Distance(p.position, gm.playerController!.transform.position) < 0.5f));
        Assert.NotNull(area);
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        Assert.True(UIManager.FlashlightBatteryBar is { } bar && bar.gameObject.activeInHierarchy);
        GameStartedUI splash = f.Ui.gameStartedUI!;
        Assert.True(f.Host.StepUntil(() => !splash.Running, 4.5f));
        Assert.Equal(0f, splash.canvasGroup!.alpha);
    }

    /// <summary>
    /// Offline training has no one to wait for: its form offers one player, so "Create" with the defaults starts the
    /// match; the count stays choosable, and a LAN room server's form keeps its own default.
    /// </summary>
    [Fact]
    public void OfflineTrainingCreatedWithTheFormsDefaultsStartsAtOnceAndTheCountStaysChoosable()
    {
        using var f = new MenuFixture();
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HostButton");
        Assert.True(f.Until(() => MenuFixture.Shown(f.Ui.localMultiplayerBottomList)), "the LAN room list is shown");
        HorizontalSelectorManager players = f.Ui.maxPlayersLocalSelector!;
        Assert.Equal(players.defaultValue, players.currentValue);
        UIManager.OnEnableLocalServerClick(true);
        f.Host.StepSeconds(1f);

        f.Host.ClickControl("OfflineButton");
        Assert.True(f.Until(() => MenuFixture.Shown(f.Ui.localMultiplayerBottomList)), "the offline room list is shown");
        Assert.Equal(0, players.currentValue);
        f.Host.ClickControl("MaxPlayersSelectorNext");
        Assert.Equal(1, players.currentValue);
        f.Host.ClickControl("MaxPlayersSelectorPrev");
        Assert.Equal(0, players.currentValue);

        f.Host.ClickControl("CreateRoomButton");
        f.Host.StepSeconds(0.5f);
        f.Host.ClickControl("SchoolLevel0Finish");
        Assert.True(f.Until(() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController), "the room of one starts: " + UIManager.WaitingForPlayersTextValue);
    }

    [Fact]
    public void TheMatchShowsTheMainScenesHudOnlyAndItsControlsDriveTheSurvivor()
    {
        using var f = new MenuFixture();
        StartTraining(f);

        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Canvas>(), c => c.gameObject.name == "MatchHud");
        Transform game = f.Ui.gameUI!.transform;
        Assert.All(new[] { f.Ui.gameStartedUI!.transform, f.Ui.feedText!.transform, f.Ui.objectiveText!.transform, f.Ui.playerWinTimer!.transform, f.Ui.flashlightBtn!.transform },
            t => Assert.True(t.IsChildOf(game), t.gameObject.name + " sits on the main HUD"));
        Assert.True(f.Ui.gameMobileUI!.activeInHierarchy);
        Assert.True(f.Ui.flashlightBtn.activeInHierarchy);

        PlayerController player = GameManager.Instance!.playerController!;
        f.Host.ClickControl("CrouchButton");
        Assert.True(f.Host.StepUntil(() => player.InputY < -0.99f, 2f));

        // The main HUD's torch button is the one that blinks the survivor's flashlight.
        FlashlightProgressBar torch = GameManager.Instance.playerManager!.localPlayerFlashlight!;
        int blinks = torch.blinks;
        f.Host.ClickControl("FlashlightButton");
        Assert.Equal(blinks + 1, torch.blinks);
    }

    [Fact]
    public void OnTheDesktopTheKeysCrouchAndWorkTheTorchAndTheLockedMouseTurnsTheViewUntilThePause()
    {
        using var f = new MenuFixture();
        StartTraining(f);
        PlayerController player = GameManager.Instance!.playerController!;
        FlashlightProgressBar torch = GameManager.Instance.playerManager!.localPlayerFlashlight!;

        f.Host.KeyTap(KeyCode.C);
        Assert.True(f.Host.StepUntil(() => player.InputY < -0.99f, 2f));
        int blinks = torch.blinks;
        f.Host.KeyTap(KeyCode.F);
        Assert.Equal(blinks + 1, torch.blinks);

        // With a mouse the cursor is locked and hidden while the match is played, no button held.
        f.Host.MouseMove(new Vector2(400f, 300f));
        f.Host.StepFrames(3);
        Assert.True(Input.cursorLocked);
        Assert.False(Cursor.visible);
        float yaw = player.transform.eulerAngles.y;
        for (int i = 0; i < 10; i++)
        {
            f.Host.MouseMove(new Vector2(400f + 20f * (i + 1), 300f));
            f.Host.StepFrames(1);
        }
        f.Host.StepFrames(30);
        Assert.True(Mathf.Abs(Mathf.DeltaAngle(yaw, player.transform.eulerAngles.y)) > 1f, "the view turned");

        // The pause menu frees the pointer; its Resume locks it again.
        f.Host.PressBack();
        f.Host.StepFrames(3);
        Assert.True(f.Ui.pauseUI!.activeInHierarchy, "the pause menu is up");
        Assert.False(Input.cursorLocked);
        Assert.True(Cursor.visible);
        f.Host.ClickControl("ResumeButton");
        f.Host.StepFrames(3);
        Assert.False(f.Ui.pauseUI!.activeInHierarchy, "the pause menu is gone");
        Assert.True(Input.cursorLocked);
    }

    /// <summary>
    /// The same 200 pixels of mouse motion, given at once or spread over frames, in the frame right after the lock
    /// took (the pointer's motion before it moved the pointer) or well after it, right after a Resume: the view turns
    /// by the same angle each time, the sensitivity's degrees per pixel.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(10, 1, false)]
    [InlineData(1, 20, false)]
    [InlineData(7, 20, false)]
    [InlineData(1, 1, true)]
    [InlineData(5, 1, true)]
    public void TheSameMouseMotionTurnsTheViewTheSameAngleWhateverFrameItStartsIn(int frames, int framesLocked, bool afterResume)
    {
        using var f = new MenuFixture();
        StartTraining(f);
        PlayerController player = GameManager.Instance!.playerController!;
        Vector2 at = new(600f, 400f);
        f.Host.MouseMove(at);
        f.Host.StepFrames(framesLocked);
        Assert.True(Input.cursorLocked);
        if (afterResume)
        {
            f.Host.StepFrames(2);
            f.Host.PressBack();
            f.Host.StepFrames(2);
            Assert.False(Input.cursorLocked);
            f.Host.ClickControl("ResumeButton");
        }
        float yaw = player.transform.eulerAngles.y;
        for (int i = 1; i <= frames; i++)
        {
            f.Host.MouseMove(at + new Vector2(200f * i / frames, 0f));
            f.Host.StepFrames(1);
        }
        // The look's filter hands the motion on over a few frames.
        f.Host.StepFrames(60);
        float expected = 200f * SettingsManager.HorizontalSensitivity / 1_000_000f;
        Assert.Equal(expected, Mathf.DeltaAngle(yaw, player.transform.eulerAngles.y), 1);
    }

    [Fact]
    public void AHotbarSlotIsUnderTheFingerWhileItsIconIsLifted()
    {
        using var f = new MenuFixture();
        StartTraining(f);
        var hits = new List<RaycastResult>();
        for (int i = 0; i < 2; i++)
        {
            SceneObject slot = SceneObject.Find("Slot" + i)!;
            // A press lifts the icon out of the raycast; what the finger is over then decides select or drop.
            SceneObject icon = slot.transform.GetChild(0).gameObject;
            CanvasGroup lifted = icon.GetComponent<CanvasGroup>() ?? icon.AddComponent<CanvasGroup>();
            lifted.blocksRaycasts = false;
            UiSystem.RaycastAll(new Vector2(slot.transform.position.x, slot.transform.position.y), hits);
            Assert.Contains(hits, h => ReferenceEquals(h.gameObject, slot));
            lifted.blocksRaycasts = true;
        }
    }

    [Fact]
    public void TheTorchsBarIsLabelledBesideItWithoutCoveringAnotherControlAndFRefillsIt()
    {
        using var f = new MenuFixture();
        StartTraining(f);
        Image bar = UIManager.FlashlightBatteryBar!;
        RectTransform label = UiDump.Find("FlashlightBatteryLabel")!;
        Assert.True(label.gameObject.activeInHierarchy, "the label is shown with the bar");
        Assert.Contains("battery", label.GetComponent<Text>()!.text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("F", label.GetComponent<Text>()!.text, StringComparison.Ordinal);

        UiSystem.PrepareFrame();
        Rect own = label.screenRect;
        Assert.True(own.xMin >= 0f && own.yMin >= 0f && own.xMax <= Screen.width && own.yMax <= Screen.height, "inside the screen: " + own);
        // Nothing the player presses or reads on the HUD lies under it.
        Transform game = f.Ui.gameUI!.transform;
        foreach (Graphic g in game.GetComponentsInChildren<Graphic>())
        {
            if (!g.gameObject.activeInHierarchy || g.transform.IsChildOf(label) || g.transform == label.parent) continue;
            // Empty texts and see-through touch areas show nothing there.
            if ((g is Text t && t.text.Length == 0) || g.color.a * g.effectiveAlpha <= 0.01f) continue;
            Rect other = ((RectTransform)g.transform).screenRect;
            bool overlaps = other.xMin < own.xMax && own.xMin < other.xMax && other.yMin < own.yMax && own.yMin < other.yMax;
            Assert.False(overlaps, g.gameObject.name + " at " + other + " lies under the label at " + own);
        }

        // F does what the label says: the bar fills again and the beam ends on.
        FlashlightProgressBar torch = GameManager.Instance!.playerManager!.localPlayerFlashlight!;
        f.Host.StepSeconds(3f);
        Assert.True(bar.fillAmount < 0.95f, "the battery drains");
        f.Host.KeyTap(KeyCode.F);
        Assert.True(f.Host.StepUntil(() => !torch.blinking, 2f));
        Assert.Equal(1f, bar.fillAmount, 0.05f);
        Assert.True(torch.BeamOn);
    }

    private static void StartTraining(MenuFixture f)
    {
        f.ToLanRoomList();
        f.Ui.roomNameField!.text = "Training";
        // One player: the room starts as soon as its creator is in.
        f.Ui.maxPlayersLocalSelector!.SetValue(0);
        f.Host.ClickControl("CreateRoomButton");
        f.Host.StepSeconds(0.5f);
        f.Host.ClickControl("SchoolLevel0Finish");
        Assert.True(f.Until(() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController), "the one-player room starts: " + GameManager.Instance?.players.Count + " players, "
            + UIManager.WaitingForPlayersTextValue + ", started " + GameManager.Instance?.gameHasStarted + " | "
            + string.Join(" | ", f.Host.Log?.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).Take(8) ?? []));
    }
}
