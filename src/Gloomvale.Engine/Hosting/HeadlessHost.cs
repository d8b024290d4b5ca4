namespace Gloomvale.Engine;

/// <summary>
/// Runs the engine with no window on a virtual clock: a fresh world, seeded random, virtual timers, and
/// and every system of <see cref="EngineRegistry"/> at its start state (preferences in memory, input, the game's
/// managers). Dispose resets the world again.
/// </summary>
public sealed partial class HeadlessHost : IDisposable, IPlayHost
{
    private readonly MemoryLogSink? logSink;
    private readonly HostLoop loop;
    private readonly RealTimePace pace = new();
    private bool disposed;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        EngineLoop.Reset();
        Clock = new VirtualClock(Options.StartUtc);
        loop = HostLoop.Virtual(Clock);
        Time.Clock = Clock;
        Timers.Factory = new VirtualTimerFactory(Clock);
        Time.fixedDeltaTime = Options.FixedDeltaTime;
        if (Options.LiftPhysicsStepCap) Time.maximumDeltaTime = float.PositiveInfinity;
        Rng.Seed(Options.Seed);
        Application.platform = Options.Platform;
        Application.systemLanguage = Options.SystemLanguage;
        Application.RestartHandler = null;
        Application.OpenUrlHandler = null;
        Application.QuitHandler = null;
        DeviceInfo.deviceUniqueIdentifier = Options.DeviceId;
        DeviceInfo.dpi = Options.Dpi;
        DeviceInfo.gyroscopeSupported = Options.GyroscopeSupported;
        if (Options.CaptureLog)
        {
            logSink = new MemoryLogSink();
            Engine.Log.AddSink(logSink);
        }
        Engine.Log.MinimumLevel = Options.LogMinimum;
        MainThread.Install();
    }

    public HostOptions Options { get; }

    public VirtualClock Clock { get; }

    /// <summary>Lines logged while the host lives (null when capture is off).</summary>
    public MemoryLogSink? Log => logSink;

    /// <summary>Advances the virtual clock by dt and runs one frame.</summary>
    public void Step(float dt = 1f / 60f)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        loop.RunFrame(dt);
        pace.AfterFrame(Clock, Options.RealTimeScale);
    }

    public void StepFrames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Step(dt);
    }

    /// <summary>Steps frames of dt until at least the given seconds have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        if (!(dt > 0f)) throw new ArgumentOutOfRangeException(nameof(dt));
        double end = Time.timeAsDouble + seconds - 1e-6;
        while (Time.timeAsDouble < end) Step(dt);
    }

    /// <summary>Steps until the condition holds (tested before each frame) or the virtual time-out passes; returns the condition.</summary>
    public bool StepUntil(Func<bool> condition, float timeoutSeconds = 10f, float dt = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        double end = Time.timeAsDouble + timeoutSeconds;
        while (true)
        {
            if (condition()) return true;
            if (Time.timeAsDouble >= end) return false;
            Step(dt);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            EngineLoop.Reset();
        }
        finally
        {
            Time.Clock = SystemClock.Instance;
            Timers.Factory = SystemTimerFactory.Instance;
            if (logSink is not null) Engine.Log.RemoveSink(logSink);
            Engine.Log.MinimumLevel = LogLevel.Info;
            MainThread.Uninstall();
        }
    }
}
