using Gloomvale.Engine;
using ITimer = Gloomvale.Engine.ITimer;

namespace GameServer;

/// <summary>
/// One of a room's timers. It expires on a pool thread and only posts its work to the main-thread action queue;
/// there the work runs only while the timer is still armed and its room is still registered on the server.
/// </summary>
internal sealed class RoomTimer : IDisposable
{
    private readonly Room room;
    private readonly Action work;
    private readonly Action onMainThread;
    private readonly Action onPoolThread;
    private ITimer? timer;
    private volatile bool armed;
    private bool repeating;

    public RoomTimer(Room room, Action work)
    {
        this.room = room;
        this.work = work;
        onMainThread = RunOnMainThread;
        onPoolThread = Expired;
    }

    /// <summary>Whether the timer is armed.</summary>
    public bool IsArmed => armed;

    /// <summary>Arms the timer once after <paramref name="dueMs"/> milliseconds.</summary>
    public void Once(int dueMs) => Arm(dueMs, Timeout.Infinite);

    /// <summary>Arms the timer to repeat every <paramref name="periodMs"/> milliseconds.</summary>
    public void Every(int periodMs) => Arm(periodMs, periodMs);

    private void Arm(int dueMs, int periodMs)
    {
        timer ??= Server.Instance.TimerFactory.Create(onPoolThread);
        repeating = periodMs != Timeout.Infinite;
        armed = true;
        timer.Change(dueMs, periodMs);
    }

    /// <summary>Disarms the timer; an expiry already posted does nothing.</summary>
    public void Close()
    {
        armed = false;
        var t = timer;
        timer = null;
        t?.Dispose();
    }

    public void Dispose() => Close();

    private void Expired()
    {
        if (armed)
        {
            ServerPump.Queue.Post(onMainThread);
        }
    }

    private void RunOnMainThread()
    {
        if (!armed || !room.IsRegistered)
        {
            return;
        }

        if (!repeating)
        {
            armed = false;
        }

        work();
    }
}
