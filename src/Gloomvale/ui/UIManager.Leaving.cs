/*
 * Takes the player from a match back to the menu by quitting, by game over or by a lost
 * connection, and decides what one press of the back key does. Each way out is a static entry that
 * finds the UI through Instance and starts a coroutine on it, since unloading the map takes
 * several frames. The coroutines share one order: cover the view, hide the match panels, wait for
 * UnloadMap, then call OnGameSceneUnload. They also share the LAN client's myRoomId, where "all"
 * means no room, and gameOverDelayed, which is true while the end-of-match sequence runs.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The ways out of a match: quitting from the pause menu, the back key, the end-of-match screen after the
// server's game over, and a lost connection.
public partial class UIManager
{
    public CanvasGroup? gameOverUI;
    public Text? matchSummaryTxt;
    public SwitchManager? showEndingSceneSwitch;

    /// <summary>
    /// LAN is tested first, so a LAN match ends with a message to the server and no penalty. An
    /// online match drops its connection instead, and only a matchmade survivor pays. The penalty
    /// runs before the coroutine because it reads the GameManager that the unload takes away.
    /// </summary>
    public static void OnQuitClick()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (LanConnected)
        {
            LocalClient.ClientSendNetLib.QuitGame();
            // IConnectionLost takes any value but "all" as being in a room, so this keeps a later
            // disconnect from treating the player as still inside.
            LocalClient.Client.instance!.myRoomId = "all";
        }
        else if (GameliftClient.Client.instance is { isInGame: true } online)
        {
            online.NetClient?.DisconnectAll();
            online.isInGame = false;
            if (GameManager.Instance is { IsMatchmaking: true, IsLocalSurvivor: true }) QuitPenalty(ui);
        }
        ui.StartCoroutine(ui.IQuitGame());
    }

    public const string MatchmakingTimeoutKey = "mm_timeout";

    /// <summary>Adds a match-history row (the match history sets this).</summary>
    public static Action<string, string, string, string, int, bool>? AddHistoryRow;

    // Leaving a matchmade match as a survivor costs 30 trophies and, for a ranked session, holds matchmaking back ten minutes.
    private static void QuitPenalty(UIManager ui)
    {
        // The score stops at zero: 100 becomes 70, but 20 becomes 0. The history row below says
        // "-30" in both cases.
        if (AwsUserIdentity.Instance is { } account) account.cachedScore = Math.Max(0, account.cachedScore - 30);
        DateTime now = Time.Clock.UtcNow;
        AddHistoryRow?.Invoke(now.ToString("MM/dd/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            string.Empty, "-30", "+0 XP", MapIndexOf(GameManager.Instance?.gameObject.name ?? string.Empty), false);
        string session = ui.currentGameSessionText;
        // Only a non-empty session text without "gsess" sets the timeout; other sessions cost the
        // trophies alone.
        if (session.Length > 0 && !session.Contains("gsess", StringComparison.Ordinal))
        {
            // Unix seconds, 600 ahead: leaving at 1000 stores "1600". The invariant culture keeps
            // the text the same whatever the machine's language.
            long until = new DateTimeOffset(now).ToUnixTimeSeconds() + 600;
            PlayerPrefs.SetString(MatchmakingTimeoutKey, until.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// An unknown or empty name gives 0, the same index as a map that is neither of the two.
    /// </summary>
    private static int MapIndexOf(string gameManagerName) =>
        gameManagerName.Contains("Hospital", StringComparison.Ordinal) ? 1 : gameManagerName.Contains("Sewers", StringComparison.Ordinal) ? 2 : 0;

    private void HideMatchPanels()
    {
        SetGameUIActive(false);
        pauseUI?.SetActive(false);
        carPartsUI?.SetActive(false);
        ResetCarCounters();
    }

    private IEnumerator IQuitGame()
    {
        // Black goes up before the panels are hidden, so the player does not watch the HUD and the
        // map being taken apart.
        if (screenFade is not null)
        {
            screenFade.color = Color.black;
            screenFade.gameObject.SetActive(true);
        }
        HideMatchPanels();
        // The loss is counted before UnloadMap, while the game manager can still tell whether the
        // match had a baseAI. The extra "&& gm" is the engine's own test for a live object, which
        // the null pattern does not make.
        if (GameManager.Instance is { } gm && gm.baseAI) UpdateUserStatsValue?.Invoke("losses");
        AsyncOperation op = UnloadMap();
        while (!op.isDone) yield return null;
        OnGameSceneUnload();
        EnableMainUI();
        gameOverDelayed = false;
    }

    /// <summary>
    /// Starts at -1, which no frame count equals, so the first press is never taken for a repeat.
    /// </summary>
    private static int backKeyFrame = -1;

    /// <summary>The back key: a close-up view closes, else the map, else the pause menu toggles.</summary>
    public static void OnEscapeClick()
    {
        // One release of the back key is one press, whoever reads it first in the frame.
        if (Input.backKeyReleased)
        {
            if (backKeyFrame == Time.frameCount) return;
            backKeyFrame = Time.frameCount;
        }
        // Runs before the subscriber tests, as a listener left by a destroyed object could
        // otherwise claim the press and leave the pause menu out of reach.
        ForgetDestroyedListeners();
        if (HasEscapeSubscribers)
        {
            RaiseEscape();
            return;
        }
        if (HasCancelInspectSubscribers)
        {
            RaiseCancelInspect();
            return;
        }
        if (GameManager.Instance is not { } gm) return;
        // While this flag is set the game manager handles the exit itself, ahead of the map and
        // the pause menu.
        if (gm.listenForEscapeKey)
        {
            gm.OnExitClick();
            return;
        }
        if (gm.IsMapActive)
        {
            gm.SetMapActive(false);
            gm.mapCamera?.SetActive(false);
            return;
        }
        // Over the end-of-match screen there is no match left to pause.
        if (gm.gameOverStarted || LocalClient.HostChecks.HasEnded(gm)) return;
        if (Instance?.pauseUI is { } pause) pause.SetActive(!pause.activeSelf);
    }

    public static bool ShowEndingScene() => SettingsManager.ShowEndingScene;

    /// <summary>
    /// Stopping the scene ends the isPlaying wait in GameOverDelayed, which then carries on to the
    /// end-of-match screen.
    /// </summary>
    public static void SkipEndingCutscene() => Instance?.endingScene?.Stop();

    /// <summary>The match is over: the end-of-match screen fades in over the map, which then goes.</summary>
    public static void GameOverUnload(bool ghostAI, int endMatchType, Vector3 ghostPos, bool playEndingScene) =>
        GameOverUnload(ghostAI, (EndMatchContent.EndMatchType)endMatchType, ghostPos, playEndingScene);

    /// <summary>The end type of the last game over.</summary>
    public static int LastEndMatchType { get; private set; } = -1;

    public static void GameOverUnload(bool ghostAI, EndMatchContent.EndMatchType endType, Vector3 enemyPosition, bool playEndingScene)
    {
        _ = enemyPosition;
        Log.Info("GameOverUnload: ai " + ghostAI + ", end type " + ((int)endType).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", ending " + playEndingScene);
        // Recorded before the UI test, so the end type can be read even when no UI exists.
        LastEndMatchType = (int)endType;
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.StartCoroutine(ui.GameOverDelayed(ghostAI, endType, playEndingScene));
        ui.bloodSplatterImage?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Runs the whole end sequence: wait for a kill in progress, play the ending scene if asked,
    /// fade in the screen, show the menu, and only then unload the map.
    /// </summary>
    private IEnumerator GameOverDelayed(bool ghostAI, EndMatchContent.EndMatchType endType, bool playEndingScene)
    {
        gameOverDelayed = true;
        if (LocalClient.Client.instance is { } local) local.myRoomId = "all";
        if (GameManager.Instance?.ghostPosition is { } marker && marker) marker.gameObject.SetActive(false);
        if (matchSummaryTxt is not null)
        {
            matchSummaryTxt.text = ghostAI
                ? SettingsManager.GetLocalizedValue("match_summary", "Match summary")
                : SettingsManager.GetLocalizedValue("pvp_summary", "Pvp summary");
        }
        endMatchContent?.SetEndMatchContentType(endType);
        if (bgUIMusic is not null) bgUIMusic.enabled = false;
        while (GameManager.Instance is { } gm && gm.IsAlive() && gm.killingInProcess) yield return null;
        // Sound needs an enabled listener; this one sits on the UI and so outlasts the map's
        // unloading.
        if (GetComponent<AudioListener>() is { } listener) listener.enabled = true;
        if (playEndingScene && endingScene is not null)
        {
            // The parent is switched on first because a player under an inactive object cannot
            // play.
            endingScene.transform.parent?.gameObject.SetActive(true);
            endingScene.Play();
            while (endingScene.isPlaying) yield return null;
            endingScene.transform.parent?.gameObject.SetActive(false);
            endingScene.Stop();
        }
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = gameOverClip;
            audioSource.Play();
        }
        HideMatchPanels();
        if (gameOverUI is not null)
        {
            // During the fade the screen catches clicks, so none reach what lies below, but its
            // own controls stay dead until the menu is ready.
            gameOverUI.alpha = 0f;
            gameOverUI.blocksRaycasts = true;
            gameOverUI.interactable = false;
        }
        float t = 0f;
        // Lasts about one second. With frames of 0.3 s the alpha goes 0, 0.3, 0.6, 0.9 and the
        // loop ends at 1.2, so the line after it sets the full 1.
        while (t <= 1f)
        {
            if (gameOverUI is not null) gameOverUI.alpha = t;
            t += Time.deltaTime;
            yield return null;
        }
        if (gameOverUI is not null) gameOverUI.alpha = 1f;
        RaiseStartEndMatchCounter();
        ShowMenu();
        if (screenFade is not null)
        {
            screenFade.gameObject.SetActive(false);
            screenFade.color = Color.black;
        }
        if (gameOverUI is not null) gameOverUI.interactable = true;
        // The unload waits until the screen is opaque, which hides the map's disappearance.
        AsyncOperation op = UnloadMap();
        while (!op.isDone) yield return null;
        OnGameSceneUnload();
        while (audioSource is not null && audioSource.isPlaying) yield return null;
        // The menu music returns half a second after the game-over clip ends, so the two do not
        // overlap.
        yield return new WaitForSeconds(0.5f);
        if (bgUIMusic is not null) bgUIMusic.enabled = true;
        gameOverDelayed = false;
    }

    /// <summary>The end-of-match screen's close control.</summary>
    public static void CloseGameOver()
    {
        // The object stays active at alpha 0, so raycasts must go off too, or an invisible screen
        // would swallow the menu's clicks.
        if (Instance?.gameOverUI is not { } g) return;
        g.alpha = 0f;
        g.interactable = false;
        g.blocksRaycasts = false;
    }

    public static void OnUDPFailure(string title, string description)
    {
        OnFailure(title, description);
        // No second dialog is asked for, as OnFailure has just been given the message.
        OnDisconnect(false, false, title, true);
    }

    /// <summary>
    /// With unloadScene the full clean-up runs and local is not looked at. Without it the map
    /// stays, and a non-local loss only brings back the LAN choice, without disconnecting anything.
    /// </summary>
    public static void OnDisconnect(bool showDialog, bool local, string title, bool unloadScene)
    {
        _ = title;
        UIManager? ui = Instance;
        if (ui is null) return;
        if (unloadScene)
        {
            // Ends the ten-second repeat begun by StartConnectionCheck.
            ui.CancelInvoke(nameof(ConnectionCheck));
            ui.StartCoroutine(ui.IConnectionLost(showDialog));
            return;
        }
        if (showDialog) ShowConnectionLostMessage();
        if (!local) OnEnableLocalServerClick(false);
    }

    private static void ShowConnectionLostMessage() => OnFailure(
        SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"),
        SettingsManager.GetLocalizedValue("connection_lost_description", "Check your internet connection"));

    private IEnumerator IConnectionLost(bool showDialog)
    {
        bool inRoom = LocalClient.Client.instance is { } c && c.myRoomId != "all";
        // A second scene counts as a map unless it is "DressingRoom", so a loss there, outside any
        // room, unloads nothing.
        bool mapLoaded = SceneManager.sceneCount > 1 && SceneManager.GetSceneAt(1).name != "DressingRoom";
        if (inRoom || mapLoaded)
        {
            if (LocalClient.Client.instance is { } local) local.myRoomId = "all";
            if (screenFade is not null)
            {
                screenFade.color = Color.black;
                screenFade.gameObject.SetActive(true);
            }
            loadingMapUI?.layout?.SetActive(false);
            HideMatchPanels();
            AsyncOperation op = UnloadMap();
            while (!op.isDone) yield return null;
            OnGameSceneUnload();
        }
        if (showDialog) ShowConnectionLostMessage();
        // Passing true drops both clients and stops a hosted server, so the panel starts again
        // from the LAN choice.
        OnEnableLocalServerClick(true);
        // Another scene still loaded, such as the dressing room, keeps the view it has; the menu
        // reset below is for the main scene alone.
        if (SceneManager.sceneCount > 1) yield break;
        // Repeated here because the block above is skipped when there was neither a room nor a
        // map.
        HideMatchPanels();
        if (gameOverUI is not null)
        {
            gameOverUI.alpha = 0f;
            gameOverUI.blocksRaycasts = false;
            gameOverUI.interactable = false;
        }
        if (bgUIMusic is not null) bgUIMusic.gameObject.SetActive(true);
        if (GetComponent<AudioListener>() is { } listener) listener.enabled = true;
        localDynamicListView?.ClearListView();
        ClearOnlineList?.Invoke();
        ShowMenu();
        // The black cover is lifted last, once the menu is up behind it.
        if (screenFade is not null) screenFade.gameObject.SetActive(false);
    }
}
