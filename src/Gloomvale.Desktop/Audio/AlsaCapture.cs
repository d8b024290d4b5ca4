/*
 * Lists ALSA capture devices and reads one of them on a background thread. Install publishes the
 * device names and sets the factory that opens the chosen device; Open configures a PCM handle and
 * hands it to a new instance, whose constructor starts Run. Run moves samples from the device into
 * the ring, and TryRead takes frames out of it on the caller's side. The two threads otherwise
 * share only the handle, the sample count and the two volatile flags. A read error that cannot be
 * recovered ends the thread and shows as Failed.
 */
using System.Runtime.InteropServices;
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// A microphone through ALSA (libasound.so.2): 16-bit mono at the voice rate, read by a capture thread into a ring
/// the main thread drains in whole frames. No library or no device: no microphone, one log line.
/// </summary>
public sealed class AlsaCapture : IVoiceCaptureSource
{
    private const string Library = "libasound.so.2";
    private const int StreamCapture = 1;
    private const int FormatS16Le = 2;
    private const int AccessRwInterleaved = 3;
    private const int LatencyUs = 100_000;
    /// <summary>
    /// ALSA reports errors as negated Linux errno values, so Run compares against the minus of
    /// these: overrun, no data yet, and suspended stream.
    /// </summary>
    private const int EPIPE = 32;
    private const int EAGAIN = 11;
    private const int ESTRPIPE = 86;

    private readonly VoiceCaptureRing ring = new(VoiceCapture.SampleRate);
    private readonly Thread thread;
    private IntPtr handle;
    /// <summary>
    /// Set by Dispose and polled by Run; volatile makes the write visible across threads, as it
    /// does for the failed flag going the other way.
    /// </summary>
    private volatile bool stopping;
    private volatile bool failed;

    /// <summary>
    /// Takes ownership of an open, configured handle. The thread starts last because Run uses the
    /// handle at once.
    /// </summary>
    private AlsaCapture(string device, IntPtr handle)
    {
        Name = device;
        this.handle = handle;
        thread = new Thread(Run) { IsBackground = true, Name = "Voice capture" };
        thread.Start();
    }

    public string Name { get; }

    public bool Failed => failed;

    /// <summary>Frames read from the device since it opened.</summary>
    public long SamplesCaptured { get; private set; }

    /// <summary>Opens a capture device ("default", "null", a hint's name); null and one line when it cannot.</summary>
    public static AlsaCapture? Open(string device = "default")
    {
        ArgumentNullException.ThrowIfNull(device);
        try
        {
            int err = snd_pcm_open(out IntPtr h, device, StreamCapture, 0);
            if (err < 0)
            {
                Log.Info("Voice: no microphone (capture device \"" + device + "\": " + ErrorText(err) + ")");
                return null;
            }
            // One interleaved channel; the 1 after the rate lets ALSA resample when the hardware
            // lacks the voice rate, and the latency is 100,000 microseconds, or 0.1 s.
            err = snd_pcm_set_params(h, FormatS16Le, AccessRwInterleaved, 1, (uint)VoiceCapture.SampleRate, 1, LatencyUs);
            if (err < 0)
            {
                // No instance owns the handle yet, so it has to be closed here or it would leak.
                _ = snd_pcm_close(h);
                Log.Info("Voice: no microphone (capture device \"" + device + "\" takes no 16-bit mono at " + VoiceCapture.SampleRate + " Hz: " + ErrorText(err) + ")");
                return null;
            }
            return new AlsaCapture(device, h);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("Voice: no microphone (" + Library + " is not there)");
            return null;
        }
    }

