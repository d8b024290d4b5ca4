/*
 * Static entry points through which match code reads movement and look input, shows or hides
 * in-match HUD elements, and drives the local player's flashlight. HUD calls go through the
 * private Hud accessor and test the element they need before touching it, so a call made too early
 * falls through without an exception. Flashlight actions take another path, from GameManager to
 * the local player's flashlight. Methods with empty or discarding bodies accept their calls and
 * change nothing. The events and the last end type are static, so they keep their values across
 * scenes until a reset clears them.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The smallest bodies of the HUD operations the match needs before the full HUD exists. They act on the
// match HUD the map scene builds (MatchHud.Current) and do nothing without one.
public partial class UIManager
{
    /// <summary>Remote survivor templates by character index, set by the map scene.</summary>
    public static SceneObject[] ClientPlayerPrefabs { get; set; } = [];

    public static event Action<bool>? OnCursorLockEvent;
    public static event Action? CrouchPressed;

    /// <summary>
    /// The pattern rejects null and the second test asks the object's own conversion to bool, so a
    /// HUD that is non-null but no longer valid also comes back as null. Callers can then rely on
    /// ?. alone for the HUD, and repeat the same double test for each element.
    /// </summary>
    private static MatchHud? Hud => MatchHud.Current is { } h && h ? h : null;

    /// <summary>
    /// Assigning null to an event drops all its subscribers at once, so whoever still needs one has
    /// to subscribe again afterwards.
    /// </summary>
    internal static void ResetPlayersSeam()
    {
        ClientPlayerPrefabs = [];
        OnCursorLockEvent = null;
        CrouchPressed = null;
        LastEndMatchType = -1;
    }

    public static void OnCursorLock(bool value) => OnCursorLockEvent?.Invoke(value);

    /// <summary>
    /// An event can be raised only from inside its declaring class, so input code elsewhere comes
    /// through here.
    /// </summary>
    internal static void RaiseCrouch() => CrouchPressed?.Invoke();

    /// <summary>The joystick's direction plus the keyboard axes.</summary>
    public static Vector2 MoveInput
    {
        get
        {
            // The two sources are added without a clamp: a stick at (0.5, 0) with the horizontal
            // axis at 1 gives (1.5, 0). A caller that needs a length of at most 1 has to limit it.
            Vector2 stick = Hud?.joystick is { } j && j ? j.Direction : Vector2.zero;
            return stick + new Vector2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
        }
    }

    /// <summary>The look field's delta of this frame, plus the locked mouse's motion in pixels.</summary>
    public static Vector2 LookAxis
    {
        get
        {
            Vector2 look = Hud?.lookField is { } f && f ? f.DeltaPosition : Vector2.zero;
            // Mouse motion counts only while the cursor is locked, so moving a free pointer over
            // the UI does not turn the view. An axis reading of 0.5 adds 5 to the look.
            if (Input.cursorLocked) look += new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * 10f;
            return look;
        }
    }

    /// <summary>
    /// Reads the object's own flag, so it can be true while an inactive parent keeps the text off
    /// screen.
    /// </summary>
    public static bool WaitingForPlayersTextActive => Hud?.waitingText is { } t && t && t.gameObject.activeSelf;
    public static string WaitingForPlayersTextValue => Hud?.waitingText is { } t && t ? t.text : string.Empty;

    public static void SetWaitingForPlayersTextActive(bool value)
    {
        if (Hud?.waitingText is { } t && t) t.gameObject.SetActive(value);
    }

    public static void SetWaitingForPlayersText(string text)
    {
        if (Hud?.waitingText is { } t && t) t.text = text;
        // Logged outside the check, so the text reaches the log even when there is no HUD to show
        // it.
        Log.Info(text);
    }

    public static void SetPreGameUIActive(bool value) => _ = value;
    public static void ShowMic() { }
    public static void HideMic() { }
    public static void MicOn() { }
    public static void MicOff() { }
    public static void ReloadGameUI() => SetActiveFlashlightButton(false);
    public static void StopInteractCooldown() { }
    public static void ResetFoundStats() { }
    public static void EnableHotbar() { }
    public static void DisableHotbar() { }
    public static void AddPlayerListItem(int id, string identityId, string username) =>
        Log.Info("Players list: " + id.ToString(CultureInfo.InvariantCulture) + " " + username);
    public static void RemovePlayerListItem(int id) => _ = id;
    public static void PlayerListDead(int id) => _ = id;
    public static void SetTalkingListItemActive(int id, bool muted, bool active) { }
    public static void AddTalkingListItem(int id, string username, bool muted, bool local) { }
    public static void SetSpeakerIcon(SceneObject icon, bool muted) => _ = muted;
    public static void SetGameUIActive(bool value) => Hud?.SetVisible(value);
    public static void SetSurvivorButtons()
    {
        if (Hud?.crouchButton is { } c && c) c.gameObject.SetActive(true);
    }

    public static bool InteractButtonShown => Hud?.interactButton is { } b && b && b.activeSelf;
    public static void ShowInteractButton() { if (Hud?.interactButton is { } b && b) b.SetActive(true); }
    public static void HideInteractButton() { if (Hud?.interactButton is { } b && b) b.SetActive(false); }
    public static void ShrinkDot() { }
    public static void DropSelectedItem() { }

    /// <summary>
    /// Handed out without the validity test the methods here make, so the caller has to check it.
    /// </summary>
    public static Image? FlashlightBatteryBar => Hud?.batteryFill;

    public static void SetActiveFlashlightButton(bool value)
    {
        if (Hud?.flashlightButton is { } b && b) b.SetActive(value);
    }

    public static void SetActiveBatteryBar(bool value)
    {
        if (Hud?.batteryBar is { } b && b) b.SetActive(value);
    }

    public static void ShowGameStartedSplashScreen(string title, string difficulty)
    {
        if (Hud?.splash is { } s && s) s.ShowGameStarted(title, difficulty);
    }

    public static void OnFlashlightClick() => GameManager.Instance?.OnFlashlightClick();

    public static void ResetFlashlight()
    {
        // The pattern covers both a missing manager and a match that has not started; either way
        // the request is dropped, not queued.
        if (GameManager.Instance is { gameHasStarted: true } gm && gm.playerManager?.localPlayerFlashlight is { } f && f) f.BlinkFlashlight();
    }

    public static void FlashlightTurnOnOff()
    {
        if (GameManager.Instance is { gameHasStarted: true } gm && gm.playerManager?.localPlayerFlashlight is { } f && f) f.TurnFlashlightOnOff();
    }

    public static void PowerOffFlashlight()
    {
        // The order matters: || stops at the first true test, so the perk is not asked for unless
        // a match is running. A true answer from it cancels the blackout.
        if (GameManager.Instance is not { gameHasStarted: true } gm || GamePerksMenu.UsePerk("no_blackout")) return;
        if (gm.playerManager?.localPlayerFlashlight is { } f && f) f.PowerOffFlashlight();
    }

    public static void SetFlashlightSpeed(float speedMultiplier)
    {
        // Needs no started match, unlike the other flashlight calls. The value replaces the
        // previous one: 2 followed by 3 leaves 3, not 6.
        if (GameManager.Instance?.playerManager?.localPlayerFlashlight is { } f && f) f.speedMultiplier = speedMultiplier;
    }

    /// <summary>Shows a hint for some seconds; a new one is dropped while one shows.</summary>
    public static void ShowHint(string message, int seconds) => Hud?.ShowHint(message, seconds);

    public static void DisplayPlayerHasLeft(string username) => Hud?.AddFeedLine(username + " has left");

    public static void AddChatLine(string text, bool local) => Hud?.AddFeedLine(text);

    /// <summary>
    /// Shares the winTimer element with ShowSurvivalTimer, so whichever is called later decides
    /// what it shows.
    /// </summary>
    public static void SetTerminationTimer(int elapsedMillis)
    {
        if (Hud?.winTimer is { } t && t)
        {
            t.TerminationNoticeTimer(elapsedMillis);
            t.gameObject.SetActive(true);
        }
    }

    public static void ShowSurvivalTimer()
    {
        if (Hud?.winTimer is { } t && t)
        {
            // Reset before activation, so the timer does not appear with what it held last.
            t.ResetTimer();
            t.gameObject.SetActive(true);
        }
    }

    public static void SetObjectiveText(string text)
    {
        if (Hud?.objectiveText is { } t && t) t.text = text;
    }

    public static void SetEscapeHint(string text, bool shown)
    {
        if (Hud?.escapeHint is not { } t || !t) return;
        // Written even when shown is false, so a hidden hint already carries its new text.
        t.text = text;
        t.gameObject.SetActive(shown);
    }

    public static void OnEscapeClick()
    {
        Log.Info("OnEscapeClick");
        RaiseCancelInspect();
    }

    /// <summary>Ends the match on screen; the full end-of-match screen is the menus' (logged here until then).</summary>
    public static void GameOverUnload(bool ghostAI, int endMatchType, Vector3 ghostPos, bool playEndingScene)
    {
        _ = ghostPos;
        Log.Info("GameOverUnload: ai " + ghostAI + ", end type " + endMatchType.ToString(CultureInfo.InvariantCulture) + ", ending " + playEndingScene);
        // Each call overwrites the last value, and -1 means no game over since the last reset.
        LastEndMatchType = endMatchType;
    }

    /// <summary>The end type of the last game over (read by tests).</summary>
    public static int LastEndMatchType { get; private set; } = -1;
}
