/*
 * Checks the touch stick, the look field, the look filter and several match timers and labels
 * against worked numbers. Tests that need time or touches drive them through a headless host,
 * stepping frames between inputs, while the label and pitch tests call static functions directly.
 * Settings and events are static and shared between tests, so what a test changes there has to be
 * undone afterwards.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.match;

/// <summary>Touch controls, the look filter and the small match timers.</summary>
public sealed class ControlsAndLookTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so each case
    /// gets its own host and Dispose runs after it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        SettingsManager.Gyroscope = false;
        SettingsManager.HorizontalSensitivity = 200000;
        SettingsManager.VerticalSensitivity = 100000;
        host.Dispose();
    }

    private static Joystick Stick(AxisOptions axes, bool snapX, bool snapY)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Stick", canvas.transform);
        o.AddComponent<RectTransform>();
        Joystick j = o.AddComponent<FixedJoystick>();
        j.axisOptions = axes;
        j.snapX = snapX;
        j.snapY = snapY;
        return j;
    }

    /// <summary>
    /// The first row clamps 2 to 1. With snapping, a direction near the other axis gives 0 and
    /// otherwise the full 1: (0.2, 0.9) is about 13 degrees off vertical, so x becomes 0, while
    /// (0.5, 0.5) at 45 degrees makes x 1. In the last row only y is in use, and -0.2 snaps to -1.
    /// </summary>
    [Theory]
    [InlineData(AxisOptions.Both, false, false, 2f, 0f, 1f, 0f)]
    [InlineData(AxisOptions.Both, false, false, 0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(AxisOptions.Horizontal, false, false, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(AxisOptions.Both, true, false, 0.2f, 0.9f, 0f, 0.9f)]
    [InlineData(AxisOptions.Both, true, false, 0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(AxisOptions.Both, false, true, 0.9f, 0.2f, 0.9f, 0f)]
    [InlineData(AxisOptions.Vertical, false, true, 0.3f, -0.2f, 0f, -1f)]
    public void TheStickIsClampedToItsRangeAndSnapsByAngle(AxisOptions axes, bool snapX, bool snapY, float x, float y, float h, float v)
    {
        Joystick j = Stick(axes, snapX, snapY);
        j.SetInput(new Vector2(x, y));
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        // The limit is the square root of 2, not 1, since snapping can raise one axis to full
        // while the other keeps its value: (1, 0.5) already has a length of about 1.12.
        Assert.True(j.Direction.magnitude <= MathF.Sqrt(2f) + 1e-4f);
    }

    [Fact]
    public void TheLookFieldFollowsItsOwnFingerAndIsFreedWhenItLifts()
    {
        var o = new SceneObject("Look");
        o.AddComponent<RectTransform>();
        PointerTouchField field = o.AddComponent<PointerTouchField>();
        int finger = host.TouchBegin(new Vector2(100f, 100f));
        host.Step();
        field.OnPointerDown(new PointerEventData(null) { pointerId = finger, position = new Vector2(100f, 100f) });
        // A second finger landing while the first is held must not take the field over.
        field.OnPointerDown(new PointerEventData(null) { pointerId = 5, position = new Vector2(300f, 100f) });
        Assert.Equal(finger, field.BasePointerId);

        // A step without movement must give no delta, so pressing does not make the view jump; the
        // next step then reports just the 10 units moved.
        host.Step();
        Assert.Equal(Vector2.zero, field.DeltaPosition);
        host.TouchMove(finger, new Vector2(110f, 100f));
        host.Step();
        Assert.Equal(new Vector2(10f, 0f), field.DeltaPosition);
        host.TouchEnd(finger);
        host.Step();
        Assert.Equal(Vector2.zero, field.DeltaPosition);
        Assert.False(field.Pressed);
    }

    [Fact]
    public void TheGyroscopeTermTurnsTheLookDelta()
    {
        SettingsManager.Gyroscope = true;
        SettingsManager.GyroscopeSensitivity = 1_000_000;
        DeviceInfo.gyroscopeSupported = true;
        host.SetGyroRate(new Vector3(0f, 1f, 0f));
        host.Step();
        var o = new SceneObject("Look");
        o.AddComponent<RectTransform>();
        PointerTouchField field = o.AddComponent<PointerTouchField>();
        field.mouseView = true;
        field.Step(0.02f);
        // A rate of 1 over 0.02 s is 0.02 radians, or 1.146 degrees, so at this sensitivity the
        // turn passes through unscaled, with its sign reversed.
        Assert.Equal(-1.146f, field.DeltaPosition.x, 2);
        DeviceInfo.gyroscopeSupported = false;
    }

    [Fact]
    public void AFlickIsFilteredAndThePitchStopsAtEightyDegrees()
    {
        SettingsManager.HorizontalSensitivity = 1_000_000;
        SettingsManager.VerticalSensitivity = 1_000_000;
        var body = new SceneObject("Body");
        var cam = new SceneObject("Cam", body.transform);
        var look = new MouseLook();
        look.Init(body.transform, cam.transform);
        float[] turns = new float[4];
        float before = 0f;
        for (int i = 0; i < 4; i++)
        {
            look.LookAxis = i == 0 ? new Vector2(10f, 0f) : Vector2.zero;
            look.LookRotation(body.transform, cam.transform);
            float yaw = body.transform.localEulerAngles.y;
            // DeltaAngle gives the signed shortest turn, so a yaw passing 360 would not read as a
            // huge step back.
            turns[i] = Mathf.DeltaAngle(before, yaw);
            before = yaw;
        }
        // One input of 10 is spread over several frames: each turn is about 0.648 of the one
        // before, and 3.52 / (1 - 0.648) is 10, so the whole flick arrives in the end.
        Assert.Equal([3.52f, 2.28f, 1.48f], turns.Take(3).Select(t => MathF.Round(t, 2)));

        for (int i = 0; i < 100; i++)
        {
            look.LookAxis = new Vector2(0f, 50f);
            look.LookRotation(body.transform, cam.transform);
        }
        // Upward input drives the pitch negative, far past the limit here. Euler angles may read
        // that as 280, which DeltaAngle turns into -80.
        Assert.Equal(-80f, Mathf.DeltaAngle(0f, cam.transform.localEulerAngles.x), 1);
    }

    /// <summary>
    /// Argument 1 is minutes and 2 is seconds. Part seconds are dropped, so 3500 ms shows 3.
    /// </summary>
    [Theory]
    [InlineData("{1:D2}:{2:D2}", 3500, "00:03")]
    [InlineData("{1:D1}:{2:D2}", 65000, "1:05")]
    [InlineData("{1:D2}:{2:D2}", 0, "00:00")]
    public void TickTimerLabels(string format, int millis, string expected) =>
        Assert.Equal(expected, OneSecTickTimer.Format(format, millis));

    /// <summary>
    /// The label counts down from ten minutes in milliseconds: 600000 - 16.7 leaves 599 whole
    /// seconds, shown as 09:59, and the last half second already shows 00:00.
    /// </summary>
    [Theory]
    [InlineData(16.7f, "09:59")]
    [InlineData(540000f, "01:00")]
    [InlineData(599500f, "00:00")]
    public void SurvivalLabels(float passed, string expected) => Assert.Equal(expected, PlayerWinTimer.Label(passed));

    [Fact]
    public void RestartingACountdownReplacesItInsteadOfTickingTwiceASecond()
    {
        var o = new SceneObject("Timer");
        OneSecTickTimer timer = o.AddComponent<OneSecTickTimer>();
        timer.StartTimer(10000, "{1:D2}:{2:D2}");
        host.StepSeconds(0.5f);
        timer.StartTimer(10000, "{1:D2}:{2:D2}");
        // Three ticks fit into 3.05 s, giving 10000 - 3000. Had the first countdown survived, its
        // ticks at 0.5, 1.5 and 2.5 s after the restart would have taken off another 3000.
        host.StepSeconds(3.05f);
        Assert.Equal(7000, timer.timeLeftInMillis);
    }

    /// <summary>
    /// Nearer means a higher pitch, but not along one straight line: it drops 0.4 between 5 and 10,
    /// and the same again only by 20.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.4f)]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.6f)]
    public void HeartbeatPitchFollowsTheEnemysDistance(float distance, float pitch) =>
        Assert.Equal(pitch, PlayerController.HeartbeatPitch(distance), 3);

    [ExpectedLogError("MATCHMAKING TIMER IS NULL")]
    [Fact]
    public void TheInteractButtonRaisesItsEventOnlyWithoutAGameManager()
    {
        var o = new SceneObject("Interact");
        o.AddComponent<RectTransform>();
        InteractButton button = o.AddComponent<InteractButton>();
        int downs = 0;
        void Count() => downs++;
        InteractButton.OnInteractDownEvent += Count;
        try
        {
            button.Down();
            GameManager.Instance = new SceneObject("GM").AddComponent<GameManager>();
            button.Down();
            // Only the first press counts, as the second comes with a game manager set.
            Assert.Equal(1, downs);
        }
        finally
        {
            // The event and the instance are static, so a handler or manager left here would reach
            // into other tests.
            InteractButton.OnInteractDownEvent -= Count;
            GameManager.Instance = null;
        }
    }
}
