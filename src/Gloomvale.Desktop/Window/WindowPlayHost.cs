using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop;

/// <summary>
/// The desktop window as a scripted player's host: while it lives, the window's frames run on a virtual clock (with
/// the engine's timers on it) and advance by the frame time the player steps, so a run repeats as a headless one does
/// and goes as fast as the window draws, or at a set pace against the real clock. Fingers and axes go into the same
/// input feed the real mouse and keys do. Window thread only; dispose to give the window back its real clock.
/// </summary>
internal sealed class WindowPlayHost : IPlayHost, IDisposable
{
    private readonly DesktopApp app;
    private readonly IClock previousClock;
    private readonly ITimerFactory previousTimers;
    private readonly RealTimePace pace = new();
    private double lastDrawAt = double.NegativeInfinity;
    private long frames;
    private bool disposed;

    /// <param name="app">The started window.</param>
    /// <param name="realTimeScale">Virtual seconds per real second to keep to (0: as fast as frames go).</param>
    public WindowPlayHost(DesktopApp app, double realTimeScale = 0)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        // A played run reads its information lines: the game's default limit to errors must not take them.
        if (!Log.LevelChosen) Log.MinimumLevel = LogLevel.Info;
        RealTimeScale = realTimeScale;
        previousClock = Time.Clock;
        previousTimers = Timers.Factory;
        Clock = new VirtualClock(VirtualClock.DefaultStartUtc);
        Time.Clock = Clock;
        Timers.Factory = new VirtualTimerFactory(Clock);
        app.UseLoop(HostLoop.Virtual(Clock));
    }

    public VirtualClock Clock { get; }

    public double RealTimeScale { get; }

    /// <summary>Every how many frames one reaches the screen (1: all of them); the others run without drawing.</summary>
    public int DrawEvery { get; set; } = 1;

    /// <summary>
    /// When above zero, a frame is drawn only once this much real time has passed since the last one drawn: a paced
    /// run keeps its speed-up however slowly the window draws.
    /// </summary>
    public double MinDrawSeconds { get; set; }

    /// <summary>Frames stepped and frames drawn since the host was made.</summary>
    public long Frames => frames;

    public long FramesDrawn { get; private set; }

    /// <summary>Called before each frame with whether it is drawn (to read one back).</summary>
    public Action<bool>? BeforeFrame { get; set; }

    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        bool draw = DrawEvery <= 1 || frames % DrawEvery == 0;
        if (MinDrawSeconds > 0)
        {
            double now = SystemClock.Instance.RealSeconds;
            draw = now - lastDrawAt >= MinDrawSeconds;
            if (draw) lastDrawAt = now;
        }
        frames++;
        if (draw) FramesDrawn++;
        BeforeFrame?.Invoke(draw);
        app.Frame(dt, draw);
        pace.AfterFrame(Clock, RealTimeScale);
    }

    public void StepSeconds(float seconds, float dt)
    {
        if (!(dt > 0f)) throw new ArgumentOutOfRangeException(nameof(dt));
        double end = Time.timeAsDouble + seconds - 1e-6;
        while (Time.timeAsDouble < end) Step(dt);
    }

    public void SetAxis(string axis, float value) => Input.Feed.SetAxis(axis, value);

    public int TouchBegin(Vector2 position) => Input.Feed.BeginTouch(position);

    public void TouchMove(int fingerId, Vector2 position) => Input.Feed.MoveTouch(fingerId, position);

    public void TouchEnd(int fingerId) => Input.Feed.EndTouch(fingerId);

    public RectTransform FindControl(string name) =>
        UiDump.Find(name) ?? throw new InvalidOperationException($"No UI object named '{name}'.");

    public Rect ControlRect(string name)
    {
        UiSystem.PrepareFrame();
        return FindControl(name).screenRect;
    }

    public void ClickControl(string name, float dt)
    {
        int id = TouchBegin(ControlRect(name).center);
        Step(dt);
        TouchEnd(id);
        Step(dt);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        app.UseLoop(null);
        Time.Clock = previousClock;
        Timers.Factory = previousTimers;
    }
}
