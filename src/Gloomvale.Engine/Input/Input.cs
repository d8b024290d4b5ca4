/*
 * Turns raw input queued between frames into one stable snapshot that game code polls through
 * static members. Sample drains the feed once per frame: keys first, then mouse buttons, which may
 * begin or end a touch, then touches, and last the smoothed axes, which need the new key state.
 * Button, touch and typed-text queries read the static arrays and fields filled there, while the
 * pointer position and analog axis values come straight from the feed. Sample takes its step from
 * Time.deltaTime, so the frame's time must be set before it runs. Reset returns held state,
 * touches and the feed to a fresh start.
 */
namespace Gloomvale.Engine;

/// <summary>
/// This frame's input, sampled from <see cref="Feed"/> at frame step 3. Axes: "Horizontal" (A/D, Left/Right),
/// "Vertical" (W/S, Up/Down), "Mouse X"/"Mouse Y" (mouse motion × 0.1), "Mouse ScrollWheel"; each plus the feed's analog value.
/// Escape is the back key.
/// </summary>
public static class Input
{
    /// <summary>
    /// Units per second: a held key takes 1/3 s to bring its axis from 0 to 1, about 20 frames at
    /// 60 per second.
    /// </summary>
    private const float AxisSensitivity = 3f;
    private const float MouseAxisScale = 0.1f;
    private const int MaxTouches = 10;

    /// <summary>
    /// Indexed by key code and carried from frame to frame; down and up hold only the changes made
    /// by the latest sample.
    /// </summary>
    private static readonly bool[] held = new bool[512];
    private static readonly bool[] down = new bool[512];
    private static readonly bool[] up = new bool[512];
    private static readonly bool[] touchedThisSample = new bool[512];
    private static readonly bool[] mouseHeld = new bool[7];
    private static readonly bool[] mouseDown = new bool[7];
    private static readonly bool[] mouseUp = new bool[7];
    private static readonly bool[] mouseTouched = new bool[7];
    private static readonly Touch[] current = new Touch[MaxTouches];
    /// <summary>
    /// Shared by the key and mouse passes of Sample, so it must be emptied before each pass.
    /// </summary>
    private static readonly List<InputFeed.ButtonEvent> deferred = [];
    private static int count;
    /// <summary>
    /// Finger id of the touch the left button is driving, or -1 when there is none.
    /// </summary>
    private static int mouseTouchId = -1;
    /// <summary>
    /// Smoothed keyboard part only; the analog value is added when the axis is read.
    /// </summary>
    private static float smoothH, smoothV;
    private static Vector2 mouseMotion, scrollDelta;
    private static string typedThisFrame = "";
    private static bool anyDown, anyHeld;

    /// <summary>The raw input source; the desktop backend and the headless host write here.</summary>
    public static InputFeed Feed { get; private set; } = new();

    public static Gyroscope gyro { get; private set; } = new();

    public static int touchCount => count;

    /// <summary>A finger (not the mouse standing in for one) has touched the screen since the start.</summary>
    public static bool touchSeen { get; private set; }
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    public static Touch GetTouch(int index)
    {
        // The unsigned cast makes a negative index fail the same test as one past the end.
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return current[index];
    }

    /// <summary>
    /// Builds a new array on each read, so callers can keep or change it; GetTouch avoids that
    /// allocation in loops.
    /// </summary>
    public static Touch[] touches
    {
        get
        {
            var result = new Touch[count];
            Array.Copy(current, result, count);
            return result;
        }
    }

    /// <summary>
    /// Read live from the feed, so it can change between samples while the button state stays
    /// fixed.
    /// </summary>
    public static Vector3 mousePosition => Feed.mousePosition;
    public static bool mousePresent => Feed.mousePresent;
    public static Vector2 mouseScrollDelta => scrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => typedThisFrame;

    public static bool anyKey => anyHeld;
    public static bool anyKeyDown => anyDown;

    /// <summary>Escape went down this frame.</summary>
    public static bool backKeyPressed => GetKeyDown(KeyCode.Escape);

    /// <summary>Escape went up this frame.</summary>
    public static bool backKeyReleased => GetKeyUp(KeyCode.Escape);

    /// <summary>True while the cursor is locked for mouse look.</summary>
    public static bool cursorLocked
    {
        get => Cursor.lockState == CursorLockMode.Locked;
        set => Cursor.lockState = value ? CursorLockMode.Locked : CursorLockMode.None;
    }

    /// <summary>
    /// Index gives null for a code outside the array, which makes these three queries return false
    /// instead of throwing.
    /// </summary>
    public static bool GetKey(KeyCode key) => Index(key) is int i && held[i];
    public static bool GetKeyDown(KeyCode key) => Index(key) is int i && down[i];
    public static bool GetKeyUp(KeyCode key) => Index(key) is int i && up[i];

