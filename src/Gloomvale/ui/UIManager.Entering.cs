using System.Collections;
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The way into a match: the map loading screen, the tutorial gate, unloading and loading the map, and the
// join or create message; then the three outcomes (joined, failed, connection lost).
public partial class UIManager
{
    public const string NotFinished = "Not Finished";
    public const string TutorialSuffix = "_Tutorial";

    public HorizontalSelectorManager? gameModeSelector;
    public SwitchManager? pvpSwitch;
    public SwitchManager? walkieTalkieSwitch;
    public SwitchManager? privateRoomSwitch;
    public InputField? roomNameField;
    public HorizontalSelectorManager? maxPlayersLocalSelector;
    public HorizontalSelectorManager? maxPlayersOnlineSelector;
    public InputField? roomTagField;
    public SceneObject? privateRoomCreatingUI;
    public SceneObject? privateRoomJoiningUI;
    public Text? roomTagText;

    /// <summary>Stands in for a map scene the game does not have yet (registered under the map's name when needed).</summary>
    public static Action<string>? RegisterStandInMap;

    // Hiding the menu blocks its input, so a second entry cannot start while one runs.
    private void HideMenu()
    {
        foreach (Canvas c in darkUICanvases) if (c is not null) c.enabled = false;
        foreach (Animator a in uiAnimators) if (a is not null) a.enabled = false;
        if (darkUIGroup is null) return;
        darkUIGroup.alpha = 0f;
        darkUIGroup.interactable = false;
        darkUIGroup.blocksRaycasts = false;
    }

    private void ShowMenu()
    {
        foreach (Canvas c in darkUICanvases) if (c is not null) c.enabled = true;
        foreach (Animator a in uiAnimators) if (a is not null) a.enabled = true;
        if (darkUIGroup is null) return;
        darkUIGroup.alpha = 1f;
        darkUIGroup.interactable = true;
        darkUIGroup.blocksRaycasts = true;
    }

    /// <summary>The hint a map's loading screen shows: one of its hints at random, else "Not Finished".</summary>
    public string PickHint(int mapLevel)
    {
        if (mapHints.Length < Constants.LEVELS.Length || mapLevel < 0 || mapLevel >= mapHints.Length || mapHints[mapLevel] is not { Count: > 0 } hints)
            return NotFinished;
        return hints[Rng.Range(0, hints.Count)];
    }

    private void ShowMapLoadingScreen(int mapLevel)
    {
        Sprite? picture = mapLevel >= 0 && mapLevel < mapBackgrounds.Count ? mapBackgrounds[mapLevel] : null;
        loadingMapUI?.SetBackgroundUI(picture);
        string title = mapLevel >= 0 && mapLevel < Constants.LEVELS.Length
            ? SettingsManager.GetLocalizedValue(Constants.LEVEL_KEYS[mapLevel], Constants.LEVELS_TITLE[mapLevel])
            : string.Empty;
        loadingMapUI?.SetTitleDescription(title, PickHint(mapLevel));
        loadingMapUI?.layout?.SetActive(true);
        endMatchContent?.SetBackground(picture);
    }

