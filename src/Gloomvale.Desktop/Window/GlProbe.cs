using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gloomvale.Desktop;

/// <summary>
/// Asks the X display for the OpenGL 3.3 context the window needs before the window is made: when the
/// native library fails to get one it stops the process, where this check lets the program say why.
/// </summary>
internal static class GlProbe
{
    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1;
    private const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    private const int GlxSampleBuffers = 100000, GlxSamples = 100001;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfile = 0x9126, CoreProfileBit = 1;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [DllImport("libGL.so.1")]
    private static extern unsafe IntPtr glXGetProcAddressARB(byte* name);

    [DllImport("libGL.so.1")]
    private static extern void glXDestroyContext(IntPtr display, IntPtr context);

    // An X error (the driver refusing the context) would otherwise end the process.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreXError(IntPtr display, IntPtr errorEvent) => 0;

    /// <summary>
    /// True when the display gives an OpenGL 3.3 core context (multisampled when <paramref name="samples"/> is
    /// above 1); also true when the check itself cannot run (no GLX library), leaving the answer to the window.
    /// </summary>
    public static unsafe bool CanCreate(int samples)
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        if (display == IntPtr.Zero) return false;
        IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreXError);
        try
        {
            var attributes = new List<int>
            {
                GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
                GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24,
            };
            if (samples > 1) attributes.AddRange([GlxSampleBuffers, 1, GlxSamples, samples]);
            attributes.Add(0);
            IntPtr configs = glXChooseFBConfig(display, XDefaultScreen(display), [.. attributes], out int count);
            if (configs == IntPtr.Zero || count <= 0) return false;
            try
            {
                IntPtr create;
                fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = glXGetProcAddressARB(name);
                if (create == IntPtr.Zero) return false;
                int[] contextAttributes = [ContextMajor, 3, ContextMinor, 3, ContextProfile, CoreProfileBit, 0];
                IntPtr context;
                fixed (int* a = contextAttributes)
                    context = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(display, *(IntPtr*)configs, IntPtr.Zero, 1, a);
                _ = XSync(display, 0);
                if (context == IntPtr.Zero) return false;
                glXDestroyContext(display, context);
                return true;
            }
            finally
            {
                _ = XFree(configs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        finally
        {
            _ = XSync(display, 0);
            _ = XSetErrorHandler(previous);
            _ = XCloseDisplay(display);
        }
    }
}
