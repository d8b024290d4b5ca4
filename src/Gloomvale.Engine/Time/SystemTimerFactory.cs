/*
 * Wraps each callback in a System.Threading.Timer that is created stopped, so nothing fires until
 * Change is called.
 */
namespace Gloomvale.Engine;

/// <summary>Thread-pool timers. A callback that throws is logged, never allowed to end the process.</summary>
public sealed class SystemTimerFactory : ITimerFactory
{
    public static readonly SystemTimerFactory Instance = new();

    public ITimer Create(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new PoolTimer(callback);
    }

    private sealed class PoolTimer : ITimer
    {
        private readonly Timer timer;

        public PoolTimer(Action callback)
        {
            timer = new Timer(_ =>
            {
                try { callback(); }
                catch (Exception e) { Log.Exception(e); }
            }, null, Timeout.Infinite, Timeout.Infinite);
        }

        /// <summary>
        /// Timeout.Infinite as the due time stops the timer, and as the period makes it fire once.
        /// Change(500, 0) fires once after half a second; Change(-1, 100) does not fire.
        /// </summary>
        public void Change(int dueMs, int periodMs) =>
            timer.Change(dueMs < 0 ? Timeout.Infinite : dueMs, periodMs > 0 ? periodMs : Timeout.Infinite);

        public void Dispose() => timer.Dispose();
    }
}
