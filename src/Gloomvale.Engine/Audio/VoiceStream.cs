namespace Gloomvale.Engine;

/// <summary>
/// Streams decoded speech into an audio source: a looping one-second clip at the voice rate written a little ahead
/// of the play position. What has been played is zeroed as the position passes it, so a stall is silence and no
/// sample is heard twice.
/// </summary>
public sealed class VoiceStream
{
    /// <summary>How far ahead of the play position a fresh write starts, in samples (60 ms).</summary>
    public const int Lead = VoiceCapture.FrameSamples * 3;

    private readonly AudioSource source;
    private readonly AudioClip clip;
    private readonly float[] frame;
    private int writeAt = -1;
    private int lastPlay;

    public VoiceStream(AudioSource source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.source = source;
        clip = AudioClip.Create(name, VoiceCapture.SampleRate, 1, VoiceCapture.SampleRate);
        frame = new float[VoiceCapture.FrameSamples];
        source.clip = clip;
        source.loop = true;
    }

    public AudioClip Clip => clip;

    /// <summary>Every frame written, as samples (tests and the output tap).</summary>
    public static Action<VoiceStream, ReadOnlySpan<short>>? Tap { get; set; }

    /// <summary>Samples written since the stream was made.</summary>
    public long Written { get; private set; }

    /// <summary>Appends one frame of decoded samples after the previous one.</summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        if (samples.Length > frame.Length) samples = samples[..frame.Length];
        Service();
        int play = source.isPlaying ? source.timeSamples : 0;
        int ahead = writeAt < 0 ? -1 : (writeAt - play + clip.samples) % clip.samples;
        // Restart the lead after a stall (the writer fell behind the play position) or at the first write.
        if (writeAt < 0 || ahead > clip.samples - frame.Length || ahead < 0) writeAt = (play + Lead) % clip.samples;
        for (int i = 0; i < samples.Length; i++) frame[i] = samples[i] / 32768f;
        float[] data = clip.data;
        for (int i = 0; i < samples.Length; i++) data[(writeAt + i) % data.Length] = frame[i];
        writeAt = (writeAt + samples.Length) % clip.samples;
        Written += samples.Length;
        if (!source.isPlaying && source.isActiveAndEnabled)
        {
            source.Play();
            lastPlay = 0;
        }
        Tap?.Invoke(this, samples);
    }

    /// <summary>Zeroes what was played since the last call; once a frame.</summary>
    public void Service()
    {
        if (!source.isPlaying) return;
        int play = source.timeSamples;
        float[] data = clip.data;
        for (int i = lastPlay; i != play; i = (i + 1) % data.Length) data[i] = 0f;
        lastPlay = play;
    }

    /// <summary>Stops and forgets the stream's position (a talk ended).</summary>
    public void Stop()
    {
        if (source.isPlaying) source.Stop();
        Array.Clear(clip.data);
        writeAt = -1;
        lastPlay = 0;
    }
}
