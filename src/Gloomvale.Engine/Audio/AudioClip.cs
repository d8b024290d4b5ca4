namespace Gloomvale.Engine;

/// <summary>
/// Sound data: <see cref="samples"/> frames of <see cref="channels"/> interleaved floats at <see cref="frequency"/> Hz.
/// Clips are compared by identity.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] pcmData;

    private AudioClip(string clipName, int lengthSamples, int channelCount, int sampleRate)
    {
        name = clipName;
        samples = lengthSamples;
        channels = channelCount;
        frequency = sampleRate;
        pcmData = new float[(long)lengthSamples * channelCount];
    }

    /// <summary>Frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The interleaved PCM data, -1 to 1 (the mixer reads it directly).</summary>
    public float[] data => pcmData;

    /// <summary>Same as <see cref="data"/>.</summary>
    public float[] pcm => pcmData;

    /// <summary>Bumped when the data changes (a backend that converts clips re-reads them).</summary>
    public int version { get; private set; }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>Same as <see cref="Create(string,int,int,int)"/>; streaming makes no difference here.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream) =>
        Create(name, lengthSamples, channels, frequency);

    /// <summary>Copies samples out, starting at frame <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool GetData(float[] output, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (pcmData.Length == 0) return false;
        long start = ((long)offsetSamples * channels % pcmData.Length + pcmData.Length) % pcmData.Length;
        for (int i = 0; i < output.Length; i++) output[i] = pcmData[(start + i) % pcmData.Length];
        return true;
    }

    /// <summary>Writes samples in, starting at frame <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool SetData(float[] input, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (pcmData.Length == 0) return false;
        long start = ((long)offsetSamples * channels % pcmData.Length + pcmData.Length) % pcmData.Length;
        for (int i = 0; i < input.Length; i++) pcmData[(start + i) % pcmData.Length] = input[i];
        version++;
        return true;
    }
}
