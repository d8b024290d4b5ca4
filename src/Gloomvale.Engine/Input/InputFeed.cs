namespace Gloomvale.Engine;

/// <summary>
/// Where a backend (the desktop window, or the headless host) writes raw input between frames. The frame's input step
/// samples it into <see cref="Input"/>. Presses and releases are queued, so a press and release between two frames are
/// still seen as a press in one frame and a release in the next. Main thread only.
/// </summary>
public sealed class InputFeed
{
    internal readonly struct ButtonEvent(int code, bool down)
    {
        public readonly int code = code;
        public readonly bool down = down;
    }

    internal sealed class FeedTouch
    {
        public int id;
        public Vector2 beginPosition;
        public Vector2 position;
        public bool reported;
        public bool endRequested;
        public bool canceled;
    }

    internal readonly List<ButtonEvent> keyEvents = [];
    internal readonly List<ButtonEvent> mouseEvents = [];
    internal readonly List<FeedTouch> touches = [];
    internal readonly Stack<FeedTouch> touchPool = new();
    internal readonly System.Text.StringBuilder typed = new();
    internal readonly Dictionary<string, float> analog = new(StringComparer.Ordinal);
    internal Vector2 mouseDelta;
    internal Vector2 scroll;

    /// <summary>The mouse pointer in screen pixels (origin bottom left).</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>A mouse is attached: it hovers the UI even with no button held.</summary>
    public bool mousePresent { get; set; }

    /// <summary>The left button also drives touch finger 0 (the desktop mapping).</summary>
    public bool mouseIsTouch { get; set; }

    /// <summary>Gyroscope rate in rad/s.</summary>
    public Vector3 gyroRate { get; set; }

    public void PressKey(KeyCode key) => keyEvents.Add(new ButtonEvent((int)key, true));
    public void ReleaseKey(KeyCode key) => keyEvents.Add(new ButtonEvent((int)key, false));

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void TapKey(KeyCode key) { PressKey(key); ReleaseKey(key); }

    public void SetKey(KeyCode key, bool down) => keyEvents.Add(new ButtonEvent((int)key, down));

    /// <summary>Characters typed, delivered as the next frame's <see cref="Input.inputString"/>; '\b' is backspace, '\n' is return.</summary>
    public void TypeText(string text) => typed.Append(text);

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button > 6u) return;
        mouseEvents.Add(new ButtonEvent(button, down));
    }

    /// <summary>Mouse motion in pixels since the last frame (accumulates until sampled).</summary>
    public void AddMouseDelta(Vector2 delta) => mouseDelta += delta;

    public void AddScroll(Vector2 delta) => scroll += delta;

    /// <summary>An analog contribution to a named axis (a stick), -1 to 1; it stays until changed.</summary>
    public void SetAxis(string axis, float value) => analog[axis] = Mathf.Clamp(value, -1f, 1f);

    /// <summary>A finger goes down; returns its id, the lowest one free.</summary>
    public int BeginTouch(Vector2 position)
    {
        int id = 0;
        while (FindTouch(id) is not null) id++;
        FeedTouch t = touchPool.Count > 0 ? touchPool.Pop() : new FeedTouch();
        t.id = id;
        t.beginPosition = position;
        t.position = position;
        t.reported = false;
        t.endRequested = false;
        t.canceled = false;
        touches.Add(t);
        return id;
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        FeedTouch? t = FindTouch(fingerId);
        if (t is not null && !t.endRequested) t.position = position;
    }

    public void EndTouch(int fingerId)
    {
        FeedTouch? t = FindTouch(fingerId);
        if (t is not null) t.endRequested = true;
    }

    public void CancelTouch(int fingerId)
    {
        FeedTouch? t = FindTouch(fingerId);
        if (t is not null) { t.endRequested = true; t.canceled = true; }
    }

    /// <summary>True while the finger is down (or its release is not yet sampled).</summary>
    public bool IsTouchDown(int fingerId) => FindTouch(fingerId) is not null;

    internal FeedTouch? FindTouch(int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].id == id) return touches[i];
        return null;
    }

    /// <summary>Forgets everything held or queued.</summary>
    public void Clear()
    {
        keyEvents.Clear();
        mouseEvents.Clear();
        touches.Clear();
        typed.Clear();
        analog.Clear();
        mouseDelta = Vector2.zero;
        scroll = Vector2.zero;
        mousePosition = Vector2.zero;
        gyroRate = Vector3.zero;
        mousePresent = false;
        mouseIsTouch = false;
    }
}
