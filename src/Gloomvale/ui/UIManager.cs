using System.Collections;
using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The facade every subsystem calls for dialogs, toasts, the loading overlays, the menus, the way into and out
/// of a match, and the HUD. One instance lives in the main scene for the whole run. Operations are static and
/// act on that instance; without one they do nothing (a log line for the dialogs).
/// </summary>
public partial class UIManager : GameComponent
{
    public const string FirstTimeKey = "FirstTimeNew";
    public const string ConsoleLogKey = "console_log";
    public const string UIScaleKey = "UIScale";
    public const string ScreenToWorldPointKey = "ScreenToWorldPoint";
    public const float PlayOfflineAfterSeconds = 30f;

    public static UIManager? instance;

    public static UIManager? Instance => instance is not null && instance.IsAlive() ? instance : null;

    private static readonly Func<bool> noCloud = static () => false;

    /// <summary>Whether a cloud is configured (the cloud client sets this); without one no release configuration is asked for.</summary>
    public static Func<bool> CloudConfigured = noCloud;

    /// <summary>Starts the release-configuration fetch with the build's release id (the cloud client sets this).</summary>
    public static Action<string>? ValidateGame;

    /// <summary>The build's release identifier (a configuration value).</summary>
    public static string ReleaseId = string.Empty;

    // Scaling and sound.
    public CanvasScaler? canvasScaler;
    public AudioSource? audioSource;
    public AudioSource? bgUIMusic;
    public AudioClip? gameOverClip;

    // Main menu.
    public Canvas[] darkUICanvases = [];
    public Animator[] uiAnimators = [];
    public CanvasGroup? darkUIGroup;
    public MainPanelManager? menuManager;
    public BGMenuUI? bgMenuUI;
    public ModalWindowManager? languageDialog;
    public ModalWindowManager? discordWarningDialog;
    public ModalWindowManager? readManualDialog;
    public ModalWindowManager? updateAvailableDialog;
    public ModalWindowManager? managerDisconnectedDialog;
    public ModalWindowManager? fuseCombinationDialog;
    public ModalWindowManager? reloadRoomsHintDialog;
    public ModalWindowManager? inGameMicDialog;
    public ModalWindowManager? deviceNotSupportedDialog;

    // Message dialogs.
    public ModalWindowContent? messageDialog;
    public ModalWindowContent? launchscreenMessageDialog;
    public ModalWindowContent? connectionLostDialog;
    public ModalWindowContent? inGameMessageDialog;

    // Overlays.
    public LaunchScreenUI? launchScreenUI;
    public LoadingScreenUI? loadingScreenUI;
    public LoadingMapUI? loadingMapUI;
    public GameStartedUI? gameStartedUI;
    public Image? screenFade;
    public Image? blindedScreenImage;
    public Image? bloodSplatterImage;

    // Other managers.
    public GameServer.ServerNetworkManager? serverNetworkManager;
    public SceneObject? perksTreeUI;
    public SceneObject? consoleLog;
    public Transform? tutorials;
    public SceneObject[] clientPlayerPrefabs = [];
    public VideoPlayer? endingScene;
    public List<Sprite?> mapBackgrounds = [];
    public Sprite? dressingRoomBackground;
    public EndMatchContent? endMatchContent;

    // State.
    public int level;
    public bool createRoomCooldown;
    public bool gameOverDelayed;
    public bool exitingDressingRoom;
    public bool fuseBoxCooldown;
    public bool lightIsFlickering;
    public bool firstTimeOnline = true;
    public bool onlineReloadAvailable = true;
    public bool randomSearch = true;
    public List<string> collectedHospitalPapers = [];
    public List<string> collectedSchoolPapers = [];
    public List<string> collectedSewersPapers = [];
    public event Action? ExecuteAfterTutorial;
    public event Action? ExecuteAfterAWSInit;
    public Action? lastConnectAction;
    public Sprite? chatSprite;
    public Sprite? muteSprite;

    /// <summary>Restores the collected story papers (the papers collection sets this).</summary>
    public static Action? RestorePapers;

    protected override void Awake()
    {
        if (!SingleInstance.TryClaim(ref instance, this))
        {
            Destroy(this);
            return;
        }
        // A player's run keeps the engine log to errors; a host that chose its level itself (a test, a bot) keeps it.
        Log.LimitUnlessChosen(LogLevel.Error);
        RegisterNetLogger();
        canvasScaler ??= GetComponent<CanvasScaler>();
        audioSource ??= GetComponent<AudioSource>();
        if (localDynamicListView is not null && localRefreshControl is not null) localRefreshControl.onRefresh.AddListener(LoadMoreRoomsLocal);
        if (dyingStateButton is not null) dyingStateButton.OnPointerDownEvent += _ => GameliftClient.ClientSendNetLib.EndDyingState();
        chatSprite ??= chatImage?.sprite;
        muteSprite ??= peopleImage?.sprite;
        if (PlayerPrefs.HasKey(ConsoleLogKey)) consoleLog?.SetActive(true);
        QualitySettings.vSyncCount = 0;
        UpdateSettings(false);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        ReleaseNetLogger();
        instance = null;
        ScreensAside = false;
    }

