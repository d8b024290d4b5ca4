/*
 * Registers the main scene and the scenes opened from its menus, and builds the main scene's
 * objects when the catalogue runs Build. Build creates the managers first, then passes one
 * UIManager through a chain of builders that look up objects in the built screens by name and
 * store them in its fields. Its object stays inactive during that wiring and is switched on once
 * the screens exist. The builders also share one dictionary of button actions, which must hold a
 * screen's actions before that screen is built. SetScreensAside works apart from this, on the live
 * UIManager.
 */
using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

/// <summary>
/// The persistent scene that loads first and holds the long-lived managers (the network pump, both match
/// clients, the room server inactive until the player hosts, the UI manager, the settings manager, the chat
/// filter) and every screen of the menus: the launch screen, the menu pages with the multiplayer panel, the
/// loading screens, the tutorials, the HUD, the end-of-match screen and the dialogs.
/// </summary>
public static partial class MainScene
{
    public const string Name = "MainScene";
    /// <summary>
    /// Pages are looked up as "Page0" to "Page9", so a page added to the menu screen with a higher
    /// number is ignored until this is raised.
    /// </summary>
    public const int PageCount = 10;

    public static readonly string[] TutorialNames = ["SchoolLevel0", "SchoolLevel1", "HospitalLevel0", "HospitalLevel1", "SewersLevel0", "SewersLevel1"];

    /// <summary>
    /// Puts scenes in the catalogue without building the main one: Build is only handed over as a
    /// callback. The name check leaves an existing main scene registration alone.
    /// </summary>
    public static void Register()
    {
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
        UIManager.RegisterStandInMap ??= RegisterStandInMap;
        // The maps the menus load on top of this scene.
        SchoolLevel.Register();
        HospitalLevel.Register();
        SewersLevel.Register();
        FreePlayScene.Register();
        DressingRoom.Register();
    }

    /// <summary>
    /// The order of steps matters here: the pictures come before the menu that shows them, the
    /// HUD's actions before the HUD, and the UI manager wakes after its screens are wired.
    /// </summary>
    private static void Build(Scene scene)
    {
        _ = new SceneObject("ThreadManager").AddComponent<ThreadManager>();

        var clients = new SceneObject("NetworkClients");
        LocalClient.Client local = clients.AddComponent<LocalClient.Client>();
        // Hosting and joining use the same port (the command line's --port).
        local.serverPort = GameServer.ServerSettings.Port;
        local.myId = -1;
        local.myRoomId = "all";
        _ = clients.AddComponent<GameliftClient.Client>();

        // Enabling this object starts the room server, so it stays inactive until the player hosts.
        var serverObject = new SceneObject("ServerNetworkManager");
        serverObject.SetActive(false);
        // The component is added while its object is inactive, so the UI manager can hold a
        // reference to the server without it having started.
        GameServer.ServerNetworkManager server = serverObject.AddComponent<GameServer.ServerNetworkManager>();
        _ = new SceneObject("ServerThreadManager").AddComponent<GameServer.ThreadManager>();

        _ = new SceneObject("EventSystem").AddComponent<EventSystem>();

        // The UI manager's object: fields are wired before it wakes, so it is built inactive.
        var uiObject = new SceneObject("UIManager");
        uiObject.SetActive(false);
        UIManager ui = uiObject.AddComponent<UIManager>();
        ui.serverNetworkManager = server;
        _ = uiObject.AddComponent<AudioListener>();
        ui.audioSource = uiObject.AddComponent<AudioSource>();
        // The UI manager's object is activated further down, and a source left to play on awake
        // would start at that moment.
        ui.audioSource.playOnAwake = false;
        ui.inventory = uiObject.AddComponent<Merrowby.Items.Inventory>();

        var music = new SceneObject("MenuMusic");
        ui.bgUIMusic = music.AddComponent<AudioSource>();
        ui.bgUIMusic.loop = true;

        // One picture per level, in the order of Constants.LEVELS, so a level's index also finds
        // its picture. BuildMenu copies this list into the slideshow, so it has to be filled
        // before that call.
        for (int i = 0; i < Constants.LEVELS.Length; i++) ui.mapBackgrounds.Add(MapPicture(i));
        ui.dressingRoomBackground = DressingRoomPicture();

        Dictionary<string, Action> actions = MenuActions(ui);
        BuildMenu(ui, actions);
        // Adds to the same dictionary the menu was built with. It must come before BuildHud, which
        // receives the dictionary to connect the HUD's buttons.
        AddHudActions(actions);
        BuildHud(ui, actions);
        MapViewBuilder.BuildPanel();
        BuildEndOfMatch(ui, actions);
        BuildOverlays(ui, actions);
        BuildDialogs(ui);
        BuildPerks(ui);
        // Collects the scalers of root canvases only, so it runs after the builders above. A
        // canvas created later, or placed under another object, is not in the list.
        foreach (SceneObject root in scene.GetRootGameObjects())
        {
            if (root.GetComponent<CanvasScaler>() is { } scaler) ui.canvasScalers.Add(scaler);
        }

        // Wakes the UI manager with its fields filled. A field that its startup needs must be set
        // above this line.
        uiObject.SetActive(true);

        BuildSettingsManager(ui);

        // The filter builds its word tree when it wakes, so the shipped list goes in first.
        var filterObject = new SceneObject("ChatFilter");
        filterObject.SetActive(false);
        filterObject.AddComponent<ChatFilter>().dirtyWordList = ChatFilter.ReadWordList(ChatFilter.DefaultWordListPath);
        filterObject.SetActive(true);

        // Makes each map scene active when it loads and remembers its fog.
        _ = new SceneObject("ActiveSceneManager").AddComponent<ActiveSceneManager>();

        // The cloud side: backend client, region configuration and the start-up release check.
        CloudStartup.AddTo(new SceneObject("Cloud"));
    }

