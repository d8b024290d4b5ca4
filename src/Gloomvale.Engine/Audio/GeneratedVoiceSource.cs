using System.Buffers.Binary;

namespace Gloomvale.Engine;

/// <summary>
/// A stand-in microphone: a tone, silence or a WAV file's samples (looped), produced at the capture rate as game
/// time passes, so a headless run captures as a device would.
/// </summary>
public sealed class GeneratedVoiceSource : IVoiceCaptureSource
{
    private readonly short[]? loop;
    private readonly double hz;
    private readonly double started;
    private long produced;

    private GeneratedVoiceSource(string name, double hz, short[]? loop)
    {
        Name = name;
        this.hz = hz;
        this.loop = loop;
        started = Time.timeAsDouble;
    }

    public string Name { get; }

    public bool Failed { get; private set; }

    /// <summary>Amplitude of the tone, of full scale.</summary>
    public const double ToneLevel = 0.3;

    public static GeneratedVoiceSource Tone(double hz) => new("tone", hz, null);

    public static GeneratedVoiceSource Silence() => new("silence", 0, null);

    /// <summary>A 16-bit PCM WAV file at the capture rate (its first channel); null and a line when it cannot be used.</summary>
    public static GeneratedVoiceSource? Wav(string path)
    {
        try
        {
            short[]? samples = ReadWav(File.ReadAllBytes(path));
            if (samples is null || samples.Length == 0)
            {
                Log.Warning("Voice: \"" + path + "\" is not 16-bit PCM at " + VoiceCapture.SampleRate + " Hz; no microphone");
                return null;
            }
            return new GeneratedVoiceSource("wav", 0, samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Voice: cannot read \"" + path + "\": " + e.Message + "; no microphone");
            return null;
        }
    }

    /// <summary>The first channel of a 16-bit PCM WAV at the capture rate, or null.</summary>
    public static short[]? ReadWav(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 4)..]);
            if (size < 0 || size > file.Length - at - 8) return null;
            ReadOnlySpan<byte> body = file.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) return null;
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels < 1 || bits != 16 || rate != VoiceCapture.SampleRate) return null;
                int frames = size / (2 * channels);
                var samples = new short[frames];
                for (int i = 0; i < frames; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]);
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        return null;
    }

    public bool TryRead(Span<short> frame)
    {
        if (Failed) return false;
        long due = (long)((Time.timeAsDouble - started) * VoiceCapture.SampleRate);
        if (due - produced < frame.Length) return false;
        for (int i = 0; i < frame.Length; i++)
        {
            long n = produced + i;
            frame[i] = loop is { } l ? l[n % l.Length]
                : hz > 0 ? (short)Math.Round(Math.Sin(2 * Math.PI * hz * n / VoiceCapture.SampleRate) * ToneLevel * short.MaxValue)
                : (short)0;
        }
        produced += frame.Length;
        return true;
    }

    /// <summary>Tests: the device goes away.</summary>
    public void Fail() => Failed = true;

    public void Dispose() => Failed = true;
}
