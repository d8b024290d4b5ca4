// A fresh world starts with no UI manager, no listeners of the old world, and the launch state of the menus.
public partial class UIManager
{
    internal static void ResetStatics()
    {
        if (LiteNetLib.NetDebug.Logger is UIManager) LiteNetLib.NetDebug.Logger = null;
        instance = null;
        ScreensAside = false;
        RegisterStandInMap = null;
        LastEndMatchType = -1;
        connectionIssueVisible = false;
        AwsUserIdentity.PlayingOffline = false;
        OnCursorLockEvent = null;
        OnCancelInspectEvent = null;
        OnEscapeEvent = null;
        backKeyFrame = -1;
        OnShowFuseCombinationDialog = null;
        OnRoomResponse = null;
        OnInitLobbyListView = null;
        OnAddLobbyPlayer = null;
        OnRemoveLobbyPlayer = null;
        OnUpdateLobbyPlayer = null;
        OnUpdateLobbyPlayerUsername = null;
        OnClearLobbyListView = null;
        OnLobbyMatchFound = null;
        OnMatchWonStatsEvent = null;
        OnPartsFixedStatsEvent = null;
        OnSurvivedStatsEvent = null;
        OnTimeSurvivedStatsEvent = null;
        OnSurvivorsKilledStatsEvent = null;
        OnTotalXPEvent = null;
        OnStartEndMatchCounterEvent = null;
        OnStopEndMatchCounterEvent = null;
        CrouchPressed = null;
        ClientPlayerPrefabs = [];
        CircleHintAnimator.PlayerCamera = CircleHintAnimator.MapPlayerCamera;
        IndependentDistanceSize.PlayerCamera = CircleHintAnimator.MapPlayerCamera;
        EndMatchBreakdownValue.LocalIsMonster = EndMatchBreakdownValue.DefaultLocalIsMonster;
        EndMatchBreakdownValue.Trophies = EndMatchBreakdownValue.DefaultTrophies;
        ReportGameSessionButton.Address = ReportGameSessionButton.DefaultAddress;
        ConsoleLogButton.Clicks = ConsoleLogButton.DefaultClicks;
        HasPermission = Gloomvale.Engine.Application.HasUserAuthorization;
        RequestPermission = DefaultRequestPermission;
        GameOptions.Reset();
        // The main scene's cloud start-up sets these; a new world starts with no cloud until it runs again.
        CloudConfigured = noCloud;
        ValidateGame = null;
        ReleaseId = string.Empty;
    }

    /// <summary>The match's part of the reset (the match's statics call it).</summary>
    internal static void ResetPlayersSeam()
    {
        ClientPlayerPrefabs = [];
        OnCursorLockEvent = null;
        CrouchPressed = null;
        LastEndMatchType = -1;
    }
}
