using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>The native window and its graphics context (one per process, on the thread that opened it).</summary>
internal sealed class Window : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private bool open;

    private Window() { }

    public static bool IsOpen { get; private set; }

    public static Window Open(int width, int height, string title, bool vsync = true, int msaa = 4)
    {
        if (IsOpen) throw new InvalidOperationException("The window is already open");
        // Without a display the native library would fail deep inside and take the process with it.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("The window could not be opened: no display (DISPLAY is not set)");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !CanReachX())
            throw new InvalidOperationException("The window could not be opened: the display " + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be reached");
        if (width <= 0 || height <= 0) throw new InvalidOperationException("The window could not be opened: its size " + width + " x " + height + " is not usable");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            if (msaa > 1 && !GlProbe.CanCreate(4) && ProbeSettled(0))
            {
                Gloomvale.Engine.Log.Warning("The graphics driver offers no anti-aliasing; the window opens without it");
                msaa = 0;
            }
            if (msaa <= 1 && !ProbeSettled(0))
                throw new InvalidOperationException("The window could not be opened: the graphics driver offers no OpenGL 3.3");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (msaa > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3)");
        // Escape is the game's back key, never a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        IsOpen = true;
        return new Window { open = true };
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    // A display that has only just started (a virtual one under load) can refuse the first contexts it is
    // asked for; a driver that truly lacks OpenGL 3.3 refuses every time.
    private static bool ProbeSettled(int samples)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            if (GlProbe.CanCreate(samples)) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    private static bool CanReachX()
    {
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            _ = XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public void SetSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void SetFullScreen(bool fullScreen)
    {
        if (Raylib.IsWindowFullscreen() != fullScreen) Raylib.ToggleFullscreen();
    }

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);

    /// <summary>Reads what has been drawn so far this frame (before the buffers swap).</summary>
    public unsafe FrameImage Capture()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // A minimised window has nothing to read.
        if (w <= 0 || h <= 0) return new FrameImage(0, 0, []);
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var copy = new byte[w * h * 4];
            Marshal.Copy((IntPtr)pixels, copy, 0, copy.Length);
            return new FrameImage(w, h, copy);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
