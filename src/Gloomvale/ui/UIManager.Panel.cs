using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The multiplayer panel: LAN choice (host, join by address, offline training server), the LAN room list and
// its reloads. The online side's widgets exist and do nothing while no online client is configured.
public partial class UIManager
{
    public const string LocalServerIpPrefix = "Local Server IP: ";
    public const int MultiplayerPage = 2;

    public CanvasGroup? enableLocalServer;
    public CanvasGroup? enableOnlineServer;
    public CanvasGroup? localServerConnect;
    public CanvasGroup? localMultiplayerBottomList;
    public CanvasGroup? onlineMultiplayerBottomList;
    public Text? localServerIpTxt;
    public InputField? ipAddressField;
    public SceneObject? connectProgressBar;
    public SceneObject? listRoomsLocalProgressBar;
    public SceneObject? listRoomsOnlineProgressBar;
    public SceneObject? reloadRoomsButtonUI;
    public Button? localTabButton;
    public DynamicListView? localDynamicListView;
    public SceneObject? onlineDynamicListView;
    public PullToRefresh? localRefreshControl;
    public PullToRefresh? onlineRefreshControl;
    public SceneObject? filterBtn;
    public HorizontalSelectorManager? mapFilterSelector;
    public HorizontalSelectorManager? gameModeFilterSelector;
    public HorizontalSelectorManager? pvpFilterSelector;
    public SceneObject? connectionIssueUI;

    /// <summary>Starts the online client for the selected region (the online client sets this; without it going online does nothing).</summary>
    public static Action? InitOnline;

    /// <summary>Empties the online room list (the online list view sets this).</summary>
    public static Action? ClearOnlineList;

    private static void Show(CanvasGroup? g, bool on)
    {
        if (g is null) return;
        g.alpha = on ? 1f : 0f;
        g.interactable = on;
        g.blocksRaycasts = on;
    }

    private static void SetActive(SceneObject? o, bool on) => o?.SetActive(on);

    private static bool LanConnected => LocalClient.Client.instance is { isConnectedLocal: true };

    private static bool HostRunning => GameServer.Server.Instance.IsRunning;

    /// <summary>Back to the LAN choice; with <paramref name="shouldDisconnect"/> both clients drop and a hosted server stops.</summary>
    public static void OnEnableLocalServerClick(bool shouldDisconnect)
    {
        Log.Info("OnEnableLocalServerClick: " + (shouldDisconnect ? "True" : "False"));
        UIManager? ui = Instance;
        if (shouldDisconnect)
        {
            GameliftClient.Client.instance?.NetClient?.DisconnectAll();
            LocalClient.Client.instance?.NetClient?.DisconnectAll();
            if (LocalClient.Client.instance is { } local) local.isConnectedLocal = false;
            StopRoomServer(always: true);
        }
        if (ui is null) return;
        ClearOnlineList?.Invoke();
        SetActive(ui.connectProgressBar, false);
        SetActive(ui.listRoomsLocalProgressBar, false);
        SetActive(ui.listRoomsOnlineProgressBar, false);
        Show(ui.enableLocalServer, false);
        Show(ui.enableOnlineServer, true);
        bool lanLinked = LocalClient.Client.instance?.NetClient is { } net && net.ConnectedPeersCount > 0;
        if (shouldDisconnect || (!HostRunning && !lanLinked))
        {
            Show(ui.localMultiplayerBottomList, false);
            Show(ui.onlineMultiplayerBottomList, false);
            Show(ui.localServerConnect, true);
            if (ui.localServerIpTxt is not null) ui.localServerIpTxt.gameObject.SetActive(false);
        }
        ui.CancelInvoke(nameof(EnableLocalServerButton));
    }

    public static void OnEnableOnlineServerClick() => OnEnableOnlineServerClick(string.Empty, null);

