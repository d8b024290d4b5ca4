using Gloomvale.Engine;

/// <summary>The older microphone path's constants: 8 kHz, 60 ms frames.</summary>
public static class Extensions
{
    public const int k_MicFrequency = 8000;
    public const int k_MicSegLenMS = 60;

    /// <summary>Samples in one frame of one channel.</summary>
    public const int SegmentSamples = k_MicFrequency * k_MicSegLenMS / 1000;

    /// <summary>The playback position as a fraction of the clip.</summary>
    public static float Position(this AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.clip is { samples: > 0 } c ? (float)source.timeSamples / c.samples : 0f;
    }
}
