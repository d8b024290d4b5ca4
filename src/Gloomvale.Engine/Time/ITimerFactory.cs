namespace Gloomvale.Engine;

/// <summary>Makes timers; the callback runs on a timer thread (or inside <see cref="VirtualClock.Advance(double)"/>).</summary>
public interface ITimerFactory
{
    /// <summary>Creates a stopped timer.</summary>
    ITimer Create(Action callback);
}
