using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// The frame's main-thread queue and the started room server's poll, shared by every process that hosts: the game's
/// frame pump drains them with its clients' polls, a headless host through <see cref="ServerPumpComponent"/>.
/// </summary>
public static class ServerPump
{
    /// <summary>Actions from other threads and timers, run once per frame on the main thread.</summary>
    public static MainThreadQueue Queue { get; } = new(static e => Log.Error(e.ToString()));

    /// <summary>Polls the started server's transport; set when the server starts.</summary>
    public static Action? Poll { get; set; }

    /// <summary>One frame of a process that hosts and has no client: the queue, then the server's poll.</summary>
    public static void PumpAlone()
    {
        Queue.RunPending();
        Poll?.Invoke();
    }
}
