using Gloomvale.Engine;

// The least of the UI manager's launch-screen and online-panel operations that the cloud side calls, until the
// menus build them; each records the call and, where it is a message, shows the message dialog.
public partial class UIManager
{
    private static bool launchScreenShown = true;

    /// <summary>The online search uses the random port window.</summary>
    public static bool randomSearch = true;

    public static bool IsLaunchScreenShown
    {
        get => launchScreenShown;
        set => launchScreenShown = value;
    }

    public static void ClearOnlineRooms() => Log.Info("ClearOnlineRooms");

    public static void SetActiveFilterButton(bool value) => Log.Info("SetActiveFilterButton: " + value);

    public static void OnConnectedAWS() => Log.Info("OnConnectedAWS");

    public static void CancelPlayOfflineInvokation() => Log.Info("CancelPlayOfflineInvokation");

    public static void ShowLaunchScreenPlayOffline(bool value) => Log.Info("ShowPlayOffline: " + value);

    public static void SetLaunchScreenProcess(string text) => Log.Info("Launch screen: " + text);

    public static void HideLaunchScreenProcess() => Log.Info("Launch screen: process hidden");

    public static void OnLaunchScreenMessage(string title, string description)
    {
        Log.Info("OnLaunchScreenMessage: " + title + ": " + description);
        ShowMessageDialog(title, description);
    }

    /// <summary>The number of friends in the friend list (none until the friends list exists).</summary>
    public static int GetFriendsCount() => 0;

    public static void MoveToLocalTab() => Log.Info("MoveToLocalTab");

    public static void CheckServerSetting() => Log.Info("CheckServerSetting");

    /// <summary>Drops the local-play link and stops a hosted room server.</summary>
    public static void LocalDisconnect()
    {
        LocalClient.Client.instance?.NetClient?.DisconnectAll();
        StopRoomServer();
    }
}
