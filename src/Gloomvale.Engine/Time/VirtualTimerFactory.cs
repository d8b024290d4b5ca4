namespace Gloomvale.Engine;

/// <summary>Timers driven by a <see cref="VirtualClock"/>: they fire only when the clock advances.</summary>
public sealed class VirtualTimerFactory : ITimerFactory
{
    public VirtualTimerFactory(VirtualClock clock)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public VirtualClock Clock { get; }

    public ITimer Create(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new VirtualTimer(Clock, callback);
    }
}
