using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// The room server's host queue: messages for the hosting player's own in-process client, and the legacy TCP
/// notice's received messages, wait here and run at the next physics step, in queue order.
/// </summary>
public class ThreadManager : GameComponent
{
    private static readonly List<Action> executeOnMainThread = new();
    private static readonly List<Action> executeCopiedOnMainThread = new();
    private static volatile bool actionToExecuteOnMainThread;

    /// <summary>Queues an action for the next physics step; callable from any thread. A null action is ignored.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action is null)
        {
            return;
        }

        lock (executeOnMainThread)
        {
            executeOnMainThread.Add(action);
            actionToExecuteOnMainThread = true;
        }
    }

    /// <summary>Runs every action queued before this call; actions queued meanwhile wait for the next step.</summary>
    public static void UpdateMain()
    {
        if (!actionToExecuteOnMainThread)
        {
            return;
        }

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
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }

        executeCopiedOnMainThread.Clear();
    }

    /// <summary>Number of actions waiting for the next step.</summary>
    public static int PendingCount
    {
        get
        {
            lock (executeOnMainThread)
            {
                return executeOnMainThread.Count;
            }
        }
    }

    /// <summary>Drops every queued action (tests and a fresh engine world).</summary>
    internal static void Clear()
    {
        lock (executeOnMainThread)
        {
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }
    }

    protected override void FixedUpdate() => UpdateMain();
}
