using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using static Gloomvale.Scenes.UiBuild;

namespace Gloomvale.Scenes;

// The in-match HUD and the end-of-match screen of the main scene.
public static partial class MainScene
{
    public const string HudRootName = "UI_Mobile";
    public static readonly string[] ModeButtonNames = ["InteractButton", "ThrowButton", "KillButton", "TrapButton", "FlyButton"];

    /// <summary>What the yellow bar under the torch button is and what the key does to it.</summary>
    public const string BatteryLabel = "Torch battery - F refills";

    private static void BuildHud(UIManager ui)
    {
        SceneObject canvas = Canvas("GameCanvas", 10);
        RectTransform game = Fill(canvas.transform, "GameUI");
        ui.gameUI = Group(game, false);
        game.gameObject.AddComponent<VerticalLayoutGroup>().enabled = false;
        ui.ingameVerticalLayoutGroup = game.gameObject.AddComponent<LayoutGroupPositionFix>();

        RectTransform mobile = Fill(game, HudRootName);
        ui.gameMobileUI = mobile.gameObject;
        RectTransform look = Box(mobile, "TouchField", 480f, 0f, 960f, 1080f);
        Paint(look, new Color(0f, 0f, 0f, 0f));
        ui.touchField = look.gameObject.AddComponent<PointerTouchField>();
        RectTransform stick = Box(mobile, "MoveJoystick", -480f, 0f, 960f, 1080f);
        Paint(stick, new Color(0f, 0f, 0f, 0f));
        ui.moveJoystick = stick.gameObject.AddComponent<FloatingJoystick>();

        InteractButton[] modes = new InteractButton[ModeButtonNames.Length];
        string[] captions = ["Use", "Throw", "Kill", "Trap", "Fly"];
        for (int i = 0; i < modes.Length; i++)
        {
            RectTransform b = Box(mobile, ModeButtonNames[i], -140f - (i % 2) * 170f, 180f + (i / 2) * 170f, 150f, 150f, new Vector2(1f, 0f));
            Image img = Paint(b, new Color(0.3f, 0.08f, 0.07f, 0.85f));
            modes[i] = b.gameObject.AddComponent<InteractButton>();
            modes[i].targetGraphic = img;
            modes[i].buttonType = (InteractButtonHelper.ButtonType)i;
            b.gameObject.AddComponent<InteractButtonHelper>().buttonType = (InteractButtonHelper.ButtonType)i;
            Label(b, ModeButtonNames[i] + "Label", 0f, 0f, 150f, 150f, captions[i], 30);
            b.gameObject.SetActive(i == 0);
        }
        (ui.interactButton, ui.throwButton, ui.killButton, ui.trapButton, ui.flyButton) = (modes[0], modes[1], modes[2], modes[3], modes[4]);
        ui.crawlButton = Field(mobile, "CrawlButton", -140f, 700f, "Crawl");
        ui.crouchBtn = Field(mobile, "CrouchButton", -310f, 700f, "Crouch");
        ui.crouchBtn.OnPointerDownEvent += _ => UIManager.RaiseCrouch();
        ui.dyingStateButton = Field(mobile, "DyingStateButton", 0f, 300f, "Give up");
        ui.dyingStateButton.gameObject.SetActive(false);
        // Giving up is no touch control: it shows whatever plays.
        ui.dyingStateButton.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;

        // The hotbar: two slots tagged "InventoryItem", each with its icon (child 0) and frame (child 1).
        RectTransform hotbar = Box(game, "Hotbar", 0f, 90f, 360f, 150f, new Vector2(0.5f, 0f));
        Image[] icons = new Image[2];
        for (int i = 0; i < 2; i++)
        {
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            RectTransform slot = Box(hotbar, "Slot" + n, -90f + i * 180f, 0f, 150f, 150f);
            slot.gameObject.tag = "InventoryItem";
            // Clear but hit by the pointer: while a press lifts the icon the slot itself must be under the finger,
            // or a tap on a slot never selects its item.
            Paint(slot, new Color(0f, 0f, 0f, 0f));
            RectTransform icon = Box(slot, "Slot" + n + "Icon", 0f, 0f, 120f, 120f);
            icons[i] = Paint(icon, Color.white);
            icons[i].enabled = false;
            icon.gameObject.AddComponent<Merrowby.Items.SlotDragHandler>().slotIndex = i;
            Paint(Box(slot, "Slot" + n + "Frame", 0f, 0f, 150f, 150f), new Color(1f, 1f, 1f, 0.25f), raycast: false);
        }
        ui.inventory!.itemImgs = icons;
        ui.inventory.itemSprites = new Sprite?[14];

        ui.aliveUI = Fill(game, "AliveUI").gameObject;
        RectTransform dot = Box(game, "Dot", 0f, 0f, 15f, 15f);
        Paint(dot, new Color(1f, 1f, 1f, 0.8f), raycast: false);
        ui.dotAnimator = dot.gameObject.AddComponent<DotAnimator>();
        RectTransform interactImg = Box(game, "InteractImage", 0f, -80f, 64f, 64f);
        ui.interactImg = Paint(interactImg, Color.white, raycast: false);
        interactImg.gameObject.SetActive(false);
        RectTransform holdFrame = Box(game, "HoldGauge", 0f, -160f, 90f, 90f);
        ui.holdFillImage = Paint(Box(holdFrame, "HoldFill", 0f, 0f, 90f, 90f), Ink, raycast: false);
        ui.holdFillImage.type = Image.Type.Filled;
        holdFrame.gameObject.SetActive(false);

        RectTransform hint = Box(game, "HintText", 0f, 300f, 1400f, 70f);
        Text hintText = hint.gameObject.AddComponent<Text>();
        hintText.fontSize = 38;
        hintText.alignment = TextAnchor.MiddleCenter;
        hintText.color = Ink;
        hintText.supportRichText = false;
        hintText.raycastTarget = false;
        ui.animatorHintUI = hint.gameObject.AddComponent<HintAnimator>();

        ui.playerLeftParent = Box(game, "PlayerLeftParent", -620f, 380f, 600f, 200f);
        ui.playerFoundItemParent = Box(game, "PlayerFoundItemParent", 620f, 380f, 600f, 200f);
        ui.playerLeftPrefab = FeedTemplate(game, "PlayerLeftTemplate", "left the match");
        // The handler writes "Found" and the item; the line adds them after its own text.
        ui.playerFoundItemPrefab = FeedTemplate(game, "PlayerFoundItemTemplate", string.Empty);

        RectTransform banner = Box(game, "AchievementBanner", 306f, 300f, 560f, 90f, new Vector2(1f, 0.5f));
        Paint(banner, Panel, raycast: false);
        AchievementAnimator achievement = banner.gameObject.AddComponent<AchievementAnimator>();
        achievement.achievementText = Label(banner, "AchievementText", 0f, 0f, 520f, 80f, string.Empty, 32);
        ui.achievementAnimator = achievement;

        // Buttons along the top.
        ui.buttonMapUI = Button(game, "MapButton", -90f, -70f, 110f, 90f, "Map", UIManager.OnMapClick, new Vector2(1f, 1f)).gameObject;
        ui.buttonMicUI = Button(game, "MicButton", -210f, -70f, 110f, 90f, "Mic", () => { }, new Vector2(1f, 1f)).gameObject;
        ui.micImage = ui.buttonMicUI.GetComponent<Image>();
        ui.buttonChatUI = Button(game, "ChatButton", -330f, -70f, 110f, 90f, "Chat", UIManager.OnChatClick, new Vector2(1f, 1f)).gameObject;
        ui.chatImage = ui.buttonChatUI.GetComponent<Image>();
        ui.buttonMuteUI = Button(game, "PeopleButton", -450f, -70f, 110f, 90f, "People", UIManager.OnMuteClick, new Vector2(1f, 1f)).gameObject;
        ui.peopleImage = ui.buttonMuteUI.GetComponent<Image>();
        ui.chatSprite = Pixel("ChatIcon", Blood);
        ui.muteSprite = Pixel("PeopleIcon", Blood);
        ui.closeSprite = Pixel("CloseIcon", Dim);
        ui.micOn = Pixel("MicOn", Color.green);
        ui.micOff = Pixel("MicOff", Blood);
        ui.chatImage!.sprite = ui.chatSprite;
        ui.peopleImage!.sprite = ui.muteSprite;
        ui.buttonSettingsUI = Button(game, "PauseButton", 90f, -70f, 110f, 90f, "II", UIManager.OnEscapeClick, new Vector2(0f, 1f)).gameObject;
        ui.flashlightBtn = Button(game, "FlashlightButton", -90f, -200f, 110f, 90f, "Torch", UIManager.OnFlashlightClick, new Vector2(1f, 1f)).gameObject;
        RectTransform batteryFrame = Box(game, "FlashlightBatteryFrame", -90f, -270f, 110f, 20f, new Vector2(1f, 1f));
        Paint(batteryFrame, FieldColor, raycast: false);
        ui.flashlightBatteryProgressbar = Paint(Box(batteryFrame, "FlashlightBattery", 0f, 0f, 110f, 20f), Color.yellow, raycast: false);
        ui.flashlightBatteryProgressbar.type = Image.Type.Filled;
        ui.flashlightBatteryProgressbar.fillMethod = Image.FillMethod.Horizontal;
        // Beside the bar and shown with it, so the bar is never a bare yellow strip.
        Label(batteryFrame, "FlashlightBatteryLabel", -(55f + 10f + 140f), 0f, 280f, 30f, BatteryLabel, 20, TextAnchor.MiddleRight).color = Dim;
        ui.pingMS = Label(game, "PingText", 250f, -70f, 200f, 50f, string.Empty, 28, TextAnchor.MiddleLeft, new Vector2(0f, 1f));
        ui.reportGameSessionButton = Button(game, "ReportGameSessionButton", 250f, -130f, 200f, 50f, "Report", () => { }, new Vector2(0f, 1f)).gameObject;
        ui.reportGameSessionButton.SetActive(false);

        RectTransform stats = Box(game, "MatchStats", 200f, -300f, 360f, 200f, new Vector2(0f, 1f));
        ui.matchPartsFound = Label(stats, "MatchPartsFound", 0f, 75f, 360f, 44f, "Parts found: 0", 26, TextAnchor.MiddleLeft);
        ui.matchPartsFixed = Label(stats, "MatchPartsFixed", 0f, 25f, 360f, 44f, "Parts fixed: 0", 26, TextAnchor.MiddleLeft);
        ui.matchSurvivorsKilled = Label(stats, "MatchSurvivorsKilled", 0f, -25f, 360f, 44f, "Survivors killed: 0", 26, TextAnchor.MiddleLeft);
        ui.matchPapersFound = Label(stats, "MatchPapersFound", 0f, -75f, 360f, 44f, "Papers found: 0", 26, TextAnchor.MiddleLeft);

        RectTransform car = Box(game, "CarPartsUI", 0f, -80f, 800f, 70f, new Vector2(0.5f, 1f));
        ui.carPartsUI = car.gameObject;
        ui.wheelsAmountTxt = Counter(car, "Wheels", -300f, "0/4");
        ui.batteriesAmountTxt = Counter(car, "Batteries", -100f, "0/1");
        ui.fuelAmountTxt = Counter(car, "Fuel", 100f, "0/1");
        ui.keysAmountTxt = Counter(car, "Keys", 300f, "0/1");
        car.gameObject.SetActive(false);

        ui.escapeHint = Label(game, "EscapeHint", 0f, 200f, 1200f, 60f, string.Empty, 32);
        RectTransform pre = Box(game, "PreGameUI", 0f, 200f, 900f, 160f);
        Paint(pre, Panel, raycast: false);
        ui.preGameUI = pre.gameObject;
        ui.waitingForPlayersText = Label(pre, "WaitingForPlayersText", 0f, 0f, 860f, 80f, "Waiting for players: ", 38);
        pre.gameObject.SetActive(false);
        ui.chatUI = Box(game, "ChatUI", -600f, -200f, 600f, 400f).gameObject;
        ui.chatUI.SetActive(false);
        ui.chatListView = Box(ui.chatUI.transform, "ChatList", 0f, 0f, 580f, 380f).gameObject;
        ui.talkingListView = Box(game, "TalkingList", -800f, 0f, 300f, 300f).gameObject;
        ChatPanels.Build(ui, Pixel("VolumeOn", Color.green), Pixel("VolumeOff", Blood));
        // Bottom left, clear of the hotbar in the middle and the mode buttons on the right.
        Text pcHints = Label(game, "PcHints", 40f, 52f, 720f, 64f, "WASD move - mouse look - E use - C crouch - F torch - 1 2 slot - Q throw - Esc pause", 22, TextAnchor.MiddleLeft, new Vector2(0f, 0f));
        pcHints.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        ui.pcHintsUI = pcHints.gameObject;
        // On the desktop the touch controls are hidden; the use button's key stands under the crosshair instead.
        SceneObject usePrompt = Label(game, "UsePrompt", 0f, -60f, 300f, 44f, "E  Use", 30).gameObject;
        usePrompt.SetActive(false);
        TouchControlsGroup touch = mobile.gameObject.AddComponent<TouchControlsGroup>();
        touch.mirrored = ui.interactButton!.gameObject;
        touch.prompt = usePrompt;
        ui.flashlightBtn!.AddComponent<TouchControlsGroup>();
        RectTransform playersPanel = Box(game, "PlayersPanel", 0f, 0f, 800f, 600f);
        Paint(playersPanel, Panel, raycast: false);
        RectTransform playersContent = Box(playersPanel, "PlayersList", 0f, 0f, 760f, 560f);
        playersContent.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 6f;
        DynamicPlayersListView players = playersContent.gameObject.AddComponent<DynamicPlayersListView>();
        players.parentTr = playersPanel;
        players.listItemPrefab = PlayerRowTemplate(playersPanel);
        ui.playersListView = players;
        playersPanel.gameObject.SetActive(false);
        ui.inspectUI = Fill(game, "InspectUI").gameObject;
        ui.inspectUI.SetActive(false);
        // The dying panel: a caption over the countdown bar, shown by its own canvas group.
        RectTransform dying = Box(game, "DyingUI", 0f, 100f, 900f, 140f);
        CanvasGroup dyingGroup = Group(dying, false);
        Label(dying, "DyingCaption", 0f, 30f, 900f, 70f, "You are dying", 48);
        Image dyingBar = Paint(Box(dying, "DyingBar", 0f, -40f, 700f, 24f), Blood, raycast: false);
        dyingBar.type = Image.Type.Filled;
        dyingBar.fillMethod = Image.FillMethod.Horizontal;
        DyingUI countdown = dying.gameObject.AddComponent<DyingUI>();
        countdown.progressBar = dyingBar;
        countdown.canvasGroup = dyingGroup;
        ui.dyingUI = dying.gameObject;
        // What a map's match writes: its objective, the chat feed, the survival countdown and the start splash.
        ui.objectiveText = Label(game, "Objective", 560f, -150f, 900f, 45f, string.Empty, 27, TextAnchor.MiddleLeft, new Vector2(0f, 1f));
        ui.feedText = Label(game, "Feed", 560f, -495f, 900f, 150f, string.Empty, 27, TextAnchor.UpperLeft, new Vector2(0f, 1f));
        ui.feedText.gameObject.AddComponent<HudFeed>().text = ui.feedText;
        Text winTimer = Label(game, "PlayerWinTimer", 0f, -135f, 300f, 60f, "00:00", 40, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f));
        ui.playerWinTimer = winTimer.gameObject.AddComponent<PlayerWinTimer>();
        ui.playerWinTimer.timeText = winTimer;
        winTimer.gameObject.SetActive(false);
        ui.gameStartedUI = Splash(game);
        ui.inGameConnectionIssueUI = Label(game, "InGameConnectionIssue", 0f, -440f, 800f, 50f, "Connection issue", 28).gameObject;
        ui.inGameConnectionIssueUI.SetActive(false);

