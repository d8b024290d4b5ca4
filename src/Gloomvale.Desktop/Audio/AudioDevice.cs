using Log = Gloomvale.Engine.Log;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>
/// The sound card through raylib: one float stereo stream that the mixer fills from the main thread.
/// Without a device everything still runs, silently, after one log line.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    public const int Rate = 48000;
    public const int BufferFrames = 2048;

    private AudioStream stream;
    private bool ready;

    public bool Ready => ready;

    public bool Start()
    {
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            // Our own line reports a missing device; raylib's warning would only repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            bool quiet = QuietAlsa(true);
            Raylib.InitAudioDevice();
            if (quiet) QuietAlsa(false);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device; the game runs silent");
                return false;
            }
            stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Info("No audio device; the game runs silent");
                return false;
            }
            Raylib.PlayAudioStream(stream);
            ready = true;
            return true;
        }
        catch (DllNotFoundException)
        {
            Log.Info("No audio device; the game runs silent");
            return false;
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    // ALSA's handler is variadic; one that takes only the fixed arguments and ignores them is safe to call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>
    /// While the device is looked for, ALSA's own messages (dozens of lines when a machine has no sound card)
    /// are dropped; our one line says what matters. Off again afterwards, so later device faults still show.
    /// </summary>
    private static unsafe bool QuietAlsa(bool on)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> ignore = &IgnoreAlsaError;
            _ = snd_lib_error_set_handler(on ? (IntPtr)ignore : IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>True when the stream has room for another buffer.</summary>
    public bool WantsBuffer => ready && Raylib.IsAudioStreamProcessed(stream);

    public unsafe void Submit(ReadOnlySpan<float> stereo, int frames)
    {
        if (!ready) return;
        fixed (float* p = stereo) Raylib.UpdateAudioStream(stream, p, frames);
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
