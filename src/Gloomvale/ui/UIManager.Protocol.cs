using Gloomvale.Engine;

// What the match protocol calls of the UI manager. Until the menus exist these do the network part of
// their work, show the message dialog and record the call in the log, so a headless player still sees
// why a connection ended.
public partial class UIManager
{
    private static bool connectionIssueVisible;

    /// <summary>The in-match connection-issue marker object, shown and hidden by the local client.</summary>
    public SceneObject? inGameConnectionIssueUI;

    /// <summary>Whether the connection-issue marker is shown (the marker object when the UI has one).</summary>
    public static bool ConnectionIssueVisible
    {
        get
        {
            SceneObject? marker = instance?.inGameConnectionIssueUI;
            return marker is not null && EngineObject.IsAlive(marker) ? marker.activeSelf : connectionIssueVisible;
        }
        set
        {
            connectionIssueVisible = value;
            SceneObject? marker = instance?.inGameConnectionIssueUI;
            if (marker is not null && EngineObject.IsAlive(marker) && marker.activeSelf != value) marker.SetActive(value);
        }
    }

    public static void OnConnectedLocal(string address) => Log.Info("Local Server IP: " + address);

    public static void UpdatePing(int milliseconds)
    {
    }

    /// <summary>Back to the main menu with a message; the player is in the lobby again.</summary>
    public static void OnRoomFailure(string title, string text)
    {
        if (LocalClient.Client.instance is { } client) client.myRoomId = "all";
        Log.Info("OnRoomFailure: " + title + ": " + text);
        ShowMessageDialog(title, text);
    }

    public static void OnWrongBuildVersion(string title, string description, bool shouldDisconnect)
    {
        if (shouldDisconnect) LeaveLocalPlay();
        Log.Info("OnWrongBuildVersion: " + title + ": " + description);
        ShowMessageDialog(title, description);
    }

    public static void ShowUpdateAvailable()
    {
        Log.ContractError("Update Available");
        ShowMessageDialog(
            SettingsManager.GetLocalizedValue("update_available", "Update available"),
            SettingsManager.GetLocalizedValue("update_available_description", "Please update your game to the latest version"));
    }

    public static void OnEnableLocalServerClick(bool shouldDisconnect)
    {
        if (shouldDisconnect) LeaveLocalPlay();
        Log.Info("OnEnableLocalServerClick: " + shouldDisconnect);
    }

    // Drops both clients' links and stops this phone's room server.
    private static void LeaveLocalPlay()
    {
        GameliftClient.Client.instance?.NetClient?.DisconnectAll();
        LocalClient.Client.instance?.NetClient?.DisconnectAll();
        StopRoomServer();
    }

    // A running room server stops and its host component is switched off, so that the next host attempt
    // enables it, and so starts the server, again.
    private static void StopRoomServer()
    {
        GameServer.Server server = GameServer.Server.Instance;
        if (!server.IsRunning) return;
        server.Stop();
        GameServer.ServerNetworkManager? host = instance?.serverNetworkManager;
        if (host is not null && EngineObject.IsAlive(host))
        {
            host.isRunning = false;
            host.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The failure dialog of a connect attempt; a room server of this phone that is still running stops and its
    /// host component is switched off.
    /// </summary>
    public static void OnFailedToConnectMessage(string title, string description)
    {
        StopRoomServer();
        Log.Info("OnFailedToConnectMessage: " + title + ": " + description);
        ShowMessageDialog(title, description);
    }

    public static void OnFailure(string title, string description)
    {
        Log.Info("OnFailure: " + title + ": " + description);
        ShowMessageDialog(title, description);
    }

    public static void SetCurrentGameSessionId(string text)
    {
    }
}
