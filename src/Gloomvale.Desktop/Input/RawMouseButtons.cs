using System.Runtime.InteropServices;

namespace Gloomvale.Desktop;

/// <summary>
/// The mouse buttons' presses and releases as the X server reports them, on a connection of our own. The
/// window only sees a button's state at each poll, so a click whose press and release arrive together (a
/// touchpad tap, a remote desktop) would leave no trace; these counts keep it. Without X or its input
/// extension the counts stay zero.
/// </summary>
internal sealed unsafe class RawMouseButtons : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // Xlib's generic event cookie: type, serial, send_event, display, extension, evtype, cookie, data.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Event
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(48)] public IntPtr Data;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, Event* e);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, Event* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, Event* cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);

    private readonly int[] presses = new int[3];
    private readonly int[] releases = new int[3];
    private IntPtr display;
    private int opcode;

    public bool Listening => display != IntPtr.Zero;

    public void Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return;
            // From 2.1 on, raw events come even while the window holds the pointer grab of a press.
            int major = 2, minor = 2;
            bool ok;
            fixed (byte* name = "XInputExtension\0"u8) ok = XQueryExtension(d, name, out opcode, out _, out _) != 0;
            // Success is 0.
            if (!ok || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(d);
                return;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            _ = XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            _ = XFlush(d);
            display = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Reads what the server has sent since the last call into the counts.</summary>
    public void Read()
    {
        if (display == IntPtr.Zero) return;
        Event e;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &e);
            if (e.Type != GenericEvent || e.Extension != opcode) continue;
            if (e.EventType is not (RawButtonPress or RawButtonRelease) || XGetEventData(display, &e) == 0) continue;
            // The raw event's detail (the button, counted from 1 as left, middle, right).
            int button = e.Data != IntPtr.Zero ? *(int*)((byte*)e.Data + 56) : 0;
            XFreeEventData(display, &e);
            int b = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (b < 0) continue;
            if (e.EventType == RawButtonPress) presses[b]++;
            else releases[b]++;
        }
    }

    /// <summary>True once per press that was followed by a release since the last <see cref="Forget"/>.</summary>
    public bool TakeClick(int button)
    {
        if (presses[button] == 0 || releases[button] == 0) return false;
        presses[button]--;
        releases[button]--;
        return true;
    }

    /// <summary>Drops the counts of a button (the window saw its changes itself, or they happened elsewhere).</summary>
    public void Forget(int button)
    {
        presses[button] = 0;
        releases[button] = 0;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
