using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// The room server's host queue: messages for the hosting player's own in-process client, and the legacy TCP
/// notice's received messages, wait here and run at the next physics step, in queue order.
/// </summary>
public class ThreadManager : GameComponent
{
    private static readonly MainThreadQueue queue = new(static e => Log.Error(e.ToString()));

    /// <summary>Queues an action for the next physics step; callable from any thread. A null action is ignored.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action is not null)
        {
            queue.Post(action);
        }
    }

    /// <summary>Runs every action queued before this call; actions queued meanwhile wait for the next step.</summary>
    public static void UpdateMain() => queue.RunPending();

    /// <summary>Number of actions waiting for the next step.</summary>
    public static int PendingCount => queue.PendingCount;

    /// <summary>Drops every queued action (tests and a fresh engine world).</summary>
    internal static void Clear() => queue.Clear();

    protected override void FixedUpdate() => UpdateMain();
}
