using Gloomvale.Engine;

/// <summary>
/// The one door from other threads and network events into the main thread: a queue of actions
/// drained once per frame, then the polls of the online client, the local client and the room server.
/// </summary>
public partial class ThreadManager : GameComponent
{
    protected override void Update() => Pump(Time.deltaTime);

    /// <summary>Producers append here; also the queue's lock.</summary>
    private static readonly List<Action> executeOnMainThread = new();

    /// <summary>The batch being run this frame; main thread only.</summary>
    private static readonly List<Action> executeCopiedOnMainThread = new();

    /// <summary>A hint read without the lock; volatile so the frame loop never reads a stale cached value.</summary>
    private static volatile bool actionToExecuteOnMainThread;

    /// <summary>True until the online client has applied its first world snapshot.</summary>
    public static bool lerpLocked = true;

    /// <summary>Seconds since the last applied world snapshot, capped at the interpolation window.</summary>
    public static float currentLerpTime;

    /// <summary>Polls the online client's transport (step 3).</summary>
    public static Action? OnlineClientPoll = GameliftClient.Client.PollInstance;

    /// <summary>Polls the local client's transport (step 4).</summary>
    public static Action? LocalClientPoll = LocalClient.Client.PollInstance;

    /// <summary>Polls the room server's transport when it is started (step 5); the room server registers it.</summary>
    public static Action? RoomServerPoll;

    /// <summary>Queues an action for the next frame; callable from any thread.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action is null)
        {
            Log.Error("No action to execute on main thread!");
            return;
        }
        lock (executeOnMainThread)
        {
            executeOnMainThread.Add(action);
            actionToExecuteOnMainThread = true;
        }
    }

    /// <summary>Runs the actions queued before this call, each in its own failure guard.</summary>
    public static void UpdateMain()
    {
        if (!actionToExecuteOnMainThread) return;
        executeCopiedOnMainThread.Clear();
        lock (executeOnMainThread)
        {
            executeCopiedOnMainThread.AddRange(executeOnMainThread);
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }
        for (int i = 0; i < executeCopiedOnMainThread.Count; i++)
        {
            try
            {
                executeCopiedOnMainThread[i]();
            }
            catch (Exception e) // one failing action must not stop the rest of the batch
            {
                Log.Error(e.ToString());
            }
        }
        executeCopiedOnMainThread.Clear();
    }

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
        lock (executeOnMainThread)
        {
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }
        executeCopiedOnMainThread.Clear();
        lerpLocked = true;
        currentLerpTime = 0;
        OnlineClientPoll = GameliftClient.Client.PollInstance;
        LocalClientPoll = LocalClient.Client.PollInstance;
        RoomServerPoll = null;
    }
}