    /// <summary>The loading screen's progress line for a load progress (halves round to even).</summary>
    public static string LoadingProgressText(float progress)
    {
        int percent = (int)Math.Round(progress * 100.0, MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1}%)", SettingsManager.GetLocalizedValue("loading_map", "Loading map"), percent);
    }

    /// <summary>Shows the map's tutorial the first time for this map and mode, else runs the continuation now.</summary>
    private void TutorialGate(int mapLevel, int gameMode, Action continuation)
    {
        string name = Constants.LEVELS[mapLevel] + gameMode.ToString(CultureInfo.InvariantCulture);
        string key = name + TutorialSuffix;
        Transform? screen = tutorials?.Find(name);
        if (screen is not null && !PlayerPrefs.HasKey(key))
        {
            PlayerPrefs.SetInt(key, 0);
            PlayerPrefs.Save();
            ExecuteAfterTutorial = continuation;
            screen.gameObject.SetActive(true);
            return;
        }
        continuation();
    }

    /// <summary>The finish control of every tutorial screen.</summary>
    public static void OnTutorialFinish()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        // Cleared before it runs: a second press must not load and join twice.
        Action? next = ui.ExecuteAfterTutorial;
        ui.ExecuteAfterTutorial = null;
        if (ui.tutorials is not null)
        {
            for (int i = 0; i < ui.tutorials.childCount; i++) ui.tutorials.GetChild(i).gameObject.SetActive(false);
        }
        next?.Invoke();
    }

    private IEnumerator IUnloadScenes(Action? completion)
    {
        loadingMapUI?.SetCurrentProcess(SettingsManager.GetLocalizedValue("unloading_assets", "Unloading assets"));
        int i = 0;
        while (i < SceneManager.sceneCount)
        {
            Scene s = SceneManager.GetSceneAt(i);
            if (s.name == Gloomvale.Scenes.MainScene.Name)
            {
                i++;
                continue;
            }
            AsyncOperation op = SceneManager.UnloadSceneAsync(s);
            if (op.failed)
            {
                i++;
                continue;
            }
            while (!op.isDone) yield return null;
        }
        AsyncOperation release = SceneManager.UnloadUnusedAssets();
        while (!release.isDone) yield return null;
        completion?.Invoke();
    }

    private IEnumerator ILoadScene(string sceneName, int gameMode, Action? continuation)
    {
        if (!SceneCatalog.Contains(sceneName)) RegisterStandInMap?.Invoke(sceneName);
        AsyncOperation op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        while (!op.isDone)
        {
            loadingMapUI?.SetCurrentProcess(LoadingProgressText(op.progress));
            yield return new WaitForSeconds(0.1f);
        }
        if (op.failed)
        {
            OnRoomFailure(SettingsManager.GetLocalizedValue("failure", "Failure"), "The map " + sceneName + " could not be loaded");
            yield break;
        }
        loadingMapUI?.SetCurrentProcess(SettingsManager.GetLocalizedValue("connecting", "Connecting..."));
        if (GameManager.Instance is { } gm)
        {
            Log.Info("MapContent: " + (gm.mapContent is { } content && content ? content.gameObject.name : string.Empty));
            gm.GameMode = (GameServer.Constants.GAMEMODE)gameMode;
            gm.SpawnLightning();
        }
        continuation?.Invoke();
    }

    private void EnterMap(int mapLevel, int gameMode, int gateMode, Action afterLoad)
    {
        HideMenu();
        ShowMapLoadingScreen(mapLevel);
        TutorialGate(mapLevel, gateMode, () => StartCoroutine(IUnloadScenes(() => StartCoroutine(ILoadScene(Constants.LEVELS[mapLevel], gameMode, afterLoad)))));
    }

    private static bool ValidMap(int mapLevel, int gameMode) =>
        mapLevel >= 0 && mapLevel < Constants.LEVELS.Length && gameMode >= 0 && gameMode < Constants.GAMEMODE_STRING.Length;

    /// <summary>A LAN room row's join.</summary>
    public static void JoinRoom(string roomId, int mapLevel, int gameMode)
    {
        UIManager? ui = Instance;
        if (ui is null || !LanConnected || !ValidMap(mapLevel, gameMode)) return;
        ui.EnterMap(mapLevel, gameMode, gameMode, () => LocalClient.ClientSendNetLib.JoinRoom(roomId ?? string.Empty, LocalClient.ClientPackets.joinRoom));
    }

    /// <summary>The private-room information of the room server: join by the typed tag.</summary>
    public static void JoinPrivateRoomLocal(int mapLevel, int gameMode)
    {
        UIManager? ui = Instance;
        if (ui is null || !LanConnected) return;
        if (!ValidMap(mapLevel, gameMode))
        {
            Log.Error("JoinPrivateRoomLocal: unknown map " + mapLevel.ToString(CultureInfo.InvariantCulture) + " or mode " + gameMode.ToString(CultureInfo.InvariantCulture));
            HideLoadingDialog();
            return;
        }
        string tag = (ui.roomTagField?.text ?? string.Empty).ToUpperInvariant();
        ui.EnterMap(mapLevel, gameMode, gameMode, () => LocalClient.ClientSendNetLib.JoinRoom(tag, LocalClient.ClientPackets.joinRoomPrivate));
    }

    /// <summary>The private-room join button: asks the LAN room server for the room behind the typed tag.</summary>
    public static void JoinPrivateRoom()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        string tag = (ui.roomTagField?.text ?? string.Empty).Trim();
        if (!LanConnected && InitOnline is null) return;
        ShowLoadingDialog(SettingsManager.GetLocalizedValue("connecting", "Connecting..."));
        int colon = tag.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            HideLoadingDialog();
            return;
        }
        string address = tag[..colon].Replace(" ", string.Empty, StringComparison.Ordinal);
        string portText = tag[(colon + 1)..].Replace(" ", string.Empty, StringComparison.Ordinal);
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            HideLoadingDialog();
            OnFailure(SettingsManager.GetLocalizedValue("failure", "Failure"), "Incorrect IP: " + tag);
            return;
        }
        GameliftClient.Client.instance?.ConnectToServer(string.Empty, address, port);
    }

    /// <summary>The room-creation button (-1 = the map of the last creation).</summary>
    public static void CreateRoom(int mapLevel)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        bool lan = LanConnected;
        if (!lan && InitOnline is null) return;
        if (!lan)
        {
            if (ui.createRoomCooldown)
            {
                OnFailure(SettingsManager.GetLocalizedValue("failure", "Failure"), SettingsManager.GetLocalizedValue("create_room_cooldown", "Room creation cooldown: 1 minute"));
                return;
            }
            ui.createRoomCooldown = true;
            ui.Invoke(nameof(EndCreateRoomCooldown), 60f);
        }
        if (mapLevel != -1) ui.level = mapLevel;
        if (ui.level < 0 || ui.level >= Constants.LEVELS.Length) ui.level = 0;
        int chosen = ui.level;
        int mode = Math.Clamp(ui.gameModeSelector?.currentValue ?? 0, 0, Constants.GAMEMODE_STRING.Length - 1);
        bool ghostAI = !(ui.pvpSwitch?.isOn ?? false);
        bool walkieTalkie = ui.walkieTalkieSwitch?.isOn ?? false;
        bool isPrivate = ui.privateRoomSwitch?.isOn ?? false;
        string roomName = ui.roomNameField?.text ?? string.Empty;
        if (!lan) return;
        int maxPlayers = (ui.maxPlayersLocalSelector?.currentValue ?? 0) + 1;
        ui.EnterMap(chosen, mode, mode, () => LocalClient.ClientSendNetLib.CreateRoom(chosen, mode, maxPlayers, ghostAI, walkieTalkie, roomName, isPrivate));
    }

    /// <summary>The create button of the form for the map the form's map selector shows.</summary>
    public static void CreateRoomFromForm() => CreateRoom(Instance?.mapCreateSelector?.currentValue ?? -1);

    public HorizontalSelectorManager? mapCreateSelector;

    public void EndCreateRoomCooldown() => createRoomCooldown = false;

    /// <summary>Whether the online client is initialised (the online client sets this); online entries do nothing until it is.</summary>
    public static Func<bool> OnlineReady = static () => false;

    /// <summary>An online room row's join: the map is loaded later, when the server announces it.</summary>
    public static void JoinRoomGameLift(string league, string gameSessionId, string address, int port, int mapLevel, int gameMode, bool checkRoom)
    {
        _ = league;
        _ = gameMode;
        _ = checkRoom;
        UIManager? ui = Instance;
        if (ui is null || !OnlineReady()) return;
        ui.ShowMapLoadingScreen(mapLevel);
        ui.HideMenu();
        GameliftClient.Client.instance?.ConnectToServer(gameSessionId ?? string.Empty, address ?? string.Empty, port);
    }

    /// <summary>The online server's map announcement: load the map (tutorial gate in mode 0), then tell the server.</summary>
    public static void JoinMatchmakingGameLift(int mapLevel)
    {
        UIManager? ui = Instance;
        if (ui is null || !ValidMap(mapLevel, 0)) return;
        ui.EnterMap(mapLevel, 0, 0, GameliftClient.ClientSendNetLib.Ready);
    }

    /// <summary>Loads a map with a loading screen and tutorial gate, then runs the continuation.</summary>
    public static void JoinGame(int mapLevel, int gameMode, Action continuation)
    {
        UIManager? ui = Instance;
        if (ui is null || !ValidMap(mapLevel, gameMode)) return;
        ui.EnterMap(mapLevel, gameMode, gameMode, continuation);
    }

    /// <summary>Loads a scene without loading screen or tutorial, in game mode 0.</summary>
    public static void LoadScene(string sceneName, Action continuation)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.StartCoroutine(ui.IUnloadScenes(() => ui.StartCoroutine(ui.ILoadScene(sceneName, 0, continuation))));
    }

    /// <summary>The server put this player in the room.</summary>
    public static void OnJoinedRoom(string privateRoomTag, string address, int port)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (SceneManager.sceneCount < 2 || ui.gameOverDelayed)
        {
            Log.Error("Room has already ended!");
            ui.loadingMapUI?.layout?.SetActive(false);
            InvokeOnRoomResponse();
            return;
        }
        ui.HideMenu();
        SetGameUIActive(true);
        ui.loadingMapUI?.layout?.SetActive(false);
        ui.perksTreeUI?.SetActive(false);
        if (GameManager.Instance is not { IsMatchmaking: true }) ui.preGameUI?.SetActive(true);
        if (ui.roomTagText is not null) ui.roomTagText.text = (address ?? string.Empty) + ":" + port.ToString(CultureInfo.InvariantCulture);
        HideLoadingDialog();
        InvokeOnRoomResponse();
    }

    /// <summary>Back to the menu with a message; the map goes and the match is cleaned up.</summary>
    public static void OnRoomFailure(string title, string description)
    {
        Log.Info("OnRoomFailure: " + LogText.Escape(title) + ": " + LogText.Escape(description));
        UIManager? ui = Instance;
        if (LocalClient.Client.instance is { } client) client.myRoomId = "all";
        if (ui is null)
        {
            OnFailure(title, description);
            return;
        }
        ui.ShowMenu();
        SetGameUIActive(false);
        ui.loadingMapUI?.layout?.SetActive(false);
        OnFailure(title, description);
        HideLoadingDialog();
        EnableMainUI();
        UnloadMap();
        OnGameSceneUnload();
        OnListOnlineRoomsClick(true);
        InvokeOnRoomResponse();
    }

    public static void OnConnectionLost()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.ShowMenu();
        SetGameUIActive(false);
        ui.loadingMapUI?.layout?.SetActive(false);
        if (LocalClient.Client.instance is { } client) client.myRoomId = "all";
        EnableMainUI();
        UnloadMap();
        OnGameSceneUnload();
        ui.connectionLostDialog?.ShowDialog();
    }

    public static void ReconnectToRoom()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        Action? again = ui.lastConnectAction;
        ui.lastConnectAction = null;
        again?.Invoke();
    }

    // The scene at index 1 (the map) goes; there may be none.
    private static AsyncOperation UnloadMap()
    {
        if (SceneManager.sceneCount < 2) return AsyncOperation.Done(hasFailed: true);
        Scene s = SceneManager.GetSceneAt(1);
        Log.Info(SceneManager.sceneCount.ToString(CultureInfo.InvariantCulture) + " scenes, Unloading scene: " + s.name);
        return SceneManager.UnloadSceneAsync(s);
    }

    /// <summary>The menu back with its music and listener.</summary>
    public static void EnableMainUI()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (ui.bgUIMusic is not null) ui.bgUIMusic.gameObject.SetActive(true);
        if (ui.GetComponent<AudioListener>() is { } listener) listener.enabled = true;
        ui.ShowMenu();
        if (ui.screenFade is not null) ui.screenFade.gameObject.SetActive(false);
        ui.loadingMapUI?.layout?.SetActive(false);
        ui.lightIsFlickering = false;
    }

    /// <summary>Match clean-up after the map is gone.</summary>
    public static void OnGameSceneUnload()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.playerWinTimer?.gameObject.SetActive(false);
        ClearMatchLines(ui);
        // Nothing of the match stays open for the next one.
        ui.pauseUI?.SetActive(false);
        ForgetDestroyedListeners();
        Step("ClearPerks", () => ClearPerks?.Invoke());
        ShowDyingScreen(false);
        ui.preGameUI?.SetActive(false);
        ui.waitingForPlayersText?.gameObject.SetActive(false);
        ui.bgMenuUI?.EnableBG();
        ui.inventory?.ResetInventory();
        if (ui.micImage is not null) ui.micImage.sprite = ui.micOff;
        ClearTalkingList?.Invoke();
        ui.playersListView?.ClearListItems();
    }

    /// <summary>Clears the in-match perk bar (the perks subsystem sets this).</summary>
    public static Action? ClearPerks;

    /// <summary>Clears the talking list (voice chat sets this).</summary>
    public static Action? ClearTalkingList;
}