    public static void OnEnableOnlineServerClick(string address, Action? continuation)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        // Without an online client there is nowhere to go: the panel stays as it is.
        if (InitOnline is null) return;
        ui.ExecuteAfterAWSInit = continuation;
        GameliftClient.Client.instance?.NetClient?.DisconnectAll();
        LocalDisconnect();
        ui.localDynamicListView?.ClearListView();
        SetActive(ui.listRoomsLocalProgressBar, false);
        SetActive(ui.listRoomsOnlineProgressBar, false);
        SetActive(ui.connectProgressBar, true);
        Show(ui.enableOnlineServer, false);
        Show(ui.localServerConnect, false);
        ui.localServerIpTxt?.gameObject.SetActive(false);
        Show(ui.localMultiplayerBottomList, false);
        Show(ui.onlineMultiplayerBottomList, false);
        InitOnline();
        ui.Invoke(nameof(EnableLocalServerButton), 3f);
    }

    public void EnableLocalServerButton() => Show(enableLocalServer, true);

    public static void OnConnectedOnline()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.onlineReloadAvailable = true;
        SetActive(ui.connectProgressBar, false);
        OnConnectedAWS();
        Action? next = ui.ExecuteAfterAWSInit;
        ui.ExecuteAfterAWSInit = null;
        next?.Invoke();
    }

    public static void OnConnectedAWS()
    {
        UIManager? ui = Instance;
        if (ui is null || LanConnected) return;
        Show(ui.localServerConnect, false);
        ui.localServerIpTxt?.gameObject.SetActive(false);
        Show(ui.localMultiplayerBottomList, false);
        Show(ui.onlineMultiplayerBottomList, true);
        Show(ui.enableOnlineServer, false);
        Show(ui.enableLocalServer, true);
        StartConnectionCheck();
    }

    /// <summary>The LAN client reached a room server: its room list and address are shown.</summary>
    public static void OnConnectedLocal(string address)
    {
        Log.Info(LocalServerIpPrefix + address);
        UIManager? ui = Instance;
        if (ui is null) return;
        SetActive(ui.connectProgressBar, false);
        Show(ui.localServerConnect, false);
        if (ui.localServerIpTxt is not null)
        {
            ui.localServerIpTxt.text = LocalServerIpPrefix + address;
            ui.localServerIpTxt.gameObject.SetActive(true);
        }
        Show(ui.onlineMultiplayerBottomList, false);
        Show(ui.localMultiplayerBottomList, true);
        OfferPlayerCount(ui);
        StartConnectionCheck();
    }

    private bool offeredTrainingCount;

    /// <summary>
    /// The offline training server has no one else to wait for: its form offers a room of one, which starts at once.
    /// A LAN room server gets the form's own default back, unless the player chose another count meanwhile.
    /// </summary>
    private static void OfferPlayerCount(UIManager ui)
    {
        HorizontalSelectorManager? players = ui.maxPlayersLocalSelector;
        if (players is null) return;
        bool training = HostRunning && ui.serverNetworkManager is { isOffline: true };
        if (training)
        {
            players.SetValue(0);
            ui.offeredTrainingCount = true;
        }
        else if (ui.offeredTrainingCount)
        {
            if (players.currentValue == 0) players.SetValue(players.defaultValue);
            ui.offeredTrainingCount = false;
        }
    }

    /// <summary>A connect attempt failed: the LAN choice comes back with the message, and a half-started host stops.</summary>
    public static void OnFailedToConnectMessage(string title, string description)
    {
        Log.Info("OnFailedToConnectMessage: " + LogText.Escape(title) + ": " + LogText.Escape(description));
        UIManager? ui = Instance;
        if (ui is not null)
        {
            SetActive(ui.connectProgressBar, false);
            Show(ui.enableLocalServer, false);
            Show(ui.localMultiplayerBottomList, false);
            Show(ui.onlineMultiplayerBottomList, false);
            Show(ui.localServerConnect, true);
            Show(ui.enableOnlineServer, true);
        }
        OnFailure(title, description);
        HideLoadingDialog();
        StopRoomServer(always: false);
    }

    public static void OnWrongBuildVersion(string title, string description, bool shouldDisconnect)
    {
        Log.Info("OnWrongBuildVersion: " + LogText.Escape(title) + ": " + LogText.Escape(description));
        OnEnableLocalServerClick(shouldDisconnect);
        OnFailure(title, description);
    }

    /// <summary>The host button: a LAN room server on this machine, which the local client then uses in-process.</summary>
    public static void CreateLocalServer() => StartHost(offline: false);

    private static void StartHost(bool offline)
    {
        UIManager? ui = Instance;
        GameServer.ServerNetworkManager? host = ui?.serverNetworkManager;
        if (host is null || !host.IsAlive()) return;
        SetActive(ui!.connectProgressBar, true);
        Show(ui.localServerConnect, false);
        host.isOffline = offline;
        // A previous host left on: switch it off first, so enabling it starts the server again.
        if (host.gameObject.activeSelf) host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
    }

    /// <summary>The join and offline buttons: an empty address with an empty field starts the offline training server.</summary>
    public static void ConnectToServer(string address)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        SetActive(ui.connectProgressBar, true);
        Show(ui.localServerConnect, false);
        string a = string.IsNullOrEmpty(address) ? (ui.ipAddressField?.text ?? string.Empty).Trim() : address.Trim();
        if (a.Length == 0)
        {
            StartHost(offline: true);
            return;
        }
        LocalClient.Client.instance?.ConnectToServer(a, true);
    }

    /// <summary>The offline button's press: the address field decides.</summary>
    public static void ConnectToServerFromField() => ConnectToServer(string.Empty);

    public static void LocalDisconnect()
    {
        LocalClient.Client.instance?.NetClient?.DisconnectAll();
        if (LocalClient.Client.instance is { } local) local.isConnectedLocal = false;
        StopRoomServer(always: false);
    }

    // A running room server stops and its host component is switched off, so that the next host attempt
    // enables it, and so starts the server, again.
    private static void StopRoomServer(bool always)
    {
        GameServer.Server server = GameServer.Server.Instance;
        if (server.IsRunning) server.Stop();
        else if (!always && Instance?.serverNetworkManager is { } h && !h.gameObject.activeSelf) return;
        GameServer.ServerNetworkManager? host = Instance?.serverNetworkManager;
        if (host is not null && host.IsAlive())
        {
            host.isRunning = false;
            host.gameObject.SetActive(false);
        }
    }

    public static bool IsConnectedOnline() => Instance?.onlineMultiplayerBottomList is { interactable: true };

    public static void MoveToLocalTab()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (ui.localTabButton is { } tab) tab.onClick.Invoke();
        else ui.menuManager?.PanelAnim(MultiplayerPage);
    }

    /// <summary>Region check; with no online client configured there are no regions and nothing happens.</summary>
    public static void CheckServerSetting()
    {
    }

    public static void StartConnectionCheck()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.CancelInvoke(nameof(ConnectionCheck));
        ui.InvokeRepeating(nameof(ConnectionCheck), 10f, 10f);
    }

    public void ConnectionCheck()
    {
    }

    public static void OnListRoomsClick()
    {
        OnListOnlineRoomsClick(false);
        OnListLocalRoomsClick();
    }

    public static void OnListOnlineRoomsClick(bool force)
    {
        UIManager? ui = Instance;
        if (ui is null || InitOnline is null) return;
        if (ui.enableOnlineServer is { interactable: true }) return;
        if (!ui.onlineReloadAvailable && !force) return;
        if (ui.connectProgressBar is { activeSelf: true }) return;
        ui.onlineReloadAvailable = false;
        SetActive(ui.reloadRoomsButtonUI, false);
        SetActive(ui.listRoomsOnlineProgressBar, true);
        ClearOnlineList?.Invoke();
    }

    public static void OnListLocalRoomsClick()
    {
        UIManager? ui = Instance;
        if (ui is null || !LanConnected) return;
        SetActive(ui.listRoomsLocalProgressBar, true);
        LocalClient.ClientSendNetLib.ListRooms(LocalClient.ClientPackets.listRooms);
    }

    public static void LoadMoreRoomsLocal()
    {
        UIManager? ui = Instance;
        if (ui is null || !LanConnected)
        {
            ui?.localRefreshControl?.EndRefreshing();
            return;
        }
        LocalClient.ClientSendNetLib.LoadMoreRooms(LocalClient.ClientPackets.loadRooms, ui.localDynamicListView?.GetListSize() ?? 0);
    }

    public static void LoadMoreRoomsOnline()
    {
    }

    /// <summary>The LAN room list arrived.</summary>
    public static void InitRoomLocalListView(List<GameServer.RoomItem> rooms)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        SetActive(ui.reloadRoomsButtonUI, true);
        SetActive(ui.connectProgressBar, false);
        SetActive(ui.listRoomsLocalProgressBar, false);
        ui.localDynamicListView?.InitListView(rooms);
    }

    public static void ClearOnlineRooms() => ClearOnlineList?.Invoke();

    public void OnlineReloadAvailable()
    {
        onlineReloadAvailable = true;
        if (enableOnlineServer is not { interactable: true }) SetActive(reloadRoomsButtonUI, true);
    }

    public static void SetActiveRadialProgressBar(bool on) => SetActive(Instance?.connectProgressBar, on);

    public static void SetActiveFilterButton(bool on) => SetActive(Instance?.filterBtn, on);

    public static bool AnyFilterSelected()
    {
        UIManager? ui = Instance;
        return ui is not null && ((ui.mapFilterSelector?.currentValue ?? 0) > 0 || (ui.gameModeFilterSelector?.currentValue ?? 0) > 0 || (ui.pvpFilterSelector?.currentValue ?? 0) > 0);
    }

    public static void OnGhostIsAIClick()
    {
    }
}