    public static bool GetMouseButton(int button) => (uint)button < 7u && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 7u && mouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 7u && mouseUp[button];

    /// <summary>
    /// Only the key part is smoothed; analog input acts at once. The sum is clamped, so 0.5 from
    /// keys plus 0.8 from a stick gives 1.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => Mathf.Clamp(smoothH + Analog(axisName), -1f, 1f),
        "Vertical" => Mathf.Clamp(smoothV + Analog(axisName), -1f, 1f),
        _ => GetAxisRaw(axisName),
    };

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal": return Mathf.Clamp(KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow) + Analog(axisName), -1f, 1f);
            case "Vertical": return Mathf.Clamp(KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow) + Analog(axisName), -1f, 1f);
            // Neither clamped nor scaled by frame time: 20 pixels of motion gives 2.
            case "Mouse X": return mouseMotion.x * MouseAxisScale + Analog(axisName);
            case "Mouse Y": return mouseMotion.y * MouseAxisScale + Analog(axisName);
            case "Mouse ScrollWheel": return scrollDelta.y * MouseAxisScale + Analog(axisName);
            default:
                // A name outside the built-in axes works once a value for it has been set on the
                // feed; otherwise it logs an error and reads 0.
                if (Feed.analog.TryGetValue(axisName, out float v)) return v;
                Log.Error("Input Axis " + axisName + " is not setup.");
                return 0f;
        }
    }

    private static float Analog(string axis) => Feed.analog.TryGetValue(axis, out float v) ? v : 0f;

    private static float KeyAxis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0f;
        // Opposite keys held together cancel to 0.
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        return v;
    }

    private static int? Index(KeyCode key)
    {
        int i = (int)key;
        return (uint)i < (uint)held.Length ? i : null;
    }

    /// <summary>Frame step 3: turns the feed's queued events into this frame's state.</summary>
    public static void Sample()
    {
        float dt = Time.deltaTime;
        InputFeed feed = Feed;

        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(touchedThisSample);
        anyDown = false;
        // One transition per key per frame; later ones wait for the next frame.
        deferred.Clear();
        for (int i = 0; i < feed.keyEvents.Count; i++)
        {
            InputFeed.ButtonEvent e = feed.keyEvents[i];
            if ((uint)e.code >= (uint)held.Length) continue;
            // Tested before the held check to keep a key's events in order. For press, release,
            // press in one batch, the first press is applied and the other two wait; were the held
            // check first, the last press would be dropped as a repeat and the key would end up
            // released.
            if (touchedThisSample[e.code]) { deferred.Add(e); continue; }
            // A repeated press of a held key is dropped without marking the key, so a release
            // later in the batch still counts this frame.
            if (held[e.code] == e.down) continue;
            touchedThisSample[e.code] = true;
            held[e.code] = e.down;
            if (e.down) { down[e.code] = true; anyDown = true; }
            else up[e.code] = true;
        }
        feed.keyEvents.Clear();
        feed.keyEvents.AddRange(deferred);
        anyHeld = false;
        for (int i = 0; i < held.Length; i++) if (held[i]) { anyHeld = true; break; }

        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        Array.Clear(mouseTouched);
        deferred.Clear();
        for (int i = 0; i < feed.mouseEvents.Count; i++)
        {
            InputFeed.ButtonEvent e = feed.mouseEvents[i];
            // No range check is needed here, since SetMouseButton queues only codes 0 to 6.
            if (mouseTouched[e.code]) { deferred.Add(e); continue; }
            if (mouseHeld[e.code] == e.down) continue;
            mouseTouched[e.code] = true;
            mouseHeld[e.code] = e.down;
            if (e.down) mouseDown[e.code] = true; else mouseUp[e.code] = true;
            if (e.code == 0 && feed.mouseIsTouch)
            {
                // The touch begins before SampleTouches runs, so it is reported in this same
                // frame. On release the move must come first, because MoveTouch ignores a touch
                // whose end has been requested.
                if (e.down) mouseTouchId = feed.BeginTouch(feed.mousePosition);
                else if (mouseTouchId >= 0) { feed.MoveTouch(mouseTouchId, feed.mousePosition); feed.EndTouch(mouseTouchId); mouseTouchId = -1; }
            }
        }
        feed.mouseEvents.Clear();
        feed.mouseEvents.AddRange(deferred);
        if (mouseTouchId >= 0 && mouseHeld[0]) feed.MoveTouch(mouseTouchId, feed.mousePosition);

        mouseMotion = feed.mouseDelta;
        scrollDelta = feed.scroll;
        // Motion and scroll accumulate in the feed, so they are zeroed once taken or they would
        // count again next frame.
        feed.mouseDelta = Vector2.zero;
        feed.scroll = Vector2.zero;

        typedThisFrame = feed.typed.Length == 0 ? "" : feed.typed.ToString();
        feed.typed.Clear();

        SampleTouches(feed, dt);

        gyro.rotationRate = feed.gyroRate;
        gyro.rotationRateUnbiased = feed.gyroRate;

        smoothH = Smooth(smoothH, KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), dt);
        smoothV = Smooth(smoothV, KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), dt);
    }

    private static float Smooth(float value, float target, float dt)
    {
        // Reversing direction snaps to zero first: from 0.6 towards -1 at 1/60 s the result is
        // -0.05, not 0.55. With target 0 the value glides back instead.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(value) && value != 0f) value = 0f;
        return Mathf.MoveTowards(value, target, AxisSensitivity * dt);
    }

    private static void SampleTouches(InputFeed feed, float dt)
    {
        int n = 0;
        // Touches beyond the limit stay in the feed unreported and begin once earlier ones leave.
        for (int i = 0; i < feed.touches.Count && n < MaxTouches; i++)
        {
            InputFeed.FeedTouch f = feed.touches[i];
            Touch previous = FindPrevious(f.id, out bool had);
            var t = new Touch { fingerId = f.id, deltaTime = dt, tapCount = 1, rawPosition = f.beginPosition };
            // A new touch is reported as Began at its start point even if it has since moved or
            // ended. Begun at x 10, moved to 14 and ended before one sample, it gives Began at 10,
            // then Ended at 14 with a delta of 4.
            if (!f.reported)
            {
                f.reported = true;
                if (f.id != mouseTouchId) touchSeen = true;
                t.phase = TouchPhase.Began;
                t.position = f.beginPosition;
                t.deltaPosition = Vector2.zero;
            }
            else
            {
                Vector2 last = had ? previous.position : f.beginPosition;
                t.position = f.position;
                t.deltaPosition = f.position - last;
                // An end takes precedence over movement, so an Ended touch can still carry a
                // non-zero delta.
                t.phase = f.endRequested ? (f.canceled ? TouchPhase.Canceled : TouchPhase.Ended)
                    : t.deltaPosition.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            scratch[n++] = t;
        }
        // Ordered by finger id, so a touch's index is its id while the lower fingers are down.
        for (int i = 1; i < n; i++)
        {
            // Feed order can differ from id order: with fingers 0 and 1 down, lifting 0 and
            // touching again appends the new 0 after 1.
            Touch t = scratch[i];
            int j = i - 1;
            while (j >= 0 && scratch[j].fingerId > t.fingerId) { scratch[j + 1] = scratch[j]; j--; }
            scratch[j + 1] = t;
        }
        Array.Copy(scratch, current, n);
        // Entries past count are stale, so every reader of the array stops at count.
        count = n;
        // Touches reported as ended leave the feed, freeing their ids.
        for (int i = feed.touches.Count - 1; i >= 0; i--)
        {
            InputFeed.FeedTouch f = feed.touches[i];
            // The phase is checked as well because a touch that began and ended before this sample
            // was only reported as Began; it must stay one more frame to deliver its end.
            if (f.reported && f.endRequested && WasReportedEnded(f.id))
            {
                feed.touches.RemoveAt(i);
                // Reuse is possible because BeginTouch sets every field again.
                feed.touchPool.Push(f);
            }
        }
    }

    /// <summary>
    /// Kept apart from current, since FindPrevious still reads last frame's touches there while the
    /// new ones are built.
    /// </summary>
    private static readonly Touch[] scratch = new Touch[MaxTouches];

    /// <summary>
    /// Valid only after the new touches are copied into current, as it looks at the phase just
    /// reported.
    /// </summary>
    private static bool WasReportedEnded(int id)
    {
        for (int i = 0; i < count; i++)
            if (current[i].fingerId == id) return current[i].phase is TouchPhase.Ended or TouchPhase.Canceled;
        return false;
    }

    /// <summary>
    /// Must run before that copy, while current still holds the previous sample.
    /// </summary>
    private static Touch FindPrevious(int id, out bool found)
    {
        for (int i = 0; i < count; i++)
        {
            if (current[i].fingerId == id) { found = true; return current[i]; }
        }
        found = false;
        return default;
    }

    internal static void Reset()
    {
        // Replaces the feed and gyroscope objects, so a reference kept from before the reset no
        // longer affects or reflects input.
        Feed = new InputFeed();
        gyro = new Gyroscope();
        Array.Clear(held);
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(mouseHeld);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        count = 0;
        mouseTouchId = -1;
        smoothH = smoothV = 0f;
        mouseMotion = scrollDelta = Vector2.zero;
        typedThisFrame = "";
        anyDown = anyHeld = false;
        touchSeen = false;
    }
}
