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
        if (width <= 0 || height <= 0) throw new WindowUnavailableException("its size " + width + " x " + height + " is not usable");
        bool x11 = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // Without a display the native library would fail deep inside and take the process with it.
        if (x11 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new WindowUnavailableException("no display (DISPLAY is not set)");
        // A connection held until the window has its own: a virtual display resets when its last client leaves, and
        // the native library's connection made during that reset is refused (after which it crashes).
        IntPtr held = x11 ? OpenX() : IntPtr.Zero;
        if (x11 && held == IntPtr.Zero)
            throw new WindowUnavailableException("the display " + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be reached");
        try
        {
            if (x11)
            {
                if (msaa > 1 && !GlProbe.CanCreate(4) && ProbeSettled(0))
                {
                    Gloomvale.Engine.Log.Warning("The graphics driver offers no anti-aliasing; the window opens without it");
                    msaa = 0;
                }
                if (msaa <= 1 && !ProbeSettled(0)) throw new WindowUnavailableException("the graphics driver offers no OpenGL 3.3");
            }
            NativeLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            if (msaa > 1) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("no display or no OpenGL 3.3");
        }
        finally
        {
            if (held != IntPtr.Zero) _ = XCloseDisplay(held);
        }
        // Escape is the game's back key, never a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        IsOpen = true;
        return new Window { open = true };
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    private const uint GlRenderer = 0x1F01;

    /// <summary>The driver's renderer string of the current context (empty where it cannot be read).</summary>
    public static string RendererName()
    {
        try
        {
            string name = Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? string.Empty;
            Gloomvale.Engine.Log.Info("OpenGL renderer: " + name);
            return name;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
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

    private static IntPtr OpenX()
    {
        try
        {
            return XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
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
