using Gloomvale.Engine;

namespace Gloomvale.Testing;

/// <summary>
/// Real elapsed time, read through the engine's system clock, for tests that wait on real sockets, threads and
/// processes with a deadline.
/// </summary>
public sealed class RealWatch
{
    private double start;
    private double? stoppedAt;

    private RealWatch() => Restart();

    public static RealWatch StartNew() => new();

    public TimeSpan Elapsed => TimeSpan.FromSeconds((stoppedAt ?? SystemClock.Instance.RealSeconds) - start);

    public long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    public void Restart()
    {
        start = SystemClock.Instance.RealSeconds;
        stoppedAt = null;
    }

    /// <summary>Holds the elapsed time where it is.</summary>
    public void Stop() => stoppedAt ??= SystemClock.Instance.RealSeconds;
}
