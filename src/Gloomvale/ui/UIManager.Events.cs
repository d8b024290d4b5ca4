// The static events through which list views, close-up screens and the end-of-match rows hear from the rest of
// the game. Subscribing is safe from any thread (the compiler's event accessors swap the list atomically);
// they are raised on the main thread and skipped without subscribers.
public partial class UIManager
{
    public static event Action<bool>? OnCursorLockEvent;
    public static event Action<bool>? OnCancelInspectEvent;
    public static event Action? OnEscapeEvent;
    public static event Action? OnShowFuseCombinationDialog;
    public static event Action? OnRoomResponse;
    public static event Action<List<object>>? OnInitLobbyListView;
    public static event Action<string, string, int>? OnAddLobbyPlayer;
    public static event Action<string>? OnRemoveLobbyPlayer;
    public static event Action<string, int, int, bool>? OnUpdateLobbyPlayer;
    public static event Action<string, string>? OnUpdateLobbyPlayerUsername;
    public static event Action? OnClearLobbyListView;
    public static event Action? OnLobbyMatchFound;
    public static event Action<GameServer.EndMatchItem>? OnMatchWonStatsEvent;
    public static event Action<GameServer.EndMatchItem>? OnPartsFixedStatsEvent;
    public static event Action<GameServer.EndMatchItem>? OnSurvivedStatsEvent;
    public static event Action<GameServer.EndMatchItem>? OnTimeSurvivedStatsEvent;
    public static event Action<GameServer.EndMatchItem>? OnSurvivorsKilledStatsEvent;
    public static event Action<GameServer.EndMatchItem>? OnTotalXPEvent;
    public static event Action? OnStartEndMatchCounterEvent;
    public static event Action? OnStopEndMatchCounterEvent;

    public static bool HasEscapeSubscribers => OnEscapeEvent is not null;

    public static bool HasCancelInspectSubscribers => OnCancelInspectEvent is not null;

    public static void OnCursorLock(bool locked) => OnCursorLockEvent?.Invoke(locked);

    public static void InvokeOnRoomResponse() => OnRoomResponse?.Invoke();

    public static void InitLobbyListView(List<object> players) => OnInitLobbyListView?.Invoke(players);

    public static void OnPlayerJoinedLobby(string id, string username, int score) => OnAddLobbyPlayer?.Invoke(id, username, score);

    public static void OnPlayerExitedLobby(string id) => OnRemoveLobbyPlayer?.Invoke(id);

    public static void UpdateLobbyPlayer(string id, int score, int ready, bool fromAppSync) => OnUpdateLobbyPlayer?.Invoke(id, score, ready, fromAppSync);

    public static void UpdateLobbyPlayerUsername(string id, string username) => OnUpdateLobbyPlayerUsername?.Invoke(id, username);

    public static void ClearLobbyListView() => OnClearLobbyListView?.Invoke();

    public static void LobbyMatchFound() => OnLobbyMatchFound?.Invoke();

    /// <summary>Hands the end-of-match figures to the rows that count them up; the trophies are not passed on here.</summary>
    public static void OnEndMatchStats(GameServer.EndMatchSummary summary)
    {
        if (summary is null) return;
        OnMatchWonStatsEvent?.Invoke(summary.MatchWonStats);
        OnPartsFixedStatsEvent?.Invoke(summary.PartsFixedStats);
        OnSurvivedStatsEvent?.Invoke(summary.SurvivedStats);
        OnTimeSurvivedStatsEvent?.Invoke(summary.TimeSurvivedStats);
        OnSurvivorsKilledStatsEvent?.Invoke(summary.SurvivorsKilledStats);
        OnTotalXPEvent?.Invoke(new GameServer.EndMatchItem(string.Empty, summary.TotalXP));
    }

    public static void OnStopEndMatchCounter() => OnStopEndMatchCounterEvent?.Invoke();

    private static void RaiseStartEndMatchCounter() => OnStartEndMatchCounterEvent?.Invoke();

    private static void RaiseEscape() => OnEscapeEvent?.Invoke();

    private static void RaiseCancelInspect() => OnCancelInspectEvent?.Invoke(true);

    /// <summary>
    /// Forgets back-key listeners whose object is gone (a close-up whose map was unloaded while it was open), so the
    /// back key reaches the pause menu again.
    /// </summary>
    internal static void ForgetDestroyedListeners()
    {
        if (OnCancelInspectEvent is { } cancel)
        {
            foreach (Delegate d in cancel.GetInvocationList())
            {
                if (d.Target is not Gloomvale.Engine.EngineObject o || o) continue;
                OnCancelInspectEvent -= (Action<bool>)d;
                if (o is InspectObject held) held.ForgetInspection();
            }
        }
        if (OnEscapeEvent is { } escape)
        {
            foreach (Delegate d in escape.GetInvocationList())
            {
                if (d.Target is Gloomvale.Engine.EngineObject o && !o) OnEscapeEvent -= (Action)d;
            }
        }
    }

    private static void RaiseShowFuseCombinationDialog() => OnShowFuseCombinationDialog?.Invoke();
}
