/*
 * Drives the in-match HUD through static entry points that look up the current UIManager in
 * Instance; most of them do nothing while it or the widget they need is missing. ReloadGameUI puts
 * panels, buttons and icons into their starting state, and game code then changes them one call at
 * a time. Car-part counts are kept in private integers, whereas the match statistics exist only as
 * label text that is read back before each raise. The fuse cooldown and the blinding flash run on
 * after their call returns, through a delayed Invoke and a coroutine. MoveInput and LookAxis work
 * the other way round: callers read them, and touch and desktop input are added together.
 */
using System.Collections;
using System.Globalization;
using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// What match code calls of the HUD: showing it, the counters and statistics labels, the toasts and feed
// lines, the fuse dialog, the torch hooks, the ping and session read-outs, the buttons and touch read-outs.
public partial class UIManager
{
    public CanvasGroup? gameUI;
    public SceneObject? gameMobileUI;
    public LayoutGroupPositionFix? ingameVerticalLayoutGroup;
    public SceneObject? aliveUI;
    public SceneObject? preGameUI;
    public SceneObject? pauseUI;
    public SceneObject? carPartsUI;
    public SceneObject? chatUI;
    public SceneObject? pcHintsUI;
    public SceneObject? buttonMapUI;
    public SceneObject? buttonMicUI;
    public SceneObject? buttonChatUI;
    public SceneObject? buttonMuteUI;
    public SceneObject? buttonSettingsUI;
    public SceneObject? flashlightBtn;
    public InteractButton? interactButton;
    public InteractButton? throwButton;
    public InteractButton? killButton;
    public InteractButton? trapButton;
    public InteractButton? flyButton;
    public BaseFixedTouchField? crawlButton;
    public ItemCooldown? cooldownTrap;
    public ItemCooldown? cooldownKill;
    public ItemCooldown? cooldownFly;
    public ItemCooldown? cooldownInteract;
    public BaseFixedTouchField? crouchBtn;
    public BaseFixedTouchField? dyingStateButton;
    public FloatingJoystick? moveJoystick;
    public PointerTouchField? touchField;
    public SceneObject? inspectUI;
    public Image? flashlightBatteryProgressbar;
    public Text? pingMS;
    public SceneObject? reportGameSessionButton;
    /// <summary>
    /// Written by SetCurrentGameSessionId; empty when there is no session or the id does not have
    /// the expected shape.
    /// </summary>
    public string currentGameSessionText = string.Empty;
    /// <summary>
    /// The statistics labels double as storage: Raise parses the current number out of the text, so
    /// anything else that writes to them must keep the same prefix.
    /// </summary>
    public Text? matchPartsFound;
    public Text? matchPartsFixed;
    public Text? matchSurvivorsKilled;
    public Text? matchPapersFound;
    /// <summary>
    /// Each of these four labels needs a parent of its own, because Count hides the parent when its
    /// part is complete; with a shared parent the first full counter would hide the others.
    /// </summary>
    public Text? wheelsAmountTxt;
    public Text? batteriesAmountTxt;
    public Text? fuelAmountTxt;
    public Text? keysAmountTxt;
    public Image? micImage;
    public Image? chatImage;
    public Image? peopleImage;
    public Sprite? micOn;
    public Sprite? micOff;
    /// <summary>
    /// Replaces the chat or people icon while that button's panel is open.
    /// </summary>
    public Sprite? closeSprite;
    public SceneObject? dyingUI;
    public HintAnimator? animatorHintUI;
    public SceneObject? playerLeftPrefab;
    public Transform? playerLeftParent;
    public SceneObject? playerFoundItemPrefab;
    public Transform? playerFoundItemParent;
    public PlayerWinTimer? playerWinTimer;
    public Text? objectiveText;
    public Text? feedText;
    public DynamicPlayersListView? playersListView;
    public SceneObject? talkingListView;
    public SceneObject? chatListView;
    public Text? waitingForPlayersText;
    public Text? escapeHint;
    public Merrowby.Items.Inventory? inventory;
    public Image? interactImg;
    public Sprite? defaultInteractSprite;
    public Image? holdFillImage;
    public DotAnimator? dotAnimator;
    public AchievementAnimator? achievementAnimator;

    // Counters the car-part operations raise; the map's game manager owns them once it exists.
    private int wheels, batteries, fuel, keys;

