/*
 * Builds the in-match HUD and the end-of-match screen and fills the UI manager with references to
 * their parts. AddHudActions puts button handlers into a dictionary under action names, and both
 * build methods hand such a dictionary to Screens.Build, which returns the built screen. From
 * there the work is lookup by name: Find gives an object, Get a component on it, and Add puts a
 * new behaviour on it. These lookups can give null, so a name missing from the screen leaves a
 * field null or skips a block of wiring. BuildHud expects ui.inventory to be set before it runs,
 * and some steps read fields bound earlier in the same method.
 */
using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

// The in-match HUD and the end-of-match screen of the main scene: laid out in hud.screen and endmatch.screen, the
// behaviours and the UI manager's fields bound here by name.
public static partial class MainScene
{
    /// <summary>
    /// Used twice in BuildHud, for the object kept as gameMobileUI and for the TouchControlsGroup
    /// put on it, so the object in hud.screen must carry this exact name.
    /// </summary>
    public const string HudRootName = "UI_Mobile";
    /// <summary>
    /// BuildHud looks up these same five buttons by literal strings, so a renamed button has to
    /// change here, there and in hud.screen together.
    /// </summary>
    public static readonly string[] ModeButtonNames = ["InteractButton", "ThrowButton", "KillButton", "TrapButton", "FlyButton"];

    /// <summary>What the yellow bar under the torch button is and what the key does to it.</summary>
    public const string BatteryLabel = "Torch battery - F refills";

    /// <summary>What the HUD's and the end screen's buttons do, by the names their files give the actions.</summary>
    private static void AddHudActions(Dictionary<string, Action> actions)
    {
        // The keys must match the action names written in the screen files. Setting through the
        // indexer replaces an entry already stored under the same key, where Add would throw.
        actions["OnMapClick"] = UIManager.OnMapClick;
        actions["OnChatClick"] = UIManager.OnChatClick;
        actions["OnMuteClick"] = UIManager.OnMuteClick;
        actions["OnEscapeClick"] = UIManager.OnEscapeClick;
        actions["OnFlashlightClick"] = UIManager.OnFlashlightClick;
        actions["OnQuitClick"] = UIManager.OnQuitClick;
        actions["CloseGameOver"] = UIManager.CloseGameOver;
        actions["SkipEndingCutscene"] = UIManager.SkipEndingCutscene;
        // The inspect panel is looked up when the button is pressed, not when this dictionary is
        // filled, so the panel may be made later. With no panel the press does nothing.
        actions["ReadJournal"] = () => WorldUi.InspectPanel?.ReadJournal();
        actions["CancelReadingJournal"] = () => WorldUi.InspectPanel?.CancelReadingJournal();
    }

