using Log = Gloomvale.Engine.Log;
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
            Raylib.InitAudioDevice();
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
