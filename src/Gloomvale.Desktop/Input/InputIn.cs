using Raylib_cs;
using EngineInput = Gloomvale.Engine.Input;
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// Writes the real keyboard and mouse into the engine's input feed before each frame: the left button is
/// touch 0 on the UI (and mouse button 0), keys keep their codes (WASD and arrows make the axes, Escape is
/// the back key), typed characters go to the focused field, and with the cursor locked the mouse moves the
/// look axes while the pointer stays at the screen's centre, under the crosshair, so a click there uses what the
/// view is on. The cursor's lock and visibility follow the model.
/// </summary>
internal sealed class InputIn : IDisposable
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, KeyCode> engineKeyOf = keys.ToDictionary(k => k.Raylib, k => k.Engine);
    private readonly RawMouseButtons rawButtons = new();
    private bool cursorDisabled;
    private bool cursorHidden;

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightCommand), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide), (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        };
        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            keys.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. keys];
    }

    /// <summary>Starts listening to the display's own button events (after the window is open).</summary>
    public void Start() => rawButtons.Start();

    public void Dispose() => rawButtons.Dispose();

    /// <summary>Before a frame: the cursor follows the model, and the mouse is the touch unless it is locked.</summary>
    public void BeginFrame()
    {
        InputFeed feed = EngineInput.Feed;
        ApplyCursor();
        feed.mousePresent = true;
        feed.mouseIsTouch = true;
    }

    /// <summary>
    /// After each poll of the window's events: the changes since the previous poll go into the feed's queue.
    /// Polling more than once a frame keeps a press and release that fall in one frame apart.
    /// </summary>
    public void Poll(int screenWidth, int screenHeight)
    {
        InputFeed feed = EngineInput.Feed;
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        // Screen coordinates in the model count from the bottom left.
        feed.mousePosition = cursorDisabled ? new Vector2(screenWidth / 2f, screenHeight / 2f) : new Vector2(mouse.X, screenHeight - mouse.Y);
        if (cursorDisabled)
        {
            System.Numerics.Vector2 d = Raylib.GetMouseDelta();
            if (d.X != 0 || d.Y != 0) feed.AddMouseDelta(new Vector2(d.X, -d.Y));
        }
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) feed.AddScroll(new Vector2(wheel.X, wheel.Y));
        rawButtons.Read();
        bool overWindow = Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
        for (int b = 0; b < 3; b++)
        {
            // The model numbers buttons left, right, middle, as raylib does.
            bool pressed = Raylib.IsMouseButtonPressed((MouseButton)b), released = Raylib.IsMouseButtonReleased((MouseButton)b);
            if (pressed) feed.SetMouseButton(b, true);
            if (released) feed.SetMouseButton(b, false);
            if (pressed || released || !overWindow) rawButtons.Forget(b);
            else if (!Raylib.IsMouseButtonDown((MouseButton)b) && rawButtons.TakeClick(b))
            {
                // Pressed and released between two polls: the window saw nothing, the server did.
                feed.SetMouseButton(b, true);
                feed.SetMouseButton(b, false);
            }
        }
        foreach ((KeyboardKey rk, KeyCode ek) in keys)
        {
            if (Raylib.IsKeyPressed(rk)) feed.PressKey(ek);
            if (Raylib.IsKeyReleased(rk)) feed.ReleaseKey(ek);
        }
        // A tap shorter than the time between two polls (a slow frame) leaves the key up again, so it shows
        // only in raylib's queue of presses; it becomes a press and a release.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rk = (KeyboardKey)k;
            if (Raylib.IsKeyDown(rk) || !engineKeyOf.TryGetValue(rk, out KeyCode ek)) continue;
            feed.TapKey(ek);
            if (rk == KeyboardKey.Backspace) feed.TypeText("\b");
            else if (rk is KeyboardKey.Enter or KeyboardKey.KpEnter) feed.TypeText("\n");
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp == 127) continue;
            if (cp <= 0xFFFF) feed.TypeText(((char)cp).ToString());
            else feed.TypeText(char.ConvertFromUtf32(cp));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) feed.TypeText("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) feed.TypeText("\n");
    }

    private void ApplyCursor()
    {
        bool lockIt = Cursor.lockState == CursorLockMode.Locked;
        if (lockIt != cursorDisabled)
        {
            if (lockIt) Raylib.DisableCursor(); else Raylib.EnableCursor();
            cursorDisabled = lockIt;
            cursorHidden = lockIt;
        }
        bool hide = !Cursor.visible && !lockIt;
        if (!lockIt && hide != cursorHidden)
        {
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
            cursorHidden = hide;
        }
    }
}
