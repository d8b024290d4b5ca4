using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using static Gloomvale.Scenes.UiBuild;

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
    public const int PageCount = 10;

    public static readonly string[] TutorialNames = ["SchoolLevel0", "SchoolLevel1", "HospitalLevel0", "HospitalLevel1", "SewersLevel0", "SewersLevel1"];

    public static void Register()
    {
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
        UIManager.RegisterStandInMap ??= RegisterStandInMap;
        // The maps the menus load on top of this scene.
        SchoolLevel.Register();
        FreePlayScene.Register();
        DressingRoom.Register();
    }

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
        ui.audioSource.playOnAwake = false;
        ui.inventory = uiObject.AddComponent<Merrowby.Items.Inventory>();

        var music = new SceneObject("MenuMusic");
        ui.bgUIMusic = music.AddComponent<AudioSource>();
        ui.bgUIMusic.loop = true;

        for (int i = 0; i < Constants.LEVELS.Length; i++) ui.mapBackgrounds.Add(MapPicture(i));
        ui.dressingRoomBackground = DressingRoomPicture();

        BuildMenu(ui);
        BuildHud(ui);
        BuildEndOfMatch(ui);
        BuildOverlays(ui);
        BuildDialogs(ui);
        foreach (SceneObject root in scene.GetRootGameObjects())
        {
            if (root.GetComponent<CanvasScaler>() is { } scaler) ui.canvasScalers.Add(scaler);
        }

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
        Color[] tints = [new(0.35f, 0.3f, 0.18f, 1f), new(0.2f, 0.32f, 0.3f, 1f), new(0.18f, 0.3f, 0.16f, 1f)];
        Color tint = tints[Math.Clamp(level, 0, tints.Length - 1)];
        const int w = 64, h = 36;
        var t = new Texture2D(w, h) { name = Constants.LEVELS[Math.Clamp(level, 0, 2)] + "Picture" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float k = 0.25f + 0.75f * y / (h - 1f);
                float v = (((x * 7) + (y * 13)) % 11) / 60f;
                t.SetPixel(x, y, new Color(tint.r * k + v * 0.3f, tint.g * k + v * 0.3f, tint.b * k + v * 0.3f, 1f));
            }
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    private static void BuildMenu(UIManager ui)
    {
        SceneObject canvasObject = Canvas("MenuCanvas", 0);
        ui.canvasScaler = canvasObject.GetComponent<CanvasScaler>();
        ui.darkUICanvases = [canvasObject.GetComponent<Canvas>()!];
        RectTransform dark = Fill(canvasObject.transform, "DarkUI");
        // The launch screen covers the menu at start; its cross-fade brings the menu in.
        ui.darkUIGroup = Group(dark, false);

        RectTransform bg = Fill(dark, "MenuBackground");
        Image bgImage = Paint(bg, Color.white, raycast: false);
        BGMenuUI slideshow = bg.gameObject.AddComponent<BGMenuUI>();
        slideshow.bgUI = bgImage;
        slideshow.sprites = [.. ui.mapBackgrounds.Where(s => s is not null).Cast<Sprite>()];
        ui.bgMenuUI = slideshow;
        Label(dark, "BuildVersion", -100f, 30f, 200f, 40f, "v1.3.8b", 22, TextAnchor.MiddleRight, new Vector2(1f, 0f)).color = Dim;

        RectTransform pagesRoot = Fill(dark, "Pages");
        MainPanelManager pages = pagesRoot.gameObject.AddComponent<MainPanelManager>();
        ui.menuManager = pages;
        string[] titles = ["Home", "Play", "Multiplayer", "Perks", "Profile", "Statistics", "Leaderboard", "Settings", "League", "Social"];
        for (int i = 0; i < PageCount; i++)
        {
            RectTransform page = Fill(pagesRoot, "Page" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            page.gameObject.AddComponent<CanvasGroup>();
            PanelFadeAnimation fade = page.gameObject.AddComponent<PanelFadeAnimation>();
            fade.showOnAwake = i == 0;
            pages.panels.Add(page.gameObject);
            Label(page, page.gameObject.name + "Title", 0f, 430f, 1200f, 90f, titles[i].ToUpperInvariant(), 64);
            if (i == 0) BuildHome(page, pages);
            else if (i == UIManager.MultiplayerPage) BuildMultiplayer(page, ui);
            else if (i == SettingsPage) BuildSettingsPage(page, ui);
            else Button(page, page.gameObject.name + "Back", -760f, 430f, 220f, 70f, "Back", () => pages.PanelAnim(0));
        }
        pages.currentPanelIndex = 0;
        // No routine can start while the scene is being built: the home page is shown as it is.
        CanvasGroup home = pages.panels[0].GetComponent<CanvasGroup>()!;
        home.alpha = 1f;
        home.interactable = true;
        home.blocksRaycasts = true;
        if (slideshow.sprites.Length > 0) bgImage.sprite = slideshow.sprites[0];

        // The LAN tab: clicking it shows the multiplayer page.
        ui.localTabButton = Button(dark, "LocalTabButton", 120f, 50f, 200f, 64f, "LAN", () => pages.PanelAnim(UIManager.MultiplayerPage), new Vector2(0f, 0f));
        Button(dark, "HomeTabButton", 340f, 50f, 200f, 64f, "Home", () => pages.PanelAnim(0), new Vector2(0f, 0f));

        // The tutorials have their own canvas: hiding the menu's canvas must not hide them.
        Transform tutorials = Fill(Canvas("TutorialCanvas", 70).transform, "Tutorials");
        ui.tutorials = tutorials;
        foreach (string name in TutorialNames) BuildTutorial(tutorials, name);
    }

    private static void BuildHome(RectTransform page, MainPanelManager pages)
    {
        Label(page, "GameTitle", 0f, 220f, 1200f, 140f, "GLOOMVALE", 120);
        Button(page, "PlayButton", 0f, 20f, 420f, 96f, "Play", () => pages.PanelAnim(UIManager.MultiplayerPage));
        Button(page, "SettingsButton", 0f, -100f, 420f, 96f, "Settings", () => pages.PanelAnim(SettingsPage));
        Button(page, "QuitButton", 0f, -220f, 420f, 96f, "Quit", UIManager.ExitGame);
        BuildCharacterButton(page);
        BuildFreePlayEntry(page, pages);
    }

    private static void BuildMultiplayer(RectTransform page, UIManager ui)
    {
        Button(page, "MultiplayerBack", -760f, 430f, 220f, 70f, "Back", () => ui.menuManager!.PanelAnim(0));

        RectTransform online = Box(page, "EnableOnlineServer", 620f, 430f, 300f, 80f);
        ui.enableOnlineServer = Group(online, true);
        Button(online, "GoOnlineButton", 0f, 0f, 300f, 80f, "Go online", UIManager.OnEnableOnlineServerClick);
        RectTransform lan = Box(page, "EnableLocalServer", 620f, 430f, 300f, 80f);
        ui.enableLocalServer = Group(lan, false);
        Button(lan, "LanButton", 0f, 0f, 300f, 80f, "LAN", () => UIManager.OnEnableLocalServerClick(false));

        // LAN choice: host, join by address, offline.
        RectTransform connect = Box(page, "LocalServerConnect", 0f, 40f, 1100f, 560f);
        Paint(connect, Panel, raycast: false);
        ui.localServerConnect = Group(connect, true);
        Label(connect, "LocalServerConnectTitle", 0f, 220f, 1000f, 70f, "Play on the local network", 40);
        Button(connect, "HostButton", 0f, 110f, 520f, 96f, "Host", UIManager.CreateLocalServer);
        ui.ipAddressField = Input(connect, "IpAddressField", -130f, -10f, 600f, 84f, "Server address");
        Button(connect, "JoinButton", 330f, -10f, 240f, 84f, "Join", UIManager.ConnectToServerFromField);
        Button(connect, "OfflineButton", 0f, -150f, 520f, 96f, "Offline training", UIManager.ConnectToServerFromField, color: new Color(0.2f, 0.22f, 0.28f, 1f));

        RectTransform spinner = Box(page, "ConnectProgress", 0f, 40f, 140f, 140f);
        Image spin = Paint(spinner, Ink, raycast: false);
        spin.type = Image.Type.Filled;
        spin.fillMethod = Image.FillMethod.Radial360;
        spinner.gameObject.AddComponent<RadialProgressBar>().progressBar = spin;
        spinner.gameObject.SetActive(false);
        ui.connectProgressBar = spinner.gameObject;

        ui.localServerIpTxt = Label(page, "LocalServerIpTxt", 0f, 340f, 1200f, 60f, UIManager.LocalServerIpPrefix, 34);
        ui.localServerIpTxt.gameObject.SetActive(false);

        // LAN connected: the room list and the create-room form.
        RectTransform lanList = Box(page, "LocalMultiplayerBottomList", 0f, -60f, 1800f, 760f);
        ui.localMultiplayerBottomList = Group(lanList, false);
        RectTransform listPanel = Box(lanList, "LocalRoomsPanel", -420f, 0f, 940f, 740f);
        Paint(listPanel, Panel, raycast: false);
        Label(listPanel, "LocalRoomsTitle", 0f, 330f, 900f, 60f, "Rooms", 38);
        RectTransform content = Box(listPanel, "LocalRoomList", 0f, -40f, 900f, 600f);
        VerticalLayoutGroup column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 8f;
        column.childAlignment = TextAnchor.UpperCenter;
        column.childControlHeight = false;
        column.childControlWidth = false;
        RectTransform loadingRow = Box(content, "LocalRoomListLoadingBar", 0f, 0f, 880f, 20f);
        ui.listRoomsLocalProgressBar = loadingRow.gameObject;
        loadingRow.gameObject.SetActive(false);
        DynamicListView rooms = content.gameObject.AddComponent<DynamicListView>();
        rooms.m_loadingBar = loadingRow;
        rooms.listItemPrefab = RoomRowTemplate(listPanel);
        ui.localDynamicListView = rooms;
        ui.localRefreshControl = content.gameObject.AddComponent<PullToRefresh>();
        ui.reloadRoomsButtonUI = Button(listPanel, "ReloadRoomsButton", 360f, 330f, 160f, 56f, "Reload", UIManager.OnListRoomsClick).gameObject;

        RectTransform form = Box(lanList, "CreateRoomPanel", 480f, 0f, 780f, 740f);
        Paint(form, Panel, raycast: false);
        Label(form, "CreateRoomTitle", 0f, 330f, 700f, 60f, "Create a room", 38);
        ui.roomNameField = Input(form, "RoomNameField", 0f, 250f, 560f, 70f, "Room name");
        ui.mapCreateSelector = Selector(form, "MapSelector", 0f, 170f, "Map", Constants.LEVELS_TITLE);
        ui.gameModeSelector = Selector(form, "GameModeSelector", 0f, 96f, "Mode", Constants.GAMEMODE_STRING);
        ui.maxPlayersLocalSelector = Selector(form, "MaxPlayersSelector", 0f, 22f, "Players", "1", "2", "3", "4", "5");
        ui.maxPlayersLocalSelector.defaultValue = 3;
        ui.maxPlayersOnlineSelector = Selector(form, "MaxPlayersOnlineSelector", 0f, 22f, "Players", "2", "3", "4", "5");
        ui.maxPlayersOnlineSelector.gameObject.SetActive(false);
        ui.pvpSwitch = Switch(form, "PvpSwitch", 0f, -52f, "Player monster");
        ui.walkieTalkieSwitch = Switch(form, "WalkieTalkieSwitch", 0f, -126f, "Walkie-talkie");
        ui.privateRoomSwitch = Switch(form, "PrivateRoomSwitch", 0f, -200f, "Private room");
        Button(form, "CreateRoomButton", 0f, -280f, 400f, 80f, "Create", UIManager.CreateRoomFromForm);
        ui.roomTagField = Input(form, "RoomTagField", -110f, -356f, 420f, 60f, "Private tag");
        Button(form, "JoinPrivateButton", 230f, -356f, 200f, 60f, "Join tag", UIManager.JoinPrivateRoom);

        RectTransform onlineList = Box(page, "OnlineMultiplayerBottomList", 0f, -60f, 1800f, 760f);
        ui.onlineMultiplayerBottomList = Group(onlineList, false);
        Label(onlineList, "OnlineRoomsTitle", 0f, 330f, 900f, 60f, "Online rooms", 38);
        ui.onlineDynamicListView = Box(onlineList, "OnlineRoomList", 0f, -40f, 900f, 600f).gameObject;
        ui.filterBtn = Button(onlineList, "FilterButton", 700f, 330f, 200f, 56f, "Filter", () => { }).gameObject;
        ui.filterBtn.SetActive(false);
        ui.listRoomsOnlineProgressBar = Box(onlineList, "ListRoomsOnlineProgress", 0f, 300f, 880f, 20f).gameObject;
        ui.listRoomsOnlineProgressBar.SetActive(false);
        ui.mapFilterSelector = Selector(onlineList, "MapFilterSelector", -600f, 260f, "Map", ["Any", .. Constants.LEVELS_TITLE]);
        ui.gameModeFilterSelector = Selector(onlineList, "GameModeFilterSelector", -600f, 180f, "Mode", ["Any", .. Constants.GAMEMODE_STRING]);
        ui.pvpFilterSelector = Selector(onlineList, "PvpFilterSelector", -600f, 100f, "PvP", "Any", "PvP only");

        ui.connectionIssueUI = Label(page, "ConnectionIssue", 0f, -500f, 800f, 50f, "Connection issue", 28).gameObject;
        ui.connectionIssueUI.SetActive(false);
    }

    // A LAN room row: the row is the join button, its first four children the texts.
    private static SceneObject RoomRowTemplate(Transform parent)
    {
        RectTransform row = Box(parent, "RoomRowTemplate", 0f, 0f, 880f, 90f);
        Image bg = Paint(row, new Color(0.12f, 0.1f, 0.12f, 1f));
        ButtonTouchJoin join = row.gameObject.AddComponent<ButtonTouchJoin>();
        join.targetGraphic = bg;
        Label(row, "RoomName", -260f, 16f, 340f, 44f, string.Empty, 30, TextAnchor.MiddleLeft);
        Label(row, "RoomMap", 120f, 16f, 360f, 44f, string.Empty, 26, TextAnchor.MiddleLeft);
        Label(row, "RoomMode", -140f, -24f, 580f, 40f, string.Empty, 24, TextAnchor.MiddleLeft).color = Dim;
        Label(row, "RoomPlayers", 360f, 0f, 140f, 60f, string.Empty, 32);
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    /// <summary>The school's torch, said where a newcomer reads before the match: it works unlike a switch.</summary>
    public const string SchoolTorchHelp =
        "Your torch runs on the yellow battery bar under the Torch button. It empties in under 20 seconds; then the torch " +
        "flickers and comes back full. F (or Torch) does the same at once: it refills the bar and never switches the torch off.";

    private static void BuildTutorial(Transform parent, string name)
    {
        RectTransform screen = Fill(parent, name);
        Paint(screen, new Color(0.02f, 0.02f, 0.03f, 0.97f));
        bool survival = name.EndsWith('1');
        string map = name[..^1].Replace("Level", string.Empty, StringComparison.Ordinal).ToUpperInvariant();
        Label(screen, name + "Title", 0f, 320f, 1400f, 100f, map + (survival ? " - SURVIVAL" : " - ESCAPE"), 64);
        string how = survival
            ? "Stay alive for ten minutes. Hide in lockers, keep your torch charged and do not let it see you."
            : "Find the items, carry them in your two slots, place them in their sockets and open the way out.";
        if (map == "SCHOOL") how += "\n" + SchoolTorchHelp;
        Label(screen, name + "Text", 0f, 60f, 1400f, 300f, how, 38);
        Button(screen, name + "Finish", 0f, -320f, 400f, 96f, "Continue", UIManager.OnTutorialFinish);
        screen.gameObject.SetActive(false);
    }

    private static void BuildOverlays(UIManager ui)
    {
        // The map loading screen.
        SceneObject mapCanvas = Canvas("LoadingMapCanvas", 60);
        RectTransform mapRoot = Fill(mapCanvas.transform, "LoadingMap");
        LoadingMapUI loadingMap = mapRoot.gameObject.AddComponent<LoadingMapUI>();
        RectTransform layout = Fill(mapRoot, "LoadingMapLayout");
        loadingMap.layout = layout.gameObject;
        loadingMap.bgUI = Paint(layout, Color.white);
        loadingMap.mapTitle = Label(layout, "LoadingMapTitle", 0f, 380f, 1600f, 110f, string.Empty, 80);
        loadingMap.mapDescription = Label(layout, "LoadingMapDescription", 0f, -300f, 1500f, 120f, string.Empty, 34);
        loadingMap.currentProcess = Label(layout, "LoadingMapProcess", 0f, -420f, 1200f, 60f, string.Empty, 32);
        loadingMap.waitingForServers = Label(layout, "WaitingForServers", 0f, -480f, 1200f, 50f, "Waiting for servers", 28).gameObject;
        layout.gameObject.SetActive(false);
        ui.loadingMapUI = loadingMap;

        // The launch screen.
        SceneObject launchCanvas = Canvas("LaunchCanvas", 50);
        RectTransform launchRoot = Fill(launchCanvas.transform, "LaunchScreen");
        Paint(launchRoot, new Color(0.01f, 0.01f, 0.015f, 1f));
        launchRoot.gameObject.AddComponent<CanvasGroup>();
        LaunchScreenUI launch = launchRoot.gameObject.AddComponent<LaunchScreenUI>();
        Label(launchRoot, "LaunchTitle", 0f, 160f, 1400f, 160f, "GLOOMVALE", 140).color = new Color(0.75f, 0.12f, 0.1f, 1f);
        RectTransform loading = Box(launchRoot, "LaunchLoadingContent", 0f, -80f, 1200f, 80f);
        launch.loadingContent = loading.gameObject;
        launch.currentProcess = Label(loading, "LaunchCurrentProcess", 0f, 0f, 1200f, 70f, "Starting...", 34);
        launch.playOfflineButton = Button(launchRoot, "PlayOfflineButton", 0f, -240f, 460f, 100f, "Play offline", UIManager.PlayOffline).gameObject;
        launch.playOfflineButton.SetActive(false);
        ui.launchScreenUI = launch;

        // The modal loading overlay.
        SceneObject loadingCanvas = Canvas("LoadingCanvas", 90);
        RectTransform overlay = Fill(loadingCanvas.transform, "LoadingScreen");
        Paint(overlay, new Color(0f, 0f, 0f, 0.7f));
        overlay.gameObject.AddComponent<CanvasGroup>();
        LoadingScreenUI loadingScreen = overlay.gameObject.AddComponent<LoadingScreenUI>();
        RectTransform spinner = Box(overlay, "LoadingSpinner", 0f, 60f, 120f, 120f);
        Image spin = Paint(spinner, Ink, raycast: false);
        spin.type = Image.Type.Filled;
        spin.fillMethod = Image.FillMethod.Radial360;
        RadialProgressBar bar = spinner.gameObject.AddComponent<RadialProgressBar>();
        bar.progressBar = spin;
        loadingScreen.radialProgressBar = bar;
        loadingScreen.currentProcess = Label(overlay, "LoadingProcess", 0f, -60f, 1200f, 60f, string.Empty, 34);
        ui.loadingScreenUI = loadingScreen;
    }

    private static void BuildDialogs(UIManager ui)
    {
        // Dialogs draw over every other canvas, whatever scene is loaded on top.
        SceneObject canvas = Canvas("DialogCanvas", 100);
        Transform t = canvas.transform;
        ui.updateAvailableDialog = Window(t, "UpdateAvailableDialog",
            SettingsManager.GetLocalizedValue("update_available", "Update available"),
            SettingsManager.GetLocalizedValue("update_available_description", "Please update your game to the latest version"));
        ui.managerDisconnectedDialog = Window(t, "ManagerDisconnectedDialog", "Disconnected", "The game lost its link to the server.");
        ui.reloadRoomsHintDialog = Window(t, "ReloadRoomsHintDialog", "Rooms", "Pull the list down to reload it.");
        ui.inGameMicDialog = Window(t, "InGameMicDialog", "Microphone", "Allow the microphone to talk to the others.");
        ui.deviceNotSupportedDialog = Window(t, "DeviceNotSupportedDialog", "Device", "This device is not supported.");
        ui.connectionLostDialog = Dialog<ModalWindowContent>(t, "ConnectionLostDialog",
            SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"),
            SettingsManager.GetLocalizedValue("connection_lost_description", "Check your internet connection"));
        ui.inGameMessageDialog = Dialog<ModalWindowContent>(t, "InGameMessageDialog", string.Empty, string.Empty);
        ui.messageDialog = Dialog<ModalWindowContent>(t, "MessageDialog", string.Empty, string.Empty);
        ui.launchscreenMessageDialog = Dialog<ModalWindowContent>(t, "LaunchScreenMessageDialog", string.Empty, string.Empty);
        // First run: opened in this order, each on top of the previous one.
        ui.languageDialog = Window(t, "LanguageDialog", "Language", "Choose your language in the settings at any time.");
        ui.discordWarningDialog = Window(t, "CommunityWarningDialog", "Community", "Be kind to other players. Report anyone who is not.");
        ui.readManualDialog = Window(t, "ManualDialog", "How to play", "Survivors search the map for items and escape; the monster hunts them.");
    }
}

public static partial class MainScene
{
    /// <summary>Hides the launch screen and the menu at once (another scene is opened to be looked at).</summary>
    public static void SetScreensAside()
    {
        UIManager.ScreensAside = true;
        UIManager? ui = UIManager.Instance;
        if (ui is null) return;
        ui.launchScreenUI?.gameObject.SetActive(false);
        if (ui.darkUIGroup is { } menu)
        {
            menu.alpha = 0f;
            menu.interactable = false;
            menu.blocksRaycasts = false;
        }
    }
}
