using System.Diagnostics;

#pragma warning disable RS0030 // an engine clock: the real frame timer reads the monotonic timer

namespace Gloomvale.Engine;

/// <summary>
/// The one host frame loop. On the real clock it measures each frame's time since the previous frame (clamped, so a
/// hitch or a paused debugger does not make one huge step) and paces frames to a target rate; on a virtual clock it
/// advances that clock by the step asked for and never waits, so a match runs as fast as the machine allows.
/// </summary>
public sealed class HostLoop
{
    /// <summary>The shortest frame the real clock reports.</summary>
    public const double MinFrameSeconds = 1e-4;

    /// <summary>The longest frame the real clock reports.</summary>
    public const double MaxFrameSeconds = 0.25;

    /// <summary>The step a virtual-clock frame takes unless told otherwise.</summary>
    public const float DefaultVirtualStep = 1f / 60f;

    private readonly VirtualClock? clock;
    private readonly Func<long> timestamp;
    private readonly long frequency;
    private long last;
    private long frameStart;

    private HostLoop(VirtualClock? clock, Func<long> timestamp, long frequency)
    {
        this.clock = clock;
        this.timestamp = timestamp;
        this.frequency = frequency;
        Restart();
    }

    /// <summary>A loop on the machine's monotonic clock.</summary>
    public static HostLoop RealTime() => new(null, Stopwatch.GetTimestamp, Stopwatch.Frequency);

    /// <summary>A loop that advances <paramref name="clock"/> by each frame's step.</summary>
    public static HostLoop Virtual(VirtualClock clock) => new(clock ?? throw new ArgumentNullException(nameof(clock)), Stopwatch.GetTimestamp, Stopwatch.Frequency);

    /// <summary>A real-time loop on a given tick source (tests drive it by hand).</summary>
    internal static HostLoop RealTime(Func<long> timestamp, long frequency) => new(null, timestamp, frequency);

    public bool IsRealTime => clock is null;

    /// <summary>Starts measuring from now (the first frame after a start or a pause is a short one).</summary>
    public void Restart()
    {
        last = timestamp();
        frameStart = last;
    }

    /// <summary>
    /// The duration of the frame about to run: the clamped real time since the previous frame began, or on the
    /// virtual clock <paramref name="virtualStep"/>, by which that clock is advanced.
    /// </summary>
    public float BeginFrame(float virtualStep = DefaultVirtualStep)
    {
        if (clock is not null)
        {
            clock.Advance(virtualStep);
            return virtualStep;
        }
        long now = timestamp();
        double seconds = (now - last) / (double)frequency;
        last = now;
        frameStart = now;
        return (float)Math.Clamp(seconds, MinFrameSeconds, MaxFrameSeconds);
    }

    /// <summary>Measures the frame and runs the engine's frame with that duration.</summary>
    public float RunFrame(float virtualStep = DefaultVirtualStep)
    {
        float dt = BeginFrame(virtualStep);
        EngineLoop.RunFrame(dt);
        return dt;
    }

    /// <summary>The time left before the next frame is due at <paramref name="framesPerSecond"/> (none when unpaced).</summary>
    public TimeSpan Remaining(int framesPerSecond)
    {
        if (clock is not null || framesPerSecond <= 0) return TimeSpan.Zero;
        double elapsed = (timestamp() - frameStart) / (double)frequency;
        double left = 1.0 / framesPerSecond - elapsed;
        return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
    }

    /// <summary>
    /// Waits out the rest of the frame: <paramref name="wait"/> gets the time left, as often as some is left, until
    /// it returns false (the host is stopping).
    /// </summary>
    public void Pace(int framesPerSecond, Func<TimeSpan, bool> wait)
    {
        ArgumentNullException.ThrowIfNull(wait);
        for (TimeSpan left = Remaining(framesPerSecond); left > TimeSpan.Zero; left = Remaining(framesPerSecond))
        {
            if (!wait(left)) return;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (tested before each frame and before each wait), calling
    /// <paramref name="afterFrame"/> after each and pacing to <paramref name="framesPerSecond"/>.
    /// </summary>
    public void Run(Func<bool> done, Func<int> framesPerSecond, Func<TimeSpan, bool>? wait = null, Action? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(framesPerSecond);
        wait ??= Sleep;
        while (!done())
        {
            RunFrame();
            afterFrame?.Invoke();
            if (done()) break;
            Pace(framesPerSecond(), wait);
        }
    }

    /// <summary>The plain wait: sleep the time left.</summary>
    public static bool Sleep(TimeSpan left)
    {
        Thread.Sleep(left);
        return true;
    }
}