    /// <summary>ALSA's capture-capable PCM names; empty without the library.</summary>
    public static string[] Devices()
    {
        var names = new List<string>();
        try
        {
            if (snd_device_name_hint(-1, "pcm", out IntPtr hints) < 0) return [];
            try
            {
                for (int i = 0; ; i++)
                {
                    // The hints form an array of pointers ended by a null one; with 8-byte
                    // pointers, entry 2 is read at offset 16.
                    IntPtr hint = Marshal.ReadIntPtr(hints, i * IntPtr.Size);
                    if (hint == IntPtr.Zero) break;
                    string? name = Take(snd_device_name_get_hint(hint, "NAME"));
                    string? io = Take(snd_device_name_get_hint(hint, "IOID"));
                    // No IOID means both directions.
                    if (name is not null && (io is null || io == "Input")) names.Add(name);
                }
            }
            finally
            {
                // Frees the whole hint array even if reading an entry throws; the strings taken
                // from it are separate allocations that Take frees.
                _ = snd_device_name_free_hint(hints);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return [];
        }
        return [.. names];
    }

    /// <summary>Registers the device capture for voice chat and fills the engine's device list.</summary>
    public static void Install()
    {
        // ALSA lists its "null" device everywhere; it captures nothing, so it is no microphone.
        string[] devices = [.. Devices().Where(d => d != "null")];
        Microphone.devices = devices;
        if (devices.Length == 0)
        {
            Log.Info("Voice: no capture device; the mic button is hidden");
            return;
        }
        // The preference is read at each open, so a changed choice applies the next time, while
        // the list stays the one found here.
        VoiceCapture.DeviceFactory = () => Open(PickDevice(devices));
    }

    /// <summary>
    /// The saved value is an index into this list. With two devices, a saved 2 is out of range and
    /// falls back to "default" if listed, else to the first entry; the list must not be empty,
    /// which Install ensures.
    /// </summary>
    private static string PickDevice(string[] devices)
    {
        int i = PlayerPrefs.GetInt("MicDevice", 0);
        if (i >= 0 && i < devices.Length) return devices[i];
        return Array.IndexOf(devices, "default") >= 0 ? "default" : devices[0];
    }

    public bool TryRead(Span<short> frame) => ring.TryRead(frame);

    private unsafe void Run()
    {
        var buffer = new short[VoiceCapture.FrameSamples];
        double started = SystemClock.Instance.RealSeconds;
        while (!stopping)
        {
            long n;
            // Pinned only for the native call. The result counts frames, which equal samples in
            // mono, or is a negative error.
            fixed (short* p = buffer) n = (long)snd_pcm_readi(handle, p, (nuint)buffer.Length);
            if (n == -EAGAIN) { Thread.Sleep(5); continue; }
            if (n < 0)
            {
                if (stopping) break;
                // A successful recovery makes the stream readable again after an overrun or
                // suspend, so the loop goes on; other errors, or a failed recovery, end the
                // thread.
                if ((n == -EPIPE || n == -ESTRPIPE) && snd_pcm_recover(handle, (int)n, 1) >= 0) continue;
                Log.Warning("Voice: capture failed: " + ErrorText((int)n));
                failed = true;
                return;
            }
            ring.Write(buffer.AsSpan(0, (int)n));
            SamplesCaptured += n;
            // Some devices (the null one) return at once: keep to the real rate so the ring is not flooded.
            double due = started + SamplesCaptured / (double)VoiceCapture.SampleRate;
            // If the samples read so far make 2.0 s of sound but only 1.5 s have passed, this
            // sleeps 0.5 s; a device that blocks until data arrives leaves little or nothing to
            // wait.
            double wait = due - SystemClock.Instance.RealSeconds;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public void Dispose()
    {
        // The zeroed handle makes a second call do nothing. The flag is set before the join so
        // that Run can leave its loop before the handle is closed.
        if (handle == IntPtr.Zero) return;
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(1));
        _ = snd_pcm_close(handle);
        handle = IntPtr.Zero;
    }

    /// <summary>
    /// Falls back to the plain number when the library gives no text or lacks the function.
    /// </summary>
    private static string ErrorText(int err)
    {
        try
        {
            return Marshal.PtrToStringUTF8(snd_strerror(err)) ?? err.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (EntryPointNotFoundException)
        {
            return err.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Copies a string that ALSA allocated for the caller, then frees it; null passes through,
    /// which Devices relies on for a missing IOID.
    /// </summary>
    private static string? Take(IntPtr text)
    {
        if (text == IntPtr.Zero) return null;
        string? s = Marshal.PtrToStringUTF8(text);
        Marshal.FreeHGlobal(text);
        return s;
    }

    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int snd_pcm_open(out IntPtr pcm, [MarshalAs(UnmanagedType.LPStr)] string name, int stream, int mode);

    [DllImport(Library)]
    private static extern int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);

    [DllImport(Library)]
    private static extern unsafe nint snd_pcm_readi(IntPtr pcm, void* buffer, nuint frames);

    [DllImport(Library)]
    private static extern int snd_pcm_recover(IntPtr pcm, int err, int silent);

    [DllImport(Library)]
    private static extern int snd_pcm_close(IntPtr pcm);

    [DllImport(Library)]
    private static extern IntPtr snd_strerror(int errnum);

    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int snd_device_name_hint(int card, [MarshalAs(UnmanagedType.LPStr)] string iface, out IntPtr hints);

    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr snd_device_name_get_hint(IntPtr hint, [MarshalAs(UnmanagedType.LPStr)] string id);

    [DllImport(Library)]
    private static extern int snd_device_name_free_hint(IntPtr hints);
}
