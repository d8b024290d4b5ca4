using Gloomvale.Engine;

/// <summary>
/// The one door from other threads and network events into the main thread: a queue of actions
/// drained once per frame, then the polls of the online client, the local client and the room server.
/// </summary>
public partial class ThreadManager : GameComponent
{
    protected override void Update() => Pump(Time.deltaTime);

    // One queue with the room server's, so its timers run in this pump wherever the game hosts.
    private static MainThreadQueue Queue => GameServer.ServerPump.Queue;

    /// <summary>True until the online client has applied its first world snapshot.</summary>
    public static bool lerpLocked = true;

    /// <summary>Seconds since the last applied world snapshot, capped at the interpolation window.</summary>
    public static float currentLerpTime;

    /// <summary>Polls the online client's transport (step 3).</summary>
    public static Action? OnlineClientPoll = GameliftClient.Client.PollInstance;

    /// <summary>Polls the local client's transport (step 4).</summary>
    public static Action? LocalClientPoll = LocalClient.Client.PollInstance;

    /// <summary>Polls the room server's transport when it is started (step 5); the room server registers it.</summary>
    public static Action? RoomServerPoll
    {
        get => GameServer.ServerPump.Poll;
        set => GameServer.ServerPump.Poll = value;
    }

    /// <summary>Queues an action for the next frame; callable from any thread.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action is null)
        {
            // Error level by the game's contract, not a fault.
            Log.Error("No action to execute on main thread!");
            return;
        }
        Queue.Post(action);
    }

    /// <summary>Runs the actions queued before this call, each in its own failure guard.</summary>
    public static void UpdateMain() => Queue.RunPending();

    /// <summary>One frame of the pump, in its fixed order.</summary>
    public static void Pump(float deltaTime)
    {
        if (!lerpLocked && GameliftClient.Client.instance is not null)
        {
            currentLerpTime += deltaTime;
            if (currentLerpTime > Constants.LERP_TIME) currentLerpTime = Constants.LERP_TIME;
        }
        UpdateMain();
        OnlineClientPoll?.Invoke();
        LocalClientPoll?.Invoke();
        RoomServerPoll?.Invoke();
    }

    /// <summary>Forgets every queued action and the interpolation state (a world reset starts clean).</summary>
    internal static void Reset()
    {
        Queue.Clear();
        lerpLocked = true;
        currentLerpTime = 0;
        OnlineClientPoll = GameliftClient.Client.PollInstance;
        LocalClientPoll = LocalClient.Client.PollInstance;
        RoomServerPoll = null;
    }
}
