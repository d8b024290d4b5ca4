using Gloomvale.Engine.UI;

namespace Gloomvale.Engine;

/// <summary>Input injection and readable presentation state for tests.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>The raw input the next frames sample.</summary>
    public InputFeed InputFeed => Engine.Input.Feed;

    // ----- touches -----

    /// <summary>A finger goes down (seen at the next step); returns its id.</summary>
    public int TouchBegin(Vector2 position) => Engine.Input.Feed.BeginTouch(position);

    public void TouchMove(int fingerId, Vector2 position) => Engine.Input.Feed.MoveTouch(fingerId, position);

    public void TouchEnd(int fingerId) => Engine.Input.Feed.EndTouch(fingerId);

    public void TouchCancel(int fingerId) => Engine.Input.Feed.CancelTouch(fingerId);

    /// <summary>Down for one frame, up in the next; also how the world is tapped at a screen point.</summary>
    public void Tap(Vector2 position, float dt = 1f / 60f)
    {
        int id = TouchBegin(position);
        Step(dt);
        TouchEnd(id);
        Step(dt);
    }

    public void TapWorld(Vector2 screenPoint, float dt = 1f / 60f) => Tap(screenPoint, dt);

    /// <summary>Moves a held finger to a point in even steps, one frame each.</summary>
    public void TouchMoveTo(int fingerId, Vector2 from, Vector2 to, int frames, float dt = 1f / 60f)
    {
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            TouchMove(fingerId, Vector2.Lerp(from, to, i / (float)frames));
            Step(dt);
        }
    }

    /// <summary>Two fingers about a centre, from one distance apart to another, then lifted.</summary>
    public void Pinch(Vector2 center, float startDistance, float endDistance, int frames, float dt = 1f / 60f)
    {
        var half = new Vector2(startDistance * 0.5f, 0f);
        int a = TouchBegin(center - half);
        int b = TouchBegin(center + half);
        Step(dt);
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            float d = Mathf.Lerp(startDistance, endDistance, i / (float)frames) * 0.5f;
            TouchMove(a, center - new Vector2(d, 0f));
            TouchMove(b, center + new Vector2(d, 0f));
            Step(dt);
        }
        TouchEnd(a);
        TouchEnd(b);
        Step(dt);
    }

    // ----- mouse, keys, axes, gyro -----

    public void MouseMove(Vector2 position)
    {
        Engine.Input.Feed.mousePresent = true;
        Vector2 old = Engine.Input.Feed.mousePosition;
        Engine.Input.Feed.AddMouseDelta(position - old);
        Engine.Input.Feed.mousePosition = position;
    }

    public void MouseButton(int button, bool down)
    {
        Engine.Input.Feed.mousePresent = true;
        Engine.Input.Feed.SetMouseButton(button, down);
    }

    public void MouseClick(Vector2 position, int button = 0, float dt = 1f / 60f)
    {
        MouseMove(position);
        MouseButton(button, true);
        Step(dt);
        MouseButton(button, false);
        Step(dt);
    }

    public void KeyDown(KeyCode key) => Engine.Input.Feed.PressKey(key);

    public void KeyUp(KeyCode key) => Engine.Input.Feed.ReleaseKey(key);

    /// <summary>Down in the next frame, up in the one after; steps both frames.</summary>
    public void KeyTap(KeyCode key, float dt = 1f / 60f)
    {
        Engine.Input.Feed.TapKey(key);
        Step(dt);
        Step(dt);
    }

    /// <summary>Types characters into the focused field at the next frame and steps it.</summary>
    public void TypeText(string text, float dt = 1f / 60f)
    {
        Engine.Input.Feed.TypeText(text);
        Step(dt);
    }

    public void SetAxis(string axis, float value) => Engine.Input.Feed.SetAxis(axis, value);

    /// <summary>Presses and releases the back key over two frames.</summary>
    public void PressBack(float dt = 1f / 60f) => KeyTap(KeyCode.Escape, dt);

    public void SetGyroRate(Vector3 radiansPerSecond) => Engine.Input.Feed.gyroRate = radiansPerSecond;

    public void SetScreen(int width, int height, float dpi = 96f)
    {
        Screen.SetSize(width, height);
        Screen.dpi = dpi;
        DeviceInfo.dpi = dpi;
    }

    // ----- named UI controls -----

    /// <summary>The named UI object (active ones first); throws when there is none.</summary>
    public RectTransform FindControl(string name) =>
        UiDump.Find(name) ?? throw new InvalidOperationException($"No UI object named '{name}'.");

    /// <summary>Screen rectangle of a named UI object, laid out as of now.</summary>
    public Rect ControlRect(string name)
    {
        UiSystem.PrepareFrame();
        return FindControl(name).screenRect;
    }

    /// <summary>Puts a finger down at the centre of a named control and steps one frame; returns the finger id.</summary>
    public int PressControl(string name, float dt = 1f / 60f)
    {
        Rect r = ControlRect(name);
        int id = TouchBegin(r.center);
        Step(dt);
        return id;
    }

    public void ReleaseControl(int fingerId, float dt = 1f / 60f)
    {
        TouchEnd(fingerId);
        Step(dt);
    }

    /// <summary>Press and release at the centre of a named control.</summary>
    public void ClickControl(string name, float dt = 1f / 60f) => ReleaseControl(PressControl(name, dt), dt);

    /// <summary>Presses a named control, drags by <paramref name="delta"/> over some frames, and releases.</summary>
    public void DragControl(string name, Vector2 delta, int frames = 10, float dt = 1f / 60f)
    {
        Rect r = ControlRect(name);
        int id = PressControl(name, dt);
        TouchMoveTo(id, r.center, r.center + delta, frames, dt);
        ReleaseControl(id, dt);
    }

    /// <summary>Presses one named control, drags to the centre of another, and releases there.</summary>
    public void DragControlTo(string from, string to, int frames = 10, float dt = 1f / 60f)
    {
        Rect a = ControlRect(from);
        Rect b = ControlRect(to);
        int id = PressControl(from, dt);
        TouchMoveTo(id, a.center, b.center, frames, dt);
        ReleaseControl(id, dt);
    }

    // ----- readable state -----

    public List<UiNodeInfo> UiNodes() => UiDump.Collect();

    public string UiDumpText() => UiDump.ToText();

    public IReadOnlyList<AudioTraceEntry> AudioTrace => AudioSystem.Trace;

    /// <summary>What each camera drew in the last frame, with the fog in force at its draw.</summary>
    public IReadOnlyList<CameraDrawRecord> CameraDraws => RenderWorld.LastFrame;

    public FogState Fog => RenderSettings.Current.Snapshot();

    /// <summary>Every enabled video player with its prepared and playing state.</summary>
    public IReadOnlyList<VideoPlayer> Videos => RenderWorld.VideoPlayers;
}
