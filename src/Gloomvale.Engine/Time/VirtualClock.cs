namespace Gloomvale.Engine;

/// <summary>
/// A clock that moves only when told to. Timers made by a <see cref="VirtualTimerFactory"/> on this clock
/// fire inside <see cref="Advance(double)"/>, in due order, each seeing the clock at its own due time.
/// </summary>
public sealed class VirtualClock : IClock
{
    public static readonly DateTime DefaultStartUtc = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly object gate = new();
    private readonly List<VirtualTimer> timers = new();
    private readonly DateTime startUtc;
    private double now;
    private long armSequence;

    public VirtualClock() : this(DefaultStartUtc) { }

    public VirtualClock(DateTime startUtc)
    {
        this.startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
    }

    public double RealSeconds
    {
        get { lock (gate) return now; }
    }

    public DateTime UtcNow
    {
        get { lock (gate) return startUtc.AddTicks((long)Math.Round(now * TimeSpan.TicksPerSecond)); }
    }

    /// <summary>Moves the clock forward, firing every timer that falls due on the way.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        double target;
        lock (gate) target = now + seconds;
        while (true)
        {
            VirtualTimer? due = null;
            lock (gate)
            {
                for (int i = 0; i < timers.Count; i++)
                {
                    VirtualTimer t = timers[i];
                    if (!t.armed || t.dueAt > target) continue;
                    if (due is null || t.dueAt < due.dueAt || (t.dueAt == due.dueAt && t.sequence < due.sequence)) due = t;
                }
                if (due is null) break;
                if (due.dueAt > now) now = due.dueAt;
                if (due.period > 0)
                {
                    due.dueAt += due.period;
                    due.sequence = ++armSequence;
                }
                else
                {
                    due.armed = false;
                }
            }
            due.Fire();
        }
        lock (gate) now = target;
    }

    public void Advance(TimeSpan span) => Advance(span.TotalSeconds);

    internal void Arm(VirtualTimer timer, int dueMs, int periodMs)
    {
        lock (gate)
        {
            if (!timers.Contains(timer)) timers.Add(timer);
            if (dueMs < 0)
            {
                timer.armed = false;
                return;
            }
            timer.armed = true;
            timer.dueAt = now + dueMs / 1000.0;
            timer.period = periodMs > 0 ? periodMs / 1000.0 : 0;
            timer.sequence = ++armSequence;
        }
    }

    internal void Remove(VirtualTimer timer)
    {
        lock (gate)
        {
            timer.armed = false;
            timers.Remove(timer);
        }
    }

    /// <summary>Number of armed timers (tests read it to see that a timer was stopped).</summary>
    public int PendingTimers
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                for (int i = 0; i < timers.Count; i++) if (timers[i].armed) n++;
                return n;
            }
        }
    }
}