        // The pause menu.
        RectTransform pause = Fill(game, "PauseUI");
        Paint(pause, new Color(0f, 0f, 0f, 0.7f));
        ui.pauseUI = pause.gameObject;
        Label(pause, "PauseTitle", 0f, 200f, 800f, 100f, "PAUSED", 72);
        Button(pause, "ResumeButton", 0f, 20f, 420f, 96f, "Resume", UIManager.OnEscapeClick);
        Button(pause, "QuitGameButton", 0f, -110f, 420f, 96f, "Quit match", UIManager.OnQuitClick);
        pause.gameObject.SetActive(false);

        // The fuse-combination dialog: seven switches in order, save and cancel.
        RectTransform fuse = Fill(game, "FuseCombinationDialog");
        fuse.gameObject.AddComponent<CanvasGroup>();
        Paint(fuse, new Color(0f, 0f, 0f, 0.6f));
        ui.fuseCombinationDialog = fuse.gameObject.AddComponent<ModalWindowManager>();
        RectTransform switches = Box(fuse, "FuseSwitches", 0f, 60f, 1260f, 160f);
        FuseButton fuseButton = switches.gameObject.AddComponent<FuseButton>();
        for (int i = 0; i < 7; i++)
        {
            int index = i;
            Button(switches, "FuseSwitch" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), -540f + i * 180f, 0f, 150f, 150f, string.Empty, () => fuseButton.OnButtonClick(index), color: Color.red);
        }
        // The switches exist only now: the dialog's images are its seven switches, in order.
        fuseButton.images = [.. switches.GetComponentsInChildren<Image>(true).Where(i => i.gameObject != switches.gameObject)];
        Button(fuse, "FuseSave", -160f, -140f, 260f, 80f, "Save", fuseButton.OnSaveCombination);
        Button(fuse, "FuseCancel", 160f, -140f, 260f, 80f, "Cancel", fuseButton.OnCancelCombination);

        RectTransform effects = Fill(canvas.transform, "Effects");
        ui.bloodSplatterImage = Paint(Fill(effects, "BloodSplatter"), new Color(0.5f, 0f, 0f, 0.4f), raycast: false);
        ui.bloodSplatterImage.gameObject.SetActive(false);
        ui.blindedScreenImage = Paint(Fill(effects, "BlindedScreen"), new Color(1f, 1f, 1f, 0f), raycast: false);
        ui.blindedScreenImage.gameObject.SetActive(false);
        SceneObject fadeCanvas = Canvas("ScreenFadeCanvas", 80);
        // The fade only darkens: the pause button and the back key under it stay usable.
        ui.screenFade = Paint(Fill(fadeCanvas.transform, "ScreenFade"), Color.black, raycast: false);
        ui.screenFade.gameObject.SetActive(false);
    }

    /// <summary>The start splash: the goal, then the difficulty, over the whole HUD; hidden until a match starts.</summary>
    private static GameStartedUI Splash(Transform parent)
    {
        RectTransform splash = Fill(parent, "GameStartedUI");
        CanvasGroup group = splash.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        GameStartedUI ui = splash.gameObject.AddComponent<GameStartedUI>();
        ui.canvasGroup = group;
        RectTransform goal = Fill(splash, "GameModeContent");
        ui.gameModeContent = goal.gameObject.AddComponent<CanvasGroup>();
        ui.gameModeTitle = Label(goal, "GameModeTitle", 0f, 60f, 1350f, 135f, string.Empty, 96);
        ui.gameModeTitle.color = new Color(0.85f, 0.1f, 0.08f, 1f);
        RectTransform difficulty = Fill(splash, "DifficultyPanel");
        ui.difficultyPanel = difficulty.gameObject.AddComponent<CanvasGroup>();
        ui.difficultyPanel.alpha = 0f;
        ui.difficultyText = Label(difficulty, "DifficultyName", 0f, -45f, 900f, 90f, string.Empty, 60);
        return ui;
    }

    private static BaseFixedTouchField Field(Transform parent, string name, float x, float y, string caption)
    {
        RectTransform b = Box(parent, name, x, y, 150f, 110f, new Vector2(1f, 0f));
        Paint(b, new Color(0.2f, 0.2f, 0.25f, 0.8f));
        Label(b, name + "Label", 0f, 0f, 150f, 110f, caption, 26);
        return b.gameObject.AddComponent<BaseFixedTouchField>();
    }

    private static Text Counter(Transform parent, string name, float x, string text)
    {
        RectTransform counter = Box(parent, name + "Counter", x, 0f, 180f, 64f);
        Paint(counter, Panel, raycast: false);
        Label(counter, name + "Caption", -40f, 0f, 100f, 60f, name, 22);
        return Label(counter, name + "AmountTxt", 55f, 0f, 80f, 60f, text, 30);
    }

    private static SceneObject FeedTemplate(Transform parent, string name, string secondary)
    {
        RectTransform line = Box(parent, name, 0f, 0f, 600f, 50f);
        Text t = line.gameObject.AddComponent<Text>();
        t.fontSize = 28;
        t.color = Ink;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        t.supportRichText = false;
        Label(line, name + "Item", 120f, 0f, 400f, 50f, secondary, 28, TextAnchor.MiddleLeft);
        line.gameObject.AddComponent<CanvasGroup>();
        line.gameObject.AddComponent<UIFadeDown>();
        line.gameObject.SetActive(false);
        return line.gameObject;
    }

    private static SceneObject PlayerRowTemplate(Transform parent)
    {
        RectTransform row = Box(parent, "PlayerRowTemplate", 0f, 0f, 740f, 70f);
        RectTransform icon = Box(row, "PlayerRowIconHolder", -330f, 0f, 60f, 60f);
        Paint(Box(icon, DynamicPlayersListView.MUTE, 0f, 0f, 60f, 60f), Ink, raycast: false);
        Label(row, "PlayerName", -60f, 0f, 420f, 60f, string.Empty, 30, TextAnchor.MiddleLeft);
        RectTransform mute = Box(row, "PlayerMuteButton", 200f, 0f, 110f, 60f);
        mute.gameObject.AddComponent<MutePlayerButton>().targetGraphic = Paint(mute, FieldColor);
        RectTransform kick = Box(row, "PlayerKickButton", 300f, 0f, 80f, 60f);
        kick.gameObject.AddComponent<KickButton>().targetGraphic = Paint(kick, Blood);
        RectTransform friend = Box(row, "PlayerFriendButton", 370f, 0f, 60f, 60f);
        friend.gameObject.AddComponent<SendFriendRequestButton>().targetGraphic = Paint(friend, FieldColor);
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    private static void BuildEndOfMatch(UIManager ui)
    {
        SceneObject canvas = Canvas("GameOverCanvas", 40);
        RectTransform over = Fill(canvas.transform, "GameOverUI");
        Paint(over, new Color(0.02f, 0.02f, 0.03f, 0.96f));
        ui.gameOverUI = Group(over, false);
        ui.matchSummaryTxt = Label(over, "MatchSummaryTxt", 0f, 420f, 1200f, 100f, "Match summary", 64);
        EndMatchContent content = over.gameObject.AddComponent<EndMatchContent>();
        content.bg = Paint(Box(over, "EndMatchBackground", 0f, 0f, 10f, 10f), new Color(1f, 1f, 1f, 0f), raycast: false);
        content.escapeAIContent = EndPanel(over, "EscapeAIContent", ["Escaped", "Parts fixed", "Time survived"], [EndMatchBreakdownValue.ValueType.MatchWon, EndMatchBreakdownValue.ValueType.PartsFixed, EndMatchBreakdownValue.ValueType.TimeSurvived]);
        content.escapePVPContent = EndPanel(over, "EscapePVPContent", ["Escaped", "Parts fixed", "Survived"], [EndMatchBreakdownValue.ValueType.MatchWon, EndMatchBreakdownValue.ValueType.PartsFixed, EndMatchBreakdownValue.ValueType.Survived]);
        content.survivalContent = EndPanel(over, "SurvivalContent", ["Survived", "Time survived"], [EndMatchBreakdownValue.ValueType.Survived, EndMatchBreakdownValue.ValueType.TimeSurvived]);
        content.killerContent = EndPanel(over, "KillerContent", ["Won", "Survivors killed"], [EndMatchBreakdownValue.ValueType.MatchWon, EndMatchBreakdownValue.ValueType.SurvivorsKilled]);
        content.SetEndMatchContentType(EndMatchContent.EndMatchType.escapeAI);
        Label(over, "TotalXPCaption", -150f, -300f, 300f, 60f, "Experience", 32);
        Label(over, "TotalXPValue", 150f, -300f, 300f, 60f, string.Empty, 32).gameObject.AddComponent<EndMatchBreakdownValue>().valueType = EndMatchBreakdownValue.ValueType.TotalXP;
        Button(over, "GameOverClose", 0f, -420f, 360f, 90f, "Continue", UIManager.CloseGameOver);
        ui.endMatchContent = content;

        RectTransform frame = Fill(canvas.transform, "EndingSceneFrame");
        Paint(frame, Color.black);
        ui.endingScene = Fill(frame, "EndingScene").gameObject.AddComponent<VideoPlayer>();
        Button(frame, "SkipEndingButton", -140f, 80f, 220f, 80f, "Skip", UIManager.SkipEndingCutscene, new Vector2(1f, 0f));
        frame.gameObject.SetActive(false);
    }

    private static SceneObject EndPanel(Transform parent, string name, string[] captions, EndMatchBreakdownValue.ValueType[] kinds)
    {
        RectTransform panel = Box(parent, name, 0f, 40f, 1000f, 500f);
        for (int i = 0; i < captions.Length; i++)
        {
            float y = 180f - i * 90f;
            Label(panel, name + "Caption" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), -200f, y, 500f, 70f, captions[i], 34, TextAnchor.MiddleLeft);
            Text value = Label(panel, name + "Value" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 300f, y, 300f, 70f, "0", 34);
            value.gameObject.AddComponent<EndMatchBreakdownValue>().valueType = kinds[i];
        }
        return panel.gameObject;
    }
}
