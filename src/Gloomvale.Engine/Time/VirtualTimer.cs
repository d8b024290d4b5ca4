/*
 * Ties a callback to the schedule fields that VirtualClock reads and writes under its lock; Change
 * arms it there, and Advance calls Fire outside the lock.
 */
namespace Gloomvale.Engine;

internal sealed class VirtualTimer : ITimer
{
    private readonly VirtualClock clock;
    private readonly Action callback;
    internal bool armed;
    internal double dueAt;
    internal double period;
    internal long sequence;
    private bool disposed;

    internal VirtualTimer(VirtualClock clock, Action callback)
    {
        this.clock = clock;
        this.callback = callback;
    }

    public void Change(int dueMs, int periodMs)
    {
        if (disposed) return;
        clock.Arm(this, dueMs, periodMs);
    }

    internal void Fire()
    {
        // Covers a timer disposed after Advance picked it but before this call.
        if (disposed) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose()
    {
        disposed = true;
        clock.Remove(this);
    }
}
