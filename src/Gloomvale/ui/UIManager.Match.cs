/*
 * Gives match code static calls for changing the HUD, so that it needs no reference to the UI
 * object. Nearly all of them look up Instance at the moment of the call and pass the request to
 * one widget; with no UI or no such widget they do nothing, and queries answer false, null or
 * empty. Where a bare "&& x" follows a null pattern, it asks the engine whether the object is
 * still alive, since a destroyed one is not a null reference. Torch calls go through GameManager
 * to the local player, mostly once the match has started.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// What the match calls of the HUD beyond the operations of the HUD file: the waiting text, the pre-game panel,
// the microphone, the players and talking lists, the torch, the start splash, the objective, feed and escape lines.
// Every map's match shows the main scene's HUD; a map loaded without the main scene runs with no HUD at all.
public partial class UIManager
{
    /// <summary>Remote survivor templates by character index, set by the map scene.</summary>
    public static SceneObject[] ClientPlayerPrefabs { get; set; } = [];

    /// <summary>
    /// Static, so a subscriber stays attached across matches until it removes itself. Only this
    /// class can raise the event, which is why RaiseCrouch exists.
    /// </summary>
    public static event Action? CrouchPressed;

    internal static void RaiseCrouch() => CrouchPressed?.Invoke();

    private static Text? WaitingText => Instance?.waitingForPlayersText;

    /// <summary>
    /// Reads the object's own switch; it can be true while a parent is hidden.
    /// </summary>
    public static bool WaitingForPlayersTextActive => WaitingText is { } t && t.gameObject.activeSelf;

    public static string WaitingForPlayersTextValue => WaitingText?.text ?? string.Empty;

    public static void SetWaitingForPlayersTextActive(bool value)
    {
        WaitingText?.gameObject.SetActive(value);
    }

    public static void SetWaitingForPlayersText(string text)
    {
        if (WaitingText is { } t) t.text = text;
        // Logged even with no HUD, so the waiting state can be followed in a run without the main
        // scene.
        Log.Info(text);
    }

    public static void SetPreGameUIActive(bool value) => Instance?.preGameUI?.SetActive(value);

    public static void ShowMic() => SetMicInput(true);

    public static void HideMic() => SetMicInput(false);

    /// <summary>
    /// Changes only whether the button takes input; its look is left alone. A button without a
    /// CanvasGroup is skipped.
    /// </summary>
    private static void SetMicInput(bool on)
    {
        if (Instance?.buttonMicUI?.GetComponent<CanvasGroup>() is not { } g) return;
        g.blocksRaycasts = on;
        g.interactable = on;
    }

    /// <summary>
    /// The icon and the talking list are handled apart, so either works when the other is missing.
    /// The player's own row is added as unmuted and local.
    /// </summary>
    public static void MicOn()
    {
        if (Instance is { micImage: { } img } ui) img.sprite = ui.micOn;
        if (GameManager.Instance?.playerManager is { } me && me) AddTalkingListItem(me.id, me.username, false, true);
    }

    public static void MicOff()
    {
        if (Instance is { micImage: { } img } ui) img.sprite = ui.micOff;
        // The row is made inactive rather than removed.
        if (GameManager.Instance?.playerManager is { } me && me) SetTalkingListItemActive(me.id, false, false);
    }

    /// <summary>At the end of this frame: the scroll view's vertical position, and its layout rebuilt at once.</summary>
    public static void ApplyChatScrollPosition(ScrollRect scrollView, float position)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        // A coroutine needs a live UI object to run on; without one the scroll is applied at once.
        if (Instance is { } ui) ui.StartCoroutine(ScrollAtEndOfFrame(scrollView, position));
        else Scroll(scrollView, position);
    }

    private static System.Collections.IEnumerator ScrollAtEndOfFrame(ScrollRect scrollView, float position)
    {
        // Waiting for the end of the frame lets rows added during this frame be in place before
        // the position is set.
        yield return WaitForEndOfFrame.Instance;
        // The view may have been destroyed during the wait, so it is tested again before use.
        if (scrollView) Scroll(scrollView, position);
    }

    private static void Scroll(ScrollRect scrollView, float position)
    {
        // A normalized position: 1 is the top of the content and 0 the bottom.
        scrollView.verticalNormalizedPosition = position;
        if (scrollView.content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    /// <summary>
    /// The component is looked up on each call, so nothing stale is kept when the UI is replaced.
    /// </summary>
    public static DynamicChatListView? ChatList => Instance?.chatListView?.GetComponent<DynamicChatListView>();

    public static DynamicTalkingListView? TalkingList => Instance?.talkingListView?.GetComponent<DynamicTalkingListView>();

    public static void UpdateTalkingListItem(int id, bool muted) => TalkingList?.UpdateListItem(id, muted);

    public static void StartTrapCooldown(int seconds) => Instance?.cooldownTrap?.StartCooldown(seconds);

    public static void StartKillCooldown(int seconds) => Instance?.cooldownKill?.StartCooldown(seconds);

    public static void StartFlyCooldown(int seconds) => Instance?.cooldownFly?.StartCooldown(seconds);

    public static void StartInteractCooldown(int seconds) => Instance?.cooldownInteract?.StartCooldown(seconds);

    public static void StopInteractCooldown() => Instance?.cooldownInteract?.StopCooldownUpdate();

    /// <summary>
    /// With no UI or no widget this is false, so a missing HUD never reports a cooldown.
    /// </summary>
    public static bool IsKillCooldown => Instance?.cooldownKill is { Running: true };

    public static bool IsFlyCooldown => Instance?.cooldownFly is { Running: true };

    public static bool IsInteractCooldown => Instance?.cooldownInteract is { Running: true };

    public static bool KillButtonShown => Instance?.killButton is { } b && b.gameObject.activeSelf;

    public static void ShowKillButton() => Instance?.killButton?.gameObject.SetActive(true);

    public static void HideKillButton() => Instance?.killButton?.gameObject.SetActive(false);

    /// <summary>The monster's trap and fly buttons (a friendly ghost and the statue have neither).</summary>
    public static void SetMonsterButtons(bool trap, bool fly)
    {
        // Both buttons are set on every call: (true, false) shows the trap button and also hides
        // the fly button.
        Instance?.trapButton?.gameObject.SetActive(trap);
        Instance?.flyButton?.gameObject.SetActive(fly);
    }

    /// <summary>A monster neither crawls (unless it is the crawler) nor crouches.</summary>
    public static void HideSurvivorOnlyButtons()
    {
        Instance?.crawlButton?.gameObject.SetActive(false);
        Instance?.crouchBtn?.gameObject.SetActive(false);
    }

    public static void EnableHotbar() => SetHotbar(true);

    public static void DisableHotbar() => SetHotbar(false);

    private static void SetHotbar(bool on)
    {
        if (Instance is not { } ui) return;
        // Only the slot frames are switched here; the inventory is not told.
        foreach (Transform frame in ui.SlotFrames()) frame.gameObject.SetActive(on);
    }

    public static void AddPlayerListItem(int id, string identityId, string username)
    {
        // The name is escaped for the log line only; the list receives it as given.
        Log.Info("Players list: " + id.ToString(CultureInfo.InvariantCulture) + " " + LogText.Escape(username));
        Instance?.playersListView?.AddListItem(id, identityId, username);
    }

    public static void RemovePlayerListItem(int id) => Instance?.playersListView?.RemoveListItem(id);

    public static void PlayerListDead(int id) => Instance?.playersListView?.PlayerDead(id);

    public static void SetTalkingListItemActive(int id, bool muted, bool active) => TalkingList?.SetActiveListItem(id, muted, active);

    public static void AddTalkingListItem(int id, string username, bool muted, bool local) => TalkingList?.AddListItem(id, username, muted, local);

    public static void SetSpeakerIcon(SceneObject icon, bool muted)
    {
        // Both sprites belong to the players list, so without that list, or without an Image on
        // the icon, the icon keeps its present sprite.
        if (icon is null || icon.GetComponent<Image>() is not { } img || Instance?.playersListView is not { } list) return;
        img.sprite = muted ? list.mutedSprite : list.unmutedSprite;
    }

    /// <summary>
    /// Undoes only the crouch half of HideSurvivorOnlyButtons; the crawl button stays as it was.
    /// </summary>
    public static void SetSurvivorButtons()
    {
        Instance?.crouchBtn?.gameObject.SetActive(true);
    }

    public static bool InteractButtonShown => Instance?.interactButton is { } mine && mine.gameObject.activeSelf;

    public static void ShowInteractButton() => SetInteractButton(true);

    public static void HideInteractButton() => SetInteractButton(false);

    private static void SetInteractButton(bool on)
    {
        Instance?.interactButton?.gameObject.SetActive(on);
    }

    public static void ShrinkDot() => Instance?.dotAnimator?.ShrinkDot();

    public static void ExpandDot() => Instance?.dotAnimator?.ExpandDot();

    /// <summary>The throw button with nothing carried: the selected hotbar item is dropped.</summary>
    public static void DropSelectedItem() => Instance?.inventory?.DropItem();

    public static Image? FlashlightBatteryBar => Instance?.flashlightBatteryProgressbar;

    public static void SetActiveFlashlightButton(bool value)
    {
        Instance?.flashlightBtn?.SetActive(value);
    }

    public static void SetActiveBatteryBar(bool value)
    {
        // The parent is switched, so whatever surrounds the bar appears and disappears with it.
        Instance?.flashlightBatteryProgressbar?.transform.parent?.gameObject.SetActive(value);
    }

    public static void ShowGameStartedSplashScreen(string title, string difficulty)
    {
        if (Instance?.gameStartedUI is { } s && s) s.ShowGameStarted(title, difficulty);
    }

    /// <summary>
    /// Leaves the decision to the game manager, whereas FlashlightTurnOnOff acts on the torch
    /// directly.
    /// </summary>
    public static void OnFlashlightClick() => GameManager.Instance?.OnFlashlightClick();

    public static void ResetFlashlight()
    {
        // Needs a started match and a living torch; before the start, or with no local player, the
        // call is dropped.
        if (GameManager.Instance is { gameHasStarted: true } gm && gm.playerManager?.localPlayerFlashlight is { } f && f) f.BlinkFlashlight();
    }

    public static void FlashlightTurnOnOff()
    {
        if (GameManager.Instance is { gameHasStarted: true } gm && gm.playerManager?.localPlayerFlashlight is { } f && f) f.TurnFlashlightOnOff();
    }

    /// <summary>The server's power-off: the "no_blackout" perk, once the match has started, keeps the torch on.</summary>
    public static void PowerOffFlashlight()
    {
        // The order matters: the perk is asked for only once the match has started, so a power-off
        // before that never calls UsePerk.
        if (GameManager.Instance is not { gameHasStarted: true } gm || WorldPerks.UsePerk("no_blackout")) return;
        if (gm.playerManager?.localPlayerFlashlight is { } f && f) f.PowerOffFlashlight();
    }

    public static void SetFlashlightSpeed(float speedMultiplier)
    {
        // Unlike the other torch calls this does not wait for the start, so a speed set beforehand
        // is already in place when the match begins.
        if (GameManager.Instance?.playerManager?.localPlayerFlashlight is { } f && f) f.speedMultiplier = speedMultiplier;
    }

    public static void AddChatLine(string text, bool local)
    {
        // Cut before anything else, so the feed and the chat list both work from the same
        // shortened text.
        text = DynamicChatListView.Cut(text, DynamicChatListView.MaxShownLength);
        Instance?.feedText?.GetComponent<HudFeed>()?.AddLine(ChatFilter.Filter(text).output);
        ChatList?.AddListItem(text, local);
    }

    public static void ShowSurvivalTimer()
    {
        if (Instance?.playerWinTimer is { } t && t)
        {
            // Reset while still hidden, so the time left from an earlier match is not shown for a
            // moment.
            t.ResetTimer();
            t.gameObject.SetActive(true);
        }
    }

    public static void SetObjectiveText(string text)
    {
        if (Instance?.objectiveText is { } t && t) t.text = text;
    }

    public static void SetEscapeHint(string text, bool shown)
    {
        Text? t = Instance?.escapeHint;
        if (t is null) return;
        // The text is written even when shown is false, so a hidden hint already holds its latest
        // wording.
        t.text = text;
        t.gameObject.SetActive(shown);
    }

    /// <summary>What one match wrote on the HUD goes with it: the objective, the feed and the start splash.</summary>
    private static void ClearMatchLines(UIManager ui)
    {
        // Each widget is tested by itself, so a missing one does not keep the rest from being
        // cleared.
        if (ui.objectiveText is { } objective && objective) objective.text = string.Empty;
        if (ui.feedText?.GetComponent<HudFeed>() is { } feed && feed) feed.Clear();
        if (ui.gameStartedUI is { } splash && splash) splash.HideSplash();
        // Chat and talking rows go too; otherwise the next match would open with the previous
        // one's lines and speakers.
        ui.chatListView?.GetComponent<DynamicChatListView>()?.ClearListItems();
        ui.talkingListView?.GetComponent<DynamicTalkingListView>()?.ClearListItems();
    }
}
