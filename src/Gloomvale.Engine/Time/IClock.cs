namespace Gloomvale.Engine;

/// <summary>The one source of real time and wall-clock time; tests swap in a <see cref="VirtualClock"/>.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double RealSeconds { get; }

    DateTime UtcNow { get; }
}