    private static void BuildHud(UIManager ui, Dictionary<string, Action> actions)
    {
        BuiltScreen s = Screens.Build("hud", null, actions);
        UiTheme look = Screens.Theme;
        ui.gameUI = s.Get<CanvasGroup>("GameUI");
        // The column is switched off as soon as it is added, so it does not lay out the children
        // of GameUI. The position fix then goes on the same object.
        if (s.Add<VerticalLayoutGroup>("GameUI") is { } column) column.enabled = false;
        ui.ingameVerticalLayoutGroup = s.Add<LayoutGroupPositionFix>("GameUI");

        ui.gameMobileUI = s.Find(HudRootName);
        HudEditor.LinkRealControls(s);
        ui.touchField = s.Add<PointerTouchField>("TouchField");
        ui.moveJoystick = s.Add<FloatingJoystick>("MoveJoystick");
        ui.interactButton = s.Get<InteractButton>("InteractButton");
        ui.throwButton = s.Get<InteractButton>("ThrowButton");
        ui.killButton = s.Get<InteractButton>("KillButton");
        ui.trapButton = s.Get<InteractButton>("TrapButton");
        ui.flyButton = s.Get<InteractButton>("FlyButton");
        // Four of the five mode buttons have a cooldown object of their own, named after the
        // button. ThrowButton gets none here.
        ui.cooldownInteract = s.Add<ItemCooldown>("InteractButtonCooldown");
        ui.cooldownKill = s.Add<ItemCooldown>("KillButtonCooldown");
        ui.cooldownTrap = s.Add<ItemCooldown>("TrapButtonCooldown");
        ui.cooldownFly = s.Add<ItemCooldown>("FlyButtonCooldown");
        ui.crawlButton = s.Add<BaseFixedTouchField>("CrawlButton");
        ui.crouchBtn = s.Add<BaseFixedTouchField>("CrouchButton");
        // Crouching is wired straight to the press event of the component just added, not through
        // the actions dictionary. The event's data is not needed and is dropped.
        if (ui.crouchBtn is not null) ui.crouchBtn.OnPointerDownEvent += _ => UIManager.RaiseCrouch();
        ui.dyingStateButton = s.Add<BaseFixedTouchField>("DyingStateButton");
        // Giving up is no touch control: it shows whatever plays.
        if (s.Add<CanvasGroup>("DyingStateButton") is { } giveUp) giveUp.ignoreParentGroups = true;

        Image?[] icons = new Image?[2];
        for (int i = 0; i < icons.Length; i++)
        {
            // The invariant culture keeps the digit plain whatever the player's language, so the
            // names come out as Slot0Icon and Slot1Icon.
            string icon = "Slot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Icon";
            icons[i] = s.Get<Image>(icon);
            if (s.Add<Merrowby.Items.SlotDragHandler>(icon) is { } drag) drag.slotIndex = i;
        }
        // Missing icons are left out, so positions in itemImgs agree with the drag handlers'
        // slotIndex as long as both icons exist. The ! does no check at run time: the inventory
        // must already be there.
        ui.inventory!.itemImgs = [.. icons.Where(i => i is not null).Cast<Image>()];
        ui.inventory.itemSprites = new Sprite?[14];

        ui.aliveUI = s.Find("AliveUI");
        ui.dotAnimator = s.Add<DotAnimator>("Dot");
        ui.interactImg = s.Get<Image>("InteractImage");
        ui.holdFillImage = s.Get<Image>("HoldFill");
        ui.animatorHintUI = s.Add<HintAnimator>("HintText");

        ui.playerLeftParent = s.Find("PlayerLeftParent")?.transform;
        ui.playerFoundItemParent = s.Find("PlayerFoundItemParent")?.transform;
        // The fades go on the templates themselves, so a line cloned from one brings its own fade
        // along.
        s.Add<UIFadeDown>("PlayerLeftTemplate");
        s.Add<UIFadeDown>("PlayerFoundItemTemplate");
        ui.playerLeftPrefab = s.Find("PlayerLeftTemplate");
        // The handler writes "Found" and the item; the line adds them after its own text.
        ui.playerFoundItemPrefab = s.Find("PlayerFoundItemTemplate");

        // The banner's text is set before the manager gets the banner. Without an
        // AchievementBanner object, achievementAnimator is left as it was.
        if (s.Add<AchievementAnimator>("AchievementBanner") is { } achievement)
        {
            achievement.achievementText = s.Get<Text>("AchievementText");
            ui.achievementAnimator = achievement;
        }

        ui.buttonMapUI = s.Find("MapButton");
        ui.buttonMicUI = s.Find("MicButton");
        ui.micImage = s.Get<Image>("MicButton");
        ui.buttonChatUI = s.Find("ChatButton");
        ui.chatImage = s.Get<Image>("ChatButton");
        ui.buttonMuteUI = s.Find("PeopleButton");
        ui.peopleImage = s.Get<Image>("PeopleButton");
        // These pictures take their colours from the theme by role, so a change of theme colour
        // reaches them without an edit here.
        ui.chatSprite = Screens.Swatch("ChatIcon", look.Colour("accent"));
        ui.muteSprite = Screens.Swatch("PeopleIcon", look.Colour("accent"));
        ui.closeSprite = Screens.Swatch("CloseIcon", look.Colour("dimmed"));
        ui.micOn = Screens.Swatch("MicOn", look.Colour("live"));
        ui.micOff = Screens.Swatch("MicOff", look.Colour("accent"));
        // The chat and people buttons get their first picture here. The microphone image is bound
        // above but gets no sprite in this method.
        if (ui.chatImage is not null) ui.chatImage.sprite = ui.chatSprite;
        if (ui.peopleImage is not null) ui.peopleImage.sprite = ui.muteSprite;
        ui.buttonSettingsUI = s.Find("PauseButton");
        ui.flashlightBtn = s.Find("FlashlightButton");
        ui.flashlightBatteryProgressbar = s.Get<Image>("FlashlightBattery");
        ui.pingMS = s.Get<Text>("PingText");
        ui.reportGameSessionButton = s.Find("ReportGameSessionButton");

        ui.matchPartsFound = s.Get<Text>("MatchPartsFound");
        ui.matchPartsFixed = s.Get<Text>("MatchPartsFixed");
        ui.matchSurvivorsKilled = s.Get<Text>("MatchSurvivorsKilled");
        ui.matchPapersFound = s.Get<Text>("MatchPapersFound");

        ui.carPartsUI = s.Find("CarPartsUI");
        ui.wheelsAmountTxt = s.Get<Text>("WheelsAmountTxt");
        ui.batteriesAmountTxt = s.Get<Text>("BatteriesAmountTxt");
        ui.fuelAmountTxt = s.Get<Text>("FuelAmountTxt");
        ui.keysAmountTxt = s.Get<Text>("KeysAmountTxt");

        ui.escapeHint = s.Get<Text>("EscapeHint");
        ui.preGameUI = s.Find("PreGameUI");
        ui.waitingForPlayersText = s.Get<Text>("WaitingForPlayersText");
        ui.chatUI = s.Find("ChatUI");
        ui.chatListView = s.Find("ChatList");
        ui.talkingListView = s.Find("TalkingList");
        // ChatPanels receives the manager and not the built screen, so this call stays below the
        // chat and talking fields. Moved above them, it would get a manager on which they are not
        // yet set.
        ChatPanels.Build(ui, Screens.Swatch("VolumeOn", look.Colour("live")), Screens.Swatch("VolumeOff", look.Colour("accent")));
        ui.pcHintsUI = s.Find("PcHints");
        if (s.Add<TouchControlsGroup>(HudRootName) is { } touch)
        {
            // Reads ui.interactButton, bound near the top of this method, so this block must stay
            // after it. If that button is missing, mirrored is null.
            touch.mirrored = ui.interactButton?.gameObject;
            touch.prompt = s.Find("UsePrompt");
        }
        // A second group sits on the torch button alone, with neither a mirrored object nor a
        // prompt.
        s.Add<TouchControlsGroup>("FlashlightButton");
        if (s.Add<DynamicPlayersListView>("PlayersList") is { } players)
        {
            players.parentTr = s.Find("PlayersPanel")?.transform;
            players.listItemPrefab = s.Find("PlayerRowTemplate");
            ui.playersListView = players;
        }
        if (s.Add<InspectUI>("InspectUI") is { } inspect)
        {
            inspect.readButton = s.Find("ReadButton");
            inspect.journalContent = s.Get<Text>("JournalContent");
        }
        // The panel takes drags that turn what is held up; a tap on it is a tap on that thing (a box's lid).
        s.Add<LookAreaTapThrough>("InspectUI");
        ui.inspectUI = s.Find("InspectUI");
        if (s.Add<DyingUI>("DyingUI") is { } countdown)
        {
            countdown.progressBar = s.Get<Image>("DyingBar");
            countdown.canvasGroup = s.Get<CanvasGroup>("DyingUI");
            // The manager keeps the object here, not the DyingUI component, and it is set only if
            // the component could be added.
            ui.dyingUI = countdown.gameObject;
        }

        ui.objectiveText = s.Get<Text>("Objective");
        ui.feedText = s.Get<Text>("Feed");
        // The feed behaviour writes to the same Text that the manager holds as feedText.
        if (s.Add<HudFeed>("Feed") is { } feed) feed.text = ui.feedText;
        if (s.Add<PlayerWinTimer>("PlayerWinTimer") is { } timer)
        {
            timer.timeText = s.Get<Text>("PlayerWinTimer");
            ui.playerWinTimer = timer;
        }
        if (s.Add<GameStartedUI>("GameStartedUI") is { } splash)
        {
            splash.canvasGroup = s.Get<CanvasGroup>("GameStartedUI");
            splash.gameModeContent = s.Get<CanvasGroup>("GameModeContent");
            splash.gameModeTitle = s.Get<Text>("GameModeTitle");
            splash.difficultyPanel = s.Get<CanvasGroup>("DifficultyPanel");
            splash.difficultyText = s.Get<Text>("DifficultyName");
            ui.gameStartedUI = splash;
        }
        ui.inGameConnectionIssueUI = s.Find("InGameConnectionIssue");
        ui.pauseUI = s.Find("PauseUI");

        ui.fuseCombinationDialog = s.Get<ModalWindowManager>("FuseCombinationDialog");
        if (s.Add<FuseButton>("FuseSwitches") is { } fuses)
        {
            var images = new List<Image>();
            for (int i = 0; i < 7; i++)
            {
                // Each handler needs its own copy of the number. A for loop has one i for all its
                // passes, so without the copy every switch would report 7 once the loop has ended.
                int index = i;
                string name = "FuseSwitch" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                s.OnClick(name, () => fuses.OnButtonClick(index));
                if (s.Get<Image>(name) is { } image) images.Add(image);
            }
            // The dialog's images are its seven switches, in order.
            fuses.images = [.. images];
            // Save and cancel are wired after the build because their handlers belong to the
            // FuseButton just added, which did not exist when the actions were passed to
            // Screens.Build.
            s.OnClick("FuseSave", fuses.OnSaveCombination);
            s.OnClick("FuseCancel", fuses.OnCancelCombination);
        }

        ui.bloodSplatterImage = s.Get<Image>("BloodSplatter");
        ui.blindedScreenImage = s.Get<Image>("BlindedScreen");
        ui.screenFade = s.Get<Image>("ScreenFade");
    }

    private static void BuildEndOfMatch(UIManager ui, Dictionary<string, Action> actions)
    {
        BuiltScreen s = Screens.Build("endmatch", null, actions);
        // EndMatchScreen does the binding of this screen from the manager and the built screen.
        // The ending's video player is added here afterwards.
        EndMatchScreen.Build(ui, s);
        ui.endingScene = s.Add<VideoPlayer>("EndingScene");
    }
}
