namespace Gloomvale.Engine;

/// <summary>Frame time, game time, real time and the wall clock, all behind the injectable <see cref="Clock"/>.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>Due-time comparisons allow this much, so delays summed from float frame times are not a frame late.</summary>
    internal const double DueTolerance = 1e-5;

    private static IClock clock = SystemClock.Instance;
    private static double realOrigin = SystemClock.Instance.RealSeconds;
    private static float fixedStep = DefaultFixedDeltaTime;
    internal static double gameTime;
    internal static double fixedGameTime;
    internal static float frameDelta;
    internal static bool inFixedStep;
    internal static int frames;

    /// <summary>The clock of real time and UTC; setting it restarts real time since start-up at 0.</summary>
    public static IClock Clock
    {
        get => clock;
        set
        {
            clock = value ?? SystemClock.Instance;
            realOrigin = clock.RealSeconds;
        }
    }

    /// <summary>The current frame's duration; the fixed step inside physics-step calls.</summary>
    public static float deltaTime => inFixedStep ? fixedStep : frameDelta;

    public static float unscaledDeltaTime => deltaTime;

    public static float fixedDeltaTime
    {
        get => fixedStep;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be above 0.");
            fixedStep = value;
        }
    }

    /// <summary>The most frame time that physics steps catch up in one frame (so at most this / fixed step steps).</summary>
    public static float maximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Game time since start, in seconds; game time runs with real frame time (no scaling).</summary>
    public static float time => (float)gameTime;

    public static double timeAsDouble => gameTime;

    public static float unscaledTime => (float)gameTime;

    public static float timeScale => 1f;

    /// <summary>Game time of the current physics step.</summary>
    public static float fixedTime => (float)fixedGameTime;

    public static int frameCount => frames;

    public static float realtimeSinceStartup => (float)(clock.RealSeconds - realOrigin);

    public static double realtimeSinceStartupAsDouble => clock.RealSeconds - realOrigin;

    public static DateTime UtcNow => clock.UtcNow;

    public static long UnixSeconds => new DateTimeOffset(clock.UtcNow).ToUnixTimeSeconds();

    public static long UnixMilliseconds => new DateTimeOffset(clock.UtcNow).ToUnixTimeMilliseconds();

    internal static void Reset()
    {
        gameTime = 0;
        fixedGameTime = 0;
        frameDelta = 0f;
        inFixedStep = false;
        frames = 0;
        fixedStep = DefaultFixedDeltaTime;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        realOrigin = clock.RealSeconds;
    }
}
