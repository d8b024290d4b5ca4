/// <summary>
/// What the cloud side shows. The game routes it to the UI manager; tests put a recorder in its place so a run can
/// be checked dialog by dialog without a window.
/// </summary>
public interface ICloudUi
{
    void OnRoomFailure(string title, string description);
    void OnWrongBuildVersion(string title, string description, bool shouldDisconnect);
    void ShowUpdateAvailable();
    void OnFailedToConnectMessage(string title, string description);
    void OnEnableLocalServerClick(bool shouldDisconnect);
    void LocalDisconnect();
    void HidePing();
    void UpdatePing(int milliseconds);
    void SetCurrentGameSessionId(string id);
    bool ConnectionIssueVisible { get; set; }
    void ClearOnlineRooms();
    void SetActiveFilterButton(bool value);
    void OnConnectedAWS();
    void SetRandomSearch(bool value);
    void CancelPlayOfflineInvokation();
    void ShowPlayOffline(bool value);
    void SetCurrentProcess(string text);
    void HideCurrentProcess();
    void OnLaunchScreenMessage(string title, string description);
    bool IsLaunchScreenShown { get; }
    void MoveToLocalTab();
    void CheckServerSetting();
    void ShowInterstitial();
}
