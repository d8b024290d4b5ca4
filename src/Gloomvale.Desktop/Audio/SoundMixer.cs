namespace Gloomvale.Desktop;

/// <summary>
/// Mixes voices (clip samples with a read position, a rate and left/right gains) into interleaved stereo
/// floats, then limits the sum so that gains above 0 dB never overflow the output.
/// </summary>
internal sealed class SoundMixer
{
    /// <summary>One sound being played: the clip's interleaved samples and where playback is.</summary>
    public sealed class Voice
    {
        public long Key;
        public float[] Samples = [];
        public int Channels = 1;
        public int Frequency = 44100;
        public double Position; // in clip frames
        public float Pitch = 1f;
        public float GainLeft = 1f, GainRight = 1f;
        public bool Loop;
        public bool Finished;
        public bool Seen;

        public int Frames => Channels <= 0 ? 0 : Samples.Length / Channels;

        public double Seconds => Frequency <= 0 ? 0 : Position / Frequency;
    }

    private float limiterGain = 1f;
    private float[] scratch = [];

    public SoundMixer(int outputRate) => OutputRate = outputRate;

    public int OutputRate { get; }

    /// <summary>The limiter's current gain (1 when the mix is in range).</summary>
    public float LimiterGain => limiterGain;

    /// <summary>Writes <paramref name="frames"/> stereo frames into <paramref name="output"/> and advances the voices.</summary>
    public void Mix(IReadOnlyList<Voice> voices, Span<float> output, int frames)
    {
        Span<float> outSpan = output[..(frames * 2)];
        outSpan.Clear();
        for (int v = 0; v < voices.Count; v++)
        {
            Voice voice = voices[v];
            if (voice.Finished) continue;
            int clipFrames = voice.Frames;
            if (clipFrames == 0 || voice.Pitch <= 0f) { voice.Finished = voice.Pitch > 0f || clipFrames == 0; continue; }
            double step = voice.Pitch * voice.Frequency / OutputRate;
            double pos = voice.Position;
            float[] s = voice.Samples;
            int ch = voice.Channels;
            for (int i = 0; i < frames; i++)
            {
                if (pos >= clipFrames)
                {
                    if (!voice.Loop) { voice.Finished = true; break; }
                    pos %= clipFrames;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < clipFrames ? i0 + 1 : (voice.Loop ? 0 : i0);
                float t = (float)(pos - i0);
                float left, right;
                if (ch == 1)
                {
                    left = right = s[i0] + (s[i1] - s[i0]) * t;
                }
                else
                {
                    left = s[i0 * ch] + (s[i1 * ch] - s[i0 * ch]) * t;
                    right = s[i0 * ch + 1] + (s[i1 * ch + 1] - s[i0 * ch + 1]) * t;
                }
                outSpan[2 * i] += left * voice.GainLeft;
                outSpan[2 * i + 1] += right * voice.GainRight;
                pos += step;
            }
            voice.Position = pos;
        }
        Limit(outSpan);
    }

    private void Limit(Span<float> samples)
    {
        // Gain drops at once to keep the peak at full scale, then recovers over about a tenth of a second.
        float release = 1f - MathF.Exp(-1f / (0.1f * OutputRate));
        for (int i = 0; i < samples.Length; i += 2)
        {
            float peak = MathF.Max(MathF.Abs(samples[i]), MathF.Abs(samples[i + 1]));
            float needed = peak * limiterGain > 0.98f ? 0.98f / peak : 1f;
            if (needed < limiterGain) limiterGain = needed;
            else limiterGain += (MathF.Min(needed, 1f) - limiterGain) * release;
            samples[i] = Math.Clamp(samples[i] * limiterGain, -1f, 1f);
            samples[i + 1] = Math.Clamp(samples[i + 1] * limiterGain, -1f, 1f);
        }
    }

    /// <summary>A reusable buffer of at least the given size.</summary>
    public float[] Scratch(int length)
    {
        if (scratch.Length < length) scratch = new float[length];
        return scratch;
    }

    /// <summary>Linear gain of a decibel value.</summary>
    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>
    /// Distance gain of a spatial source: full inside the minimum distance, then falling as min/d, and
    /// held at its value beyond the maximum distance.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 0.01f);
        float d = MathF.Min(distance, MathF.Max(maxDistance, min));
        return d <= min ? 1f : min / d;
    }

    /// <summary>Left/right gains of a balance in -1 (left) .. 1 (right); the centre keeps both at 1.</summary>
    public static (float Left, float Right) Pan(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (MathF.Min(1f, 1f - pan), MathF.Min(1f, 1f + pan));
    }
}
