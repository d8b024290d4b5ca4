/*
 * Feeds touches, keys, mouse, axes and gyro into a headless host and reads them back through the
 * static Input class. Events sent between frames show up when the host steps, so most tests
 * alternate a feed call with Step and check one frame at a time. Phases and pressed or released
 * flags describe a single frame, which makes the number of steps part of each test.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Input;

using Input = Gloomvale.Engine.Input;

public sealed class InputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own host,
    /// which Dispose closes.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TouchGoesThroughBeganMovedStationaryEndedThenDisappears()
    {
        int id = host.TouchBegin(new Vector2(10f, 10f));
        var phases = new List<(TouchPhase, Vector2)>();
        // Steps exactly one frame before reading, so each call adds the state of one frame. The
        // move from (10, 10) to (15, 30) gives the delta (5, 20), and the next frame without a
        // move gives zero.
        void Record() { host.Step(); Touch t = Input.GetTouch(0); phases.Add((t.phase, t.deltaPosition)); }

        Record();
        host.TouchMove(id, new Vector2(15f, 30f));
        Record();
        Record();
        host.TouchEnd(id);
        Record();
        // An ended touch stays readable for one frame; it takes this further step to bring the
        // count to zero.
        host.Step();

        Assert.Equal(
            [(TouchPhase.Began, Vector2.zero), (TouchPhase.Moved, new Vector2(5f, 20f)), (TouchPhase.Stationary, Vector2.zero), (TouchPhase.Ended, Vector2.zero)],
            phases);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void NewFingerTakesTheLowestFreeId()
    {
        int a = host.TouchBegin(new Vector2(1f, 1f));
        int b = host.TouchBegin(new Vector2(2f, 2f));
        host.Step();
        host.TouchEnd(a);
        host.Step();
        // The first step shows the touch as ended and the second removes it. Only then is id 0
        // free for the next finger, and touches are again listed by id although finger 1 is older.
        host.Step();
        int c = host.TouchBegin(new Vector2(3f, 3f));
        host.Step();

        Assert.Equal((0, 1, 0), (a, b, c));
        Assert.Equal(2, Input.touchCount);
        Assert.Equal([0, 1], new[] { Input.GetTouch(0).fingerId, Input.GetTouch(1).fingerId });
    }

    [Fact]
    public void ATapBetweenTwoFramesIsStillSeenAsBeganThenEnded()
    {
        int id = host.TouchBegin(new Vector2(5f, 5f));
        // Both events arrive before any frame. They are spread over two frames, so code that looks
        // once per frame cannot miss the tap.
        host.TouchEnd(id);

        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }

    [Theory]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1f)]
    [InlineData(KeyCode.A, "Horizontal", -1f)]
    [InlineData(KeyCode.RightArrow, "Horizontal", 1f)]
    public void KeysFeedTheMovementAxes(KeyCode key, string axis, float raw)
    {
        host.KeyDown(key);
        host.Step();
        Assert.Equal(raw, Input.GetAxisRaw(axis));

        // GetAxisRaw takes the full value in the first frame, whereas GetAxis is read only after
        // half a second, which gives its smoothed value time to reach exactly the same figure.
        host.StepSeconds(0.5f);
        Assert.Equal(raw, Input.GetAxis(axis));

        host.KeyUp(key);
        host.Step();
        Assert.Equal(0f, Input.GetAxisRaw(axis));
    }

    [Fact]
    public void AnalogAxisAddsToTheKeysAndIsClamped()
    {
        host.SetAxis("Horizontal", 0.75f);
        host.KeyDown(KeyCode.D);
        host.Step();

        // The key gives 1 and the stick 0.75; their sum of 1.75 is clamped to 1.
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The analog value counts at once, without a step. The key is still held, so the sum is 1
        // - 0.25 = 0.75.
        host.SetAxis("Horizontal", -0.25f);
        Assert.Equal(0.75f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void BackKeyIsPressedThenReleasedOnConsecutiveFrames()
    {
        // One call queues both halves of the tap; the release is held back to the frame after the
        // press.
        host.InputFeed.TapKey(KeyCode.Escape);
        host.Step();
        Assert.True(Input.backKeyPressed);
        Assert.False(Input.backKeyReleased);
        host.Step();
        Assert.False(Input.backKeyPressed);
        Assert.True(Input.backKeyReleased);
        host.Step();
        Assert.False(Input.backKeyReleased);
    }

    [Fact]
    public void MouseMotionFeedsTheLookAxesOnlyForItsFrame()
    {
        // Sets a known starting point. The next move is (30, -10) from there and reads as 3 and
        // -1, a tenth of the distance.
        host.MouseMove(new Vector2(100f, 100f));
        host.Step();
        host.MouseMove(new Vector2(130f, 90f));
        host.Step();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void DesktopMouseButtonDrivesTouchZero()
    {
        // With this switch on, the left button also produces finger 0, while the mouse button
        // queries keep working beside it.
        host.InputFeed.mouseIsTouch = true;
        host.MouseMove(new Vector2(50f, 60f));
        host.MouseButton(0, true);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal((0, TouchPhase.Began, new Vector2(50f, 60f)), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase, Input.GetTouch(0).position));

        host.MouseMove(new Vector2(70f, 60f));
        host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);

        host.MouseButton(0, false);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void GyroRateIsReadInRadiansPerSecond()
    {
        host.SetGyroRate(new Vector3(0.5f, -1f, 0f));
        host.Step();

        Assert.Equal(new Vector3(0.5f, -1f, 0f), Input.gyro.rotationRateUnbiased);
    }

    [ExpectedLogError("Input Axis Jump is not setup.")]
    [Fact]
    public void UnknownAxisLogsAndReadsZero()
    {
        // An unknown name gives zero and a logged error instead of an exception, so the caller
        // carries on.
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.True(host.Log!.Contains("Input Axis Jump is not setup."));
    }
}