    // A map's picture, drawn by code: a dark gradient in the map's own tint.
    private static Sprite MapPicture(int level)
    {
        string[] roles = ["map-school", "map-hospital", "map-sewers"];
        // The level is clamped to the known tints, so with three of them a level of 5 takes the
        // last and a negative one takes the first.
        Color tint = Screens.Theme.Colour(roles[Math.Clamp(level, 0, roles.Length - 1)]);
        const int w = 64, h = 36;
        var t = new Texture2D(w, h) { name = Constants.LEVELS[Math.Clamp(level, 0, 2)] + "Picture" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Brightness rises in a straight line with y, from 0.25 in row 0 to 1 in row 35.
                // The float in h - 1f keeps the division from being cut to a whole number.
                float k = 0.25f + 0.75f * y / (h - 1f);
                // A fixed grain that breaks up the gradient, the same on each run. The remainder
                // is 0 to 10, so v is at most about 0.167 and adds at most 0.05 to a channel. For
                // x = 1, y = 1: 20 % 11 = 9, v = 0.15, and 0.045 is added.
                float v = (((x * 7) + (y * 13)) % 11) / 60f;
                t.SetPixel(x, y, new Color(tint.r * k + v * 0.3f, tint.g * k + v * 0.3f, tint.b * k + v * 0.3f, 1f));
            }
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>What the menu's buttons do, by the names the screen files give their actions.</summary>
    private static Dictionary<string, Action> MenuActions(UIManager ui) => new(StringComparer.Ordinal)
    {
        ["ShowHome"] = () => ui.menuManager?.PanelAnim(0),
        ["ShowMultiplayer"] = () => ui.menuManager?.PanelAnim(UIManager.MultiplayerPage),
        ["ShowSettings"] = () => ui.menuManager?.PanelAnim(SettingsPage),
        ["ShowLanChoice"] = () => UIManager.OnEnableLocalServerClick(false),
        ["OnCharacterClick"] = UIManager.OnCharacterClick,
        ["EnterFreePlay"] = UIManager.EnterFreePlay,
        ["ExitGame"] = UIManager.ExitGame,
        ["OnEnableOnlineServerClick"] = UIManager.OnEnableOnlineServerClick,
        ["CreateLocalServer"] = UIManager.CreateLocalServer,
        ["ConnectToServerFromField"] = UIManager.ConnectToServerFromField,
        ["OnListRoomsClick"] = UIManager.OnListRoomsClick,
        ["CreateRoomFromForm"] = UIManager.CreateRoomFromForm,
        ["JoinPrivateRoom"] = UIManager.JoinPrivateRoom,
        ["PlayOffline"] = UIManager.PlayOffline,
        ["OnTutorialFinish"] = UIManager.OnTutorialFinish,
        ["ShowPerks"] = ShowPerks,
    };

    /// <summary>
    /// Builds the menu screen and attaches the behaviours that run it. Lookups may come back null,
    /// so a missing object leaves its feature unwired instead of stopping the build.
    /// </summary>
    private static void BuildMenu(UIManager ui, Dictionary<string, Action> actions)
    {
        BuiltScreen s = Screens.Build("menu", null, actions);
        ui.canvasScaler = s.Get<CanvasScaler>("MenuCanvas");
        if (s.Get<Canvas>("MenuCanvas") is { } menuCanvas) ui.darkUICanvases = [menuCanvas];
        ui.darkUIGroup = s.Get<CanvasGroup>("DarkUI");

        Image? bgImage = s.Get<Image>("MenuBackground");
        BGMenuUI? slideshow = s.Add<BGMenuUI>("MenuBackground");
        if (slideshow is not null)
        {
            slideshow.bgUI = bgImage;
            // Takes the tint from the colour the screen gave the background image, or white when
            // there is no image.
            slideshow.tint = bgImage?.color ?? Color.white;
            slideshow.sprites = [.. ui.mapBackgrounds.Where(p => p is not null).Cast<Sprite>()];
            // Shows the first picture straight away, so the background has one before the
            // slideshow makes its first change.
            if (bgImage is not null && slideshow.sprites.Length > 0) bgImage.sprite = slideshow.sprites[0];
        }
        ui.bgMenuUI = slideshow;

        MainPanelManager? pages = s.Add<MainPanelManager>("Pages");
        ui.menuManager = pages;
        // Pages are added in number order because PanelAnim is called with page numbers. Panel i
        // is page i as long as no earlier page is missing from the screen, since a missing one is
        // skipped without leaving a gap.
        for (int i = 0; i < PageCount && pages is not null; i++)
        {
            if (s.Find("Page" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not { } page) continue;
            page.AddComponent<CanvasGroup>();
            PanelFadeAnimation fade = page.AddComponent<PanelFadeAnimation>();
            // Only page 0, the home page, is marked to show on waking.
            fade.showOnAwake = i == 0;
            pages.panels.Add(page);
            // These two pages need more than a fade: the multiplayer page has its widgets stored
            // on the UI manager, and the settings page is filled in by code.
            if (i == UIManager.MultiplayerPage) BindMultiplayer(s, ui);
            else if (i == SettingsPage) BuildSettingsPage((RectTransform)page.transform, ui);
        }
        if (pages is not null && pages.panels.Count > 0)
        {
            pages.currentPanelIndex = 0;
            // No routine can start while the scene is being built: the home page is shown as it is.
            CanvasGroup home = pages.panels[0].GetComponent<CanvasGroup>()!;
            home.alpha = 1f;
            home.interactable = true;
            home.blocksRaycasts = true;
        }
        ui.localTabButton = s.Get<Button>("LocalTabButton");

        BuiltScreen tutorials = Screens.Build("tutorials", null, actions);
        // The tutorials are a screen of their own, built with the same actions so that their
        // finish button can reach OnTutorialFinish. Only the root's transform is kept.
        ui.tutorials = tutorials.Find("Tutorials")?.transform;
    }

    /// <summary>
    /// Stores the multiplayer page's widgets on the UI manager. The lookups go by exact name, so
    /// renaming an object in the menu screen means changing the string here too.
    /// </summary>
    private static void BindMultiplayer(BuiltScreen s, UIManager ui)
    {
        ui.enableOnlineServer = s.Get<CanvasGroup>("EnableOnlineServer");
        ui.enableLocalServer = s.Get<CanvasGroup>("EnableLocalServer");
        ui.localServerConnect = s.Get<CanvasGroup>("LocalServerConnect");
        ui.ipAddressField = s.Get<InputField>("IpAddressField");

        // The progress bar component goes on the image's own object and drives that same image.
        if (s.Get<Image>("ConnectProgress") is { } spin) spin.gameObject.AddComponent<RadialProgressBar>().progressBar = spin;
        ui.connectProgressBar = s.Find("ConnectProgress");
        ui.localServerIpTxt = s.Get<Text>("LocalServerIpTxt");
        // The label starts with just the prefix, without an address.
        if (ui.localServerIpTxt is not null) ui.localServerIpTxt.text = UIManager.LocalServerIpPrefix;

        ui.localMultiplayerBottomList = s.Get<CanvasGroup>("LocalMultiplayerBottomList");
        ui.listRoomsLocalProgressBar = s.Find("LocalRoomListLoadingBar");
        if (s.Add<DynamicListView>("LocalRoomList") is { } rooms)
        {
            rooms.m_loadingBar = ui.listRoomsLocalProgressBar?.transform;
            // The list view makes its rows from this template object, which is part of the menu
            // screen itself.
            rooms.listItemPrefab = s.Find("RoomRowTemplate");
            ui.localDynamicListView = rooms;
        }
        // Goes on the same object as the list view above, so one room list both shows the rooms
        // and handles the pull to refresh.
        ui.localRefreshControl = s.Add<PullToRefresh>("LocalRoomList");
        ui.reloadRoomsButtonUI = s.Find("ReloadRoomsButton");

        ui.roomNameField = s.Get<InputField>("RoomNameField");
        ui.mapCreateSelector = Values(s.Get<HorizontalSelectorManager>("MapSelector"), Constants.LEVELS_TITLE);
        ui.gameModeSelector = Values(s.Get<HorizontalSelectorManager>("GameModeSelector"), Constants.GAMEMODE_STRING);
        // The player count selectors skip Values and keep the choices the screen gave them.
        ui.maxPlayersLocalSelector = s.Get<HorizontalSelectorManager>("MaxPlayersSelector");
        ui.maxPlayersOnlineSelector = s.Get<HorizontalSelectorManager>("MaxPlayersOnlineSelector");
        ui.pvpSwitch = s.Get<SwitchManager>("PvpSwitch");
        ui.walkieTalkieSwitch = s.Get<SwitchManager>("WalkieTalkieSwitch");
        ui.privateRoomSwitch = s.Get<SwitchManager>("PrivateRoomSwitch");
        ui.roomTagField = s.Get<InputField>("RoomTagField");

        ui.onlineMultiplayerBottomList = s.Get<CanvasGroup>("OnlineMultiplayerBottomList");
        ui.onlineDynamicListView = s.Find("OnlineRoomList");
        ui.filterBtn = s.Find("FilterButton");
        ui.listRoomsOnlineProgressBar = s.Find("ListRoomsOnlineProgress");
        // "Any" takes index 0 and moves the real choices up by one: filter index 1 is
        // LEVELS_TITLE[0]. The map selector of the create form has no such shift, so the two
        // indices must not be mixed.
        ui.mapFilterSelector = Values(s.Get<HorizontalSelectorManager>("MapFilterSelector"), ["Any", .. Constants.LEVELS_TITLE]);
        ui.gameModeFilterSelector = Values(s.Get<HorizontalSelectorManager>("GameModeFilterSelector"), ["Any", .. Constants.GAMEMODE_STRING]);
        ui.pvpFilterSelector = s.Get<HorizontalSelectorManager>("PvpFilterSelector");
        ui.connectionIssueUI = s.Find("ConnectionIssue");
    }

    // The choices the game defines, shown from the first.
    private static HorizontalSelectorManager? Values(HorizontalSelectorManager? selector, IEnumerable<string> items)
    {
        // A selector missing from the screen passes through as null, so callers can wrap the
        // lookup directly.
        if (selector is null) return null;
        selector.values = [.. items];
        // The text is set by hand so the first choice is visible at once. With an empty list the
        // text stays as the screen had it.
        if (selector.valueText is not null && selector.values.Count > 0) selector.valueText.text = selector.values[0];
        return selector;
    }

    /// <summary>
    /// Wires the map loading, launch and general loading screens. Two of them come from the one
    /// "loading" screen, so its result is used again after the launch screen is built. Each
    /// controller is handed to the UI manager only after its parts are set.
    /// </summary>
    private static void BuildOverlays(UIManager ui, Dictionary<string, Action> actions)
    {
        BuiltScreen loading = Screens.Build("loading", null, actions);
        if (loading.Add<LoadingMapUI>("LoadingMap") is { } loadingMap)
        {
            loadingMap.layout = loading.Find("LoadingMapLayout");
            // The layout object serves twice: as the part held in layout and, through its Image,
            // as the background.
            loadingMap.bgUI = loading.Get<Image>("LoadingMapLayout");
            loadingMap.mapTitle = loading.Get<Text>("LoadingMapTitle");
            loadingMap.mapDescription = loading.Get<Text>("LoadingMapDescription");
            loadingMap.currentProcess = loading.Get<Text>("LoadingMapProcess");
            loadingMap.waitingForServers = loading.Find("WaitingForServers");
            ui.loadingMapUI = loadingMap;
        }

        BuiltScreen launchScreen = Screens.Build("launch", null, actions);
        if (launchScreen.Add<LaunchScreenUI>("LaunchScreen") is { } launch)
        {
            launch.loadingContent = launchScreen.Find("LaunchLoadingContent");
            launch.currentProcess = launchScreen.Get<Text>("LaunchCurrentProcess");
            launch.playOfflineButton = launchScreen.Find("PlayOfflineButton");
            ui.launchScreenUI = launch;
        }

        if (loading.Add<LoadingScreenUI>("LoadingScreen") is { } loadingScreen)
        {
            // The spinner is optional: without its image the loading screen is still wired, just
            // with no progress bar.
            if (loading.Get<Image>("LoadingSpinner") is { } spin)
            {
                RadialProgressBar bar = spin.gameObject.AddComponent<RadialProgressBar>();
                bar.progressBar = spin;
                loadingScreen.radialProgressBar = bar;
            }
            loadingScreen.currentProcess = loading.Get<Text>("LoadingProcess");
            ui.loadingScreenUI = loadingScreen;
        }
    }

    /// <summary>
    /// No actions are passed, unlike for the other screens. Dialogs are fetched as one of two
    /// types, ModalWindowManager or ModalWindowContent, and the type asked for must be the
    /// component the object carries.
    /// </summary>
    private static void BuildDialogs(UIManager ui)
    {
        BuiltScreen s = Screens.Build("dialogs");
        ui.updateAvailableDialog = s.Get<ModalWindowManager>("UpdateAvailableDialog");
        ui.managerDisconnectedDialog = s.Get<ModalWindowManager>("ManagerDisconnectedDialog");
        ui.reloadRoomsHintDialog = s.Get<ModalWindowManager>("ReloadRoomsHintDialog");
        ui.inGameMicDialog = s.Get<ModalWindowManager>("InGameMicDialog");
        ui.deviceNotSupportedDialog = s.Get<ModalWindowManager>("DeviceNotSupportedDialog");
        ui.connectionLostDialog = s.Get<ModalWindowContent>("ConnectionLostDialog");
        ui.inGameMessageDialog = s.Get<ModalWindowContent>("InGameMessageDialog");
        ui.messageDialog = s.Get<ModalWindowContent>("MessageDialog");
        ui.launchscreenMessageDialog = s.Get<ModalWindowContent>("LaunchScreenMessageDialog");
        ui.languageDialog = s.Get<ModalWindowManager>("LanguageDialog");
        // This field and the next take objects whose names differ from their own, so a search for
        // the field name will not find them in the screen.
        ui.discordWarningDialog = s.Get<ModalWindowManager>("CommunityWarningDialog");
        ui.readManualDialog = s.Get<ModalWindowManager>("ManualDialog");
    }
}

public static partial class MainScene
{
    /// <summary>Hides the launch screen and the menu at once (another scene is opened to be looked at).</summary>
    public static void SetScreensAside()
    {
        // Set before the instance check, so the request is recorded even when no UI manager exists
        // yet.
        UIManager.ScreensAside = true;
        UIManager? ui = UIManager.Instance;
        if (ui is null) return;
        ui.launchScreenUI?.gameObject.SetActive(false);
        if (ui.darkUIGroup is { } menu)
        {
            // The menu is hidden through its group and its object stays active, while the launch
            // screen's object is switched off. All three values are needed: with alpha alone the
            // invisible menu would still take clicks.
            menu.alpha = 0f;
            menu.interactable = false;
            menu.blocksRaycasts = false;
        }
    }
}