    /// <summary>
    /// Hiding works through the canvas group, so the HUD objects stay active. The interactable and
    /// blocksRaycasts flags have to follow the alpha, or an invisible HUD would still catch
    /// touches. The layout is refreshed only on showing.
    /// </summary>
    public static void SetGameUIActive(bool on)
    {
        UIManager? ui = Instance;
        if (ui?.gameUI is not { } g) return;
        g.alpha = on ? 1f : 0f;
        g.interactable = on;
        g.blocksRaycasts = on;
        if (on) ui.ingameVerticalLayoutGroup?.UpdateLayout();
    }

    /// <summary>
    /// With modifyInteractUI false the interact button keeps its present state, which lets a caller
    /// show the HUD without bringing up a button that has nothing to act on.
    /// </summary>
    public static void SetMainGameUIActive(bool value, bool modifyInteractUI)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.gameMobileUI?.SetActive(value);
        foreach (Transform frame in ui.SlotFrames()) frame.gameObject.SetActive(value);
        if (modifyInteractUI) ui.interactButton?.gameObject.SetActive(value);
    }

    /// <summary>
    /// A slot's frame is the parent of its item image. Without an inventory the sequence is empty,
    /// and images that are unassigned or have no parent are skipped, so callers can loop without
    /// checks.
    /// </summary>
    private IEnumerable<Transform> SlotFrames()
    {
        if (inventory is null) yield break;
        foreach (Image img in inventory.itemImgs)
        {
            if (img is not null && img.transform.parent is { } frame) yield return frame;
        }
    }

    public static void SetActiveGameButtonsUI(bool on)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        // The bar's parent is switched rather than the bar, so whatever surrounds the bar goes
        // with it.
        ui.flashlightBatteryProgressbar?.transform.parent?.gameObject.SetActive(on);
        foreach (SceneObject? b in new[] { ui.flashlightBtn, ui.buttonSettingsUI, ui.buttonMapUI, ui.buttonMicUI, ui.buttonChatUI, ui.buttonMuteUI }) b?.SetActive(on);
    }

    /// <summary>Shows or hides the match statistics labels; outside a match (the dressing room) they mean nothing.</summary>
    public static void SetActiveMatchStats(bool on) => Instance?.matchPartsFound?.transform.parent?.gameObject.SetActive(on);

    /// <summary>The map's game manager starts: the HUD is reset.</summary>
    public static void ReloadGameUI()
    {
        UIManager? ui = Instance;
        if (ui is null)
        {
            // The only reset step that does not need a UIManager.
            SetActiveFlashlightButton(false);
            return;
        }
        if (ui.bgUIMusic is not null) ui.bgUIMusic.gameObject.SetActive(false);
        if (ui.GetComponent<AudioListener>() is { } listener) listener.enabled = false;
        // The menu's slideshow rests behind the match; the unload starts it again.
        ui.bgMenuUI?.DisableBG();
        // A trap cooldown of the last match must not cover the next one's button.
        ui.cooldownTrap?.StopCooldownUpdate();
        foreach (Transform frame in ui.SlotFrames()) frame.gameObject.SetActive(true);
        ui.inspectUI?.SetActive(false);
        GameManager.Instance?.SetMapActive(false);
        ui.chatUI?.SetActive(false);
        ui.interactButton?.gameObject.SetActive(false);
        ui.killButton?.gameObject.SetActive(false);
        ui.throwButton?.gameObject.SetActive(false);
        SetActiveFlashlightButton(false);
        // Chat and player list have just been closed, so their buttons must go back to the closed
        // icons; otherwise they would show the close sprite over a hidden panel.
        if (ui.chatImage is not null) ui.chatImage.sprite = ui.chatSprite;
        ui.playersListView?.parentTr?.gameObject.SetActive(false);
        if (ui.peopleImage is not null) ui.peopleImage.sprite = ui.muteSprite;
        ReloadCarInfo();
        ClearMatchLines(ui);
        // Passing false keeps the interact button hidden, as set above.
        SetMainGameUIActive(true, false);
    }

    /// <summary>
    /// Brings back the counters that Count hid when they were full. Only visibility changes here;
    /// numbers and texts are the business of ResetCarCounters.
    /// </summary>
    public static void ReloadCarInfo()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        foreach (Text? t in new[] { ui.wheelsAmountTxt, ui.batteriesAmountTxt, ui.fuelAmountTxt, ui.keysAmountTxt }) t?.transform.parent?.gameObject.SetActive(true);
    }

    /// <summary>
    /// Unlike most entry points, this one and the three below need a live UIManager, since they
    /// pass a reference to one of its fields.
    /// </summary>
    public static void WheelFixed() => Count(ref Instance!.wheels, Instance.wheelsAmountTxt, 4);

    public static void CarBatteryFixed() => Count(ref Instance!.batteries, Instance.batteriesAmountTxt, 1);

    public static void FuelFilled() => Count(ref Instance!.fuel, Instance.fuelAmountTxt, 1);

    public static void KeysPut() => Count(ref Instance!.keys, Instance.keysAmountTxt, 1);

    // The counter hides once it is full.
    private static void Count(ref int field, Text? label, int of)
    {
        // Raised before the label check, so the count stays right even when no label is assigned.
        field++;
        if (label is null) return;
        label.text = field.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);
        // For wheels, the third call gives 3/4 and the label stays; the fourth gives 4, which is
        // above 3, so the parent is hidden. Later calls keep it hidden.
        if (field > of - 1) label.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Fields and texts are reset together because Count writes the label from the field: resetting
    /// only the text would let the old count reappear at the next part. Hidden counters stay hidden
    /// until ReloadCarInfo.
    /// </summary>
    private static void ResetCarCounters()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.wheels = ui.batteries = ui.fuel = ui.keys = 0;
        if (ui.wheelsAmountTxt is not null) ui.wheelsAmountTxt.text = "0/4";
        if (ui.batteriesAmountTxt is not null) ui.batteriesAmountTxt.text = "0/1";
        if (ui.fuelAmountTxt is not null) ui.fuelAmountTxt.text = "0/1";
        if (ui.keysAmountTxt is not null) ui.keysAmountTxt.text = "0/1";
    }

    /// <summary>
    /// These prefixes must match the ones passed to Raise letter for letter, or the next raise will
    /// not find its number.
    /// </summary>
    public static void ResetFoundStats()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (ui.matchPartsFound is not null) ui.matchPartsFound.text = "Parts found: 0";
        if (ui.matchPartsFixed is not null) ui.matchPartsFixed.text = "Parts fixed: 0";
        if (ui.matchSurvivorsKilled is not null) ui.matchSurvivorsKilled.text = "Survivors killed: 0";
        if (ui.matchPapersFound is not null) ui.matchPapersFound.text = "Papers found: 0";
    }

    /// <summary>Adds one to a player statistic in the cloud (the account client sets this).</summary>
    public static Action<string>? UpdateUserStatsValue;

    public static void UpdatePartsFound() => Raise("partsFound", Instance?.matchPartsFound, "Parts found: ");

    public static void UpdatePartsFixed() => Raise("partsFixed", Instance?.matchPartsFixed, "Parts fixed: ");

    public static void UpdateSurvivorsKilled() => Raise("survivorsKilled", Instance?.matchSurvivorsKilled, "Survivors killed: ");

    /// <summary>
    /// The cloud statistic is raised first and does not depend on the label, so it counts even when
    /// there is no HUD to show it.
    /// </summary>
    private static void Raise(string statistic, Text? label, string prefix)
    {
        UpdateUserStatsValue?.Invoke(statistic);
        if (label is null) return;
        // "Parts found: 3" leaves "3" and becomes "Parts found: 4". If the prefix is missing or
        // the rest is no number, n is 0 and the label starts again at 1.
        string rest = label.text.StartsWith(prefix, StringComparison.Ordinal) ? label.text[prefix.Length..] : string.Empty;
        _ = int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
        label.text = prefix + (n + 1).ToString(CultureInfo.InvariantCulture);
    }

    // Feed lines: a copy of the template that drifts down and fades, then removes itself.
    public static void DisplayPlayerHasLeft(string username)
    {
        // In a match the line joins the chat feed under the objective.
        if (GameManager.Instance is not null && Instance?.feedText?.GetComponent<HudFeed>() is { } feed) feed.AddLine(ChatFilter.Filter(username ?? string.Empty).output + " has left");
        else Feed(Instance?.playerLeftPrefab, Instance?.playerLeftParent, username ?? string.Empty, string.Empty);
    }

    public static void DisplayPlayerFoundItem(string username, string item) => Feed(Instance?.playerFoundItemPrefab, Instance?.playerFoundItemParent, username, item);

    /// <summary>
    /// Both texts are filtered here, so callers pass names as they are. Nothing is shown unless
    /// both template and parent are assigned, and a template without UIFadeDown gets one added to
    /// its copy.
    /// </summary>
    private static void Feed(SceneObject? template, Transform? parent, string username, string item)
    {
        if (template is null || parent is null) return;
        SceneObject line = Instantiate(template, parent);
        UIFadeDown fade = line.GetComponent<UIFadeDown>() ?? line.AddComponent<UIFadeDown>();
        fade.FadeOut(ChatFilter.Filter(username ?? string.Empty).output, ChatFilter.Filter(item ?? string.Empty).output);
    }

    /// <summary>The server's termination notice: the match timer shows the time left and appears.</summary>
    public static void SetTerminationTimer(int milliseconds)
    {
        // The second test catches a timer whose object has been destroyed although the reference
        // is not null.
        if (Instance?.playerWinTimer is not { } timer || !timer) return;
        timer.TerminationNoticeTimer(milliseconds);
        timer.gameObject.SetActive(true);
    }

    // The fuse box.
    public static void ShowFuseCombinationDialog()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (ui.fuseBoxCooldown)
        {
            ShowHint("1 minute cooldown", 1);
            return;
        }
        // Locked only after the cooldown check, so a refused attempt does not hold the player.
        // CloseFuseCombinationDialog is the counterpart that releases the lock.
        if (GameManager.Instance is { } gm) gm.movementLocked = true;
        RaiseShowFuseCombinationDialog();
        ui.fuseCombinationDialog?.ModalWindowIn();
    }

    public static void CloseFuseCombinationDialog()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (GameManager.Instance is { } gm) gm.movementLocked = false;
        ui.fuseCombinationDialog?.ModalWindowOut();
    }

    public static void SetFuseBoxCooldown(int seconds)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.fuseBoxCooldown = true;
        // A new cooldown replaces the running one. With 60 seconds set at 0 and again at 40, the
        // box opens at 100; without the cancel, the first call would end it at 60.
        ui.CancelInvoke(nameof(FuseboxCooldownExpire));
        ui.Invoke(nameof(FuseboxCooldownExpire), seconds);
    }

    /// <summary>
    /// Started by name through Invoke, so it must keep taking no parameters.
    /// </summary>
    public void FuseboxCooldownExpire() => fuseBoxCooldown = false;

    // Connection read-outs.

    /// <summary>The ping label: green below 100 ms, yellow to 149, red from 150; implausible values above 99000 are ignored.</summary>
    public static void UpdatePing(int milliseconds)
    {
        if (milliseconds > 99000 || Instance?.pingMS is not { } label) return;
        label.text = milliseconds.ToString(CultureInfo.InvariantCulture) + " ms";
        label.color = milliseconds < 100 ? Color.green : milliseconds < 150 ? Color.yellow : Color.red;
    }

    /// <summary>
    /// Empties the text and leaves the object active, so the next UpdatePing shows again by itself.
    /// </summary>
    public static void HidePing()
    {
        if (Instance?.pingMS is { } label) label.text = string.Empty;
    }

    public static void SetCurrentGameSessionId(string gameSessionId)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (string.IsNullOrEmpty(gameSessionId))
        {
            ui.currentGameSessionText = string.Empty;
            ui.reportGameSessionButton?.SetActive(false);
            if (ui.reportGameSessionButton?.GetComponent<ReportGameSessionButton>() is { } none) none.gameSessionId = string.Empty;
            return;
        }
        // "north::game/a1/b2" gives region "north", the text before the double colon, and session
        // "b2", the third piece between slashes. An id without the double colon or with fewer than
        // three pieces gives an empty text.
        int sep = gameSessionId.IndexOf("::", StringComparison.Ordinal);
        string[] parts = gameSessionId.Split('/');
        ui.currentGameSessionText = sep >= 0 && parts.Length > 2 ? "region: " + gameSessionId[..sep] + "\nsessionId: " + parts[2] : string.Empty;
        ui.reportGameSessionButton?.SetActive(true);
        if (ui.reportGameSessionButton?.GetComponent<ReportGameSessionButton>() is { } report) report.gameSessionId = ui.currentGameSessionText;
    }

    // Dying and effects.
    public static void ShowDyingScreen(bool dying)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.aliveUI?.SetActive(!dying);
        // The match starts the countdown itself when the player goes down (a second start would drain it twice);
        // leaving the dying state stops and hides it here.
        if (LocalDyingBar is { } bar)
        {
            if (!dying) bar.ShowDyingUI(false);
        }
        else
        {
            // Without a countdown bar nothing else here handles the panel, so it is switched
            // directly in both directions.
            ui.dyingUI?.SetActive(dying);
        }
        ui.dyingStateButton?.gameObject.SetActive(dying);
    }

    /// <summary>The local player's dying countdown bar, when the HUD's dying panel carries one.</summary>
    public static DyingUI? LocalDyingBar => Instance?.dyingUI?.GetComponent<DyingUI>();

    public static void PauseDyingBar() => LocalDyingBar?.PauseBar();

    public static void ResumeDyingBar() => LocalDyingBar?.ResumeBar();

    public static void ShowBlindedScreen()
    {
        UIManager? ui = Instance;
        if (ui?.blindedScreenImage is null) return;
        ui.StartCoroutine(ui.IBlinded());
    }

    /// <summary>
    /// Relies on ShowBlindedScreen having checked the image. Full white holds for 1.5 seconds, then
    /// alpha falls by the frame time, which takes about one more second whatever the frame rate.
    /// </summary>
    private IEnumerator IBlinded()
    {
        Image img = blindedScreenImage!;
        img.gameObject.SetActive(true);
        img.color = Color.white;
        yield return new WaitForSeconds(1.5f);
        float a = 1f;
        while (a >= 0f)
        {
            img.color = new Color(1f, 1f, 1f, a);
            a -= Time.deltaTime;
            yield return null;
        }
    }

    // Buttons.
    public static void OnMapClick()
    {
        UIManager? ui = Instance;
        if (ui is null || ui.pauseUI is { activeSelf: true } || GameManager.Instance is not { } gm) return;
        // A survivor whose controller is disabled cannot toggle the map; with no survivor
        // controller the click goes through.
        if (gm.playerController is { } survivor && survivor && !survivor.enabled) return;
        // Read once and used for both camera and map, so the two change together.
        bool open = !gm.IsMapActive;
        gm.mapCamera?.SetActive(open);
        gm.SetMapActive(open);
    }

    /// <summary>
    /// Chat and player list exclude each other: each click handler first closes the other panel and
    /// resets its icon, then toggles its own.
    /// </summary>
    public static void OnChatClick()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.playersListView?.parentTr?.gameObject.SetActive(false);
        if (ui.peopleImage is not null) ui.peopleImage.sprite = ui.muteSprite;
        // The state before the click, so icon and panel both take the opposite of it.
        bool open = ui.chatUI is { activeSelf: true };
        if (ui.chatImage is not null) ui.chatImage.sprite = open ? ui.chatSprite : ui.closeSprite;
        ui.chatUI?.SetActive(!open);
    }

    public static void OnMuteClick()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.chatUI?.SetActive(false);
        if (ui.chatImage is not null) ui.chatImage.sprite = ui.chatSprite;
        Transform? panel = ui.playersListView?.parentTr;
        bool open = panel is not null && panel.gameObject.activeSelf;
        if (ui.peopleImage is not null) ui.peopleImage.sprite = open ? ui.muteSprite : ui.closeSprite;
        panel?.gameObject.SetActive(!open);
    }

    /// <summary>
    /// Sets the player list instead of toggling it and swaps it with the PC hints; chat panel and
    /// icons are left alone.
    /// </summary>
    public static void OnMuteClick(bool value)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.pcHintsUI?.SetActive(!value);
        ui.playersListView?.parentTr?.gameObject.SetActive(value);
    }

    /// <summary>The move joystick's direction plus the keyboard axes.</summary>
    public static Vector2 MoveInput
    {
        get
        {
            // A missing or destroyed joystick counts as zero, leaving the keys. The sum is not
            // normalised: stick (1, 0) plus a right key of 1 reads (2, 0).
            Vector2 stick = Instance?.moveJoystick is { } mine && mine ? mine.Direction : Vector2.zero;
            return stick + new Vector2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
        }
    }

    /// <summary>The look pads' movement this frame, plus the locked mouse's motion in pixels.</summary>
    public static Vector2 LookAxis
    {
        get
        {
            // A missing or destroyed touch field adds nothing, so only the mouse counts then.
            Vector2 look = Instance?.touchField is { } mine && mine ? mine.DeltaPosition : Vector2.zero;
            return look + DesktopLook.MouseDelta;
        }
    }
}