    /// <summary>Each step runs on its own: a failing one is logged and the next still runs.</summary>
    protected override void Start()
    {
        Step("RestorePapers", () =>
        {
            RestoreCollectedPapers();
            RestorePapers?.Invoke();
        });
        Step("ValidateGame", StartReleaseConfiguration);
        Step("FirstRun", OpenFirstRunDialogs);
    }

    private static void Step(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) // one bad scene entry must not stop the start-up
        {
            Log.Error(name + ":Exception: " + e.Message);
        }
    }

    // Without a cloud there is nothing to validate against: the offline offer comes at once.
    private void StartReleaseConfiguration()
    {
        if (CloudConfigured() && ValidateGame is { } validate)
        {
            validate(ReleaseId);
            StartPlayOfflineInvokation();
            return;
        }
        launchScreenUI?.HideCurrentProcess();
        EnableLaunchScreenOffline();
    }

    /// <summary>Another scene was opened to be looked at: no first-run dialogs cover it.</summary>
    public static bool ScreensAside;

    private void OpenFirstRunDialogs()
    {
        if (ScreensAside || PlayerPrefs.HasKey(FirstTimeKey)) return;
        PlayerPrefs.SetInt(FirstTimeKey, 0);
        PlayerPrefs.Save();
        languageDialog?.ModalWindowIn();
        discordWarningDialog?.ModalWindowIn();
        readManualDialog?.ModalWindowIn();
    }

    protected override void Update()
    {
        // The mouse look's lock outlives no scene that held it.
        DesktopLook.ReleaseUnheld();
        // In a match the back key works in every state, also while no look of the player reads it (a catch, a
        // fade); a look that does read it this frame is not answered twice.
        if (Input.backKeyReleased && GameManager.Instance is not null) OnEscapeClick();
        // While a LAN connection is being made the back key gives it up and the LAN choice comes back.
        else if (Input.backKeyReleased && connectProgressBar is { activeSelf: true } && LocalClient.Client.instance is { isConnectedLocal: false }
            && SceneManager.sceneCount == 1) OnEnableLocalServerClick(true);
    }

    /// <summary>Reads "UIScale" (reference resolution 1920/scale by 1080/scale) and "ScreenToWorldPoint".</summary>
    public static void UpdateSettings(bool fromSettings)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (fromSettings) Step("CheckServerSetting", CheckServerSetting);
        float scale = Screens.UiScale;
        foreach (CanvasScaler scaler in ui.Scalers()) scaler.referenceResolution = new Vector2(1920f / scale, 1080f / scale);
        // The screens a map builds over the main scene take the same scale.
        Screens.ApplyScale(scale);
        Variables.ScreenToWorldPoint = PlayerPrefs.GetInt(ScreenToWorldPointKey, 0);
    }

    /// <summary>Every canvas scaler of the main scene's screens, scaled together.</summary>
    public List<CanvasScaler> canvasScalers = [];

    private IEnumerable<CanvasScaler> Scalers()
    {
        if (canvasScaler is not null) yield return canvasScaler;
        foreach (CanvasScaler s in canvasScalers) if (s is not null && s != canvasScaler) yield return s;
        foreach (Canvas c in darkUICanvases)
        {
            if (c is not null && c.GetComponent<CanvasScaler>() is { } s && s != canvasScaler) yield return s;
        }
    }

    public static void EnableConsoleLog()
    {
        SceneObject? console = Instance?.consoleLog;
        bool on = console is null ? !PlayerPrefs.HasKey(ConsoleLogKey) : !console.activeSelf;
        console?.SetActive(on);
        if (on) PlayerPrefs.SetInt(ConsoleLogKey, 0);
        else PlayerPrefs.DeleteKey(ConsoleLogKey);
    }

    public static void ExitGame() => Application.Quit();

    public static void RedirectToURL(string url) => OpenLink.Open(url);

    /// <summary>The device's permission checks (tests stand in for them).</summary>
    public static Func<UserAuthorization, bool> HasPermission = Application.HasUserAuthorization;

    public static Action<UserAuthorization> RequestPermission = DefaultRequestPermission;

    internal static void DefaultRequestPermission(UserAuthorization mode) => Application.RequestUserAuthorization(mode);

    /// <summary>Asks for the microphone when it is not granted yet; whatever goes wrong, play goes on.</summary>
    public static void AskForPermission()
    {
        try
        {
            if (!HasPermission(UserAuthorization.Microphone)) RequestPermission(UserAuthorization.Microphone);
        }
        catch (Exception e) // a platform's refusal must not reach the caller
        {
            Log.Warning("AskForPermission: " + e.Message);
        }
    }

    /// <summary>The store page (a configuration value).</summary>
    public static string StoreUrl = string.Empty;

    public static void RedirectToAppStore()
    {
        if (!string.IsNullOrEmpty(StoreUrl)) OpenLink.Open(StoreUrl);
    }

    public static void CopyToClipboard(string text) => Clipboard.text = text ?? string.Empty;

    public static void CopyTagToClipboard(Text label)
    {
        CopyToClipboard(label?.text ?? string.Empty);
        ShowHint(SettingsManager.GetLocalizedValue("ip_copied", "IP Copied"), 1);
    }

    // Dialogs.

    /// <summary>The general notice and error dialog.</summary>
    public static void OnFailure(string title, string description) => Show(Instance?.messageDialog, "OnFailure", title, description);

    public static void OnMessage(string title, string description) => Show(Instance?.messageDialog, "OnMessage", title, description);

    public static void ShowDialog(string title, string description) => Show(Instance?.messageDialog, "ShowDialog", title, description);

    public static void ShowMessageDialog(string title, string description) => Show(Instance?.messageDialog, "ShowDialog", title, description);

    public static void OnLaunchScreenMessage(string title, string description) => Show(Instance?.launchscreenMessageDialog, "OnLaunchScreenMessage", title, description);

    public static void ShowInGameMessage(string title, string description) => Show(Instance?.inGameMessageDialog, "ShowInGameMessage", title, description);

    public static void OnPrivateFailure(string title, string description)
    {
        Instance?.privateRoomCreatingUI?.SetActive(false);
        Instance?.privateRoomJoiningUI?.SetActive(false);
        OnFailure(title, description);
    }

    private static void Show(ModalWindowContent? dialog, string operation, string title, string description)
    {
        Log.Info(operation + ": " + LogText.Escape(title) + ": " + LogText.Escape(description));
        if (dialog is null || !dialog.IsAlive()) return;
        dialog.SetTitle(title);
        dialog.SetDescription(description);
        dialog.ShowDialog();
    }

    public static void OnManagerDisconnected()
    {
        try
        {
            Instance?.managerDisconnectedDialog?.ModalWindowIn();
        }
        catch (Exception) // a missing dialog is no reason to fail
        {
        }
    }

    public static void ShowUpdateAvailable()
    {
        // A notice the game writes at error level on purpose.
        Log.ContractError("Update Available");
        Instance?.updateAvailableDialog?.ModalWindowIn();
    }

    // Overlays and toasts.

    public static void ShowLoadingDialog(string text) => Instance?.loadingScreenUI?.ShowLoadingScreen(text);

    public static void HideLoadingDialog() => Instance?.loadingScreenUI?.HideLoadingScreen();

    /// <summary>The in-match toast; one asked for while another shows is dropped.</summary>
    public static void ShowHint(string message, int seconds)
    {
        if (Instance?.animatorHintUI is { } toast && toast) toast.ShowHint(message, seconds);
    }

    public static void ShowLaunchScreen()
    {
        UIManager? ui = Instance;
        if (ui?.launchScreenUI is { } launch && ui.darkUIGroup is { } menu) launch.ShowLaunchScreen(menu);
    }

    public static void HideLaunchScreen()
    {
        UIManager? ui = Instance;
        if (ui?.launchScreenUI is { } launch && ui.darkUIGroup is { } menu) launch.HideLaunchScreen(menu);
    }

    public static void EnableLaunchScreenOffline() => Instance?.launchScreenUI?.ShowPlayOffline(true);

    public static void StartPlayOfflineInvokation()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.CancelInvoke(nameof(EnableLaunchScreenOfflineTimed));
        ui.Invoke(nameof(EnableLaunchScreenOfflineTimed), PlayOfflineAfterSeconds);
    }

    public static void CancelPlayOfflineInvokation() => Instance?.CancelInvoke(nameof(EnableLaunchScreenOfflineTimed));

    public void EnableLaunchScreenOfflineTimed() => EnableLaunchScreenOffline();

    /// <summary>The launch screen's play-offline button: no account, the menu on the LAN tab.</summary>
    public static void PlayOffline()
    {
        AwsUserIdentity.PlayingOffline = true;
        CancelPlayOfflineInvokation();
        Instance?.launchScreenUI?.ShowPlayOffline(false);
        HideLaunchScreen();
        MoveToLocalTab();
    }

    public static void SetActiveWaitingForServers() => Instance?.loadingMapUI?.SetActiveWaitingForServers(true);

    // Getters for other subsystems.
    public Canvas[] GetDarkUICanvases() => darkUICanvases;

    public Animator[] UIAnimators() => uiAnimators;

    public SceneObject? GetMainMenuConnectionIssueUI() => connectionIssueUI;

    public SceneObject? GetInGameConnectionIssueUI() => inGameConnectionIssueUI;

    public LaunchScreenUI? GetLaunchScreenUI() => launchScreenUI;

    public SceneObject[] GetPlayerPrefabs() => clientPlayerPrefabs;

    public DynamicPlayersListView? GetDynamicPlayersListView() => playersListView;

    public List<string> GetCollectedHospitalPapers() => collectedHospitalPapers;

    public List<string> GetCollectedSchoolPapers() => collectedSchoolPapers;

    public List<string> GetCollectedSewersPapers() => collectedSewersPapers;

    /// <summary>The number of friends in the friend list (none while the game has no friend list).</summary>
    public static int GetFriendsCount() => 0;

    // Timed waits of the routines use the game clock.
    private static IEnumerator WaitFrames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }
}
