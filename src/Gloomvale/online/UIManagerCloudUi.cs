/// <summary>The game's routing: every call goes to the UI manager.</summary>
public sealed class UIManagerCloudUi : ICloudUi
{
    public void OnRoomFailure(string title, string description) => UIManager.OnRoomFailure(title, description);
    public void OnWrongBuildVersion(string title, string description, bool shouldDisconnect) => UIManager.OnWrongBuildVersion(title, description, shouldDisconnect);
    public void ShowUpdateAvailable() => UIManager.ShowUpdateAvailable();
    public void OnFailedToConnectMessage(string title, string description) => UIManager.OnFailedToConnectMessage(title, description);
    public void OnEnableLocalServerClick(bool shouldDisconnect) => UIManager.OnEnableLocalServerClick(shouldDisconnect);
    public void LocalDisconnect() => UIManager.LocalDisconnect();
    public void HidePing() => UIManager.HidePing();
    public void UpdatePing(int milliseconds) => UIManager.UpdatePing(milliseconds);
    public void SetCurrentGameSessionId(string id) => UIManager.SetCurrentGameSessionId(id);

    /// <summary>
    /// Reads and writes go straight through; this class keeps no copy that could fall out of step
    /// with UIManager.
    /// </summary>
    public bool ConnectionIssueVisible
    {
        get => UIManager.ConnectionIssueVisible;
        set => UIManager.ConnectionIssueVisible = value;
    }

    public void ClearOnlineRooms() => UIManager.ClearOnlineRooms();
    public void SetActiveFilterButton(bool value) => UIManager.SetActiveFilterButton(value);
    public void OnConnectedAWS() => UIManager.OnConnectedAWS();
    public void SetRandomSearch(bool value)
    {
        // Without a UIManager instance the value is dropped, not held until one exists.
        if (UIManager.Instance is { } ui) ui.randomSearch = value;
    }
    public void CancelPlayOfflineInvokation() => UIManager.CancelPlayOfflineInvokation();
    /// <summary>
    /// The launch-screen calls do nothing when either the UIManager instance or its launchScreenUI
    /// is null, so callers need no check of their own, but nothing here repeats the call later.
    /// </summary>
    public void ShowPlayOffline(bool value) => UIManager.Instance?.launchScreenUI?.ShowPlayOffline(value);
    public void SetCurrentProcess(string text) => UIManager.Instance?.launchScreenUI?.SetCurrentProcess(text);
    public void HideCurrentProcess() => UIManager.Instance?.launchScreenUI?.HideCurrentProcess();
    public void OnLaunchScreenMessage(string title, string description) => UIManager.OnLaunchScreenMessage(title, description);
    /// <summary>
    /// False when there is no UIManager instance or no launch screen, because the pattern needs a
    /// non-null object whose IsHidden is false.
    /// </summary>
    public bool IsLaunchScreenShown => UIManager.Instance?.launchScreenUI is { IsHidden: false };
    public void MoveToLocalTab() => UIManager.MoveToLocalTab();
    /// <summary>
    /// The region selector's SetCurrentIndex overloads ask for this check through CloudUi.Current;
    /// its Arrow method does not.
    /// </summary>
    public void CheckServerSetting() => UIManager.CheckServerSetting();
    /// <summary>
    /// Goes to AdsManager, the one call in this class that does not pass through UIManager.
    /// </summary>
    public void ShowInterstitial() => AdsManager.ShowInterstitial();
}
