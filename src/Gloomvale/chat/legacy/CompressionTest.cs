/*
 * Turns float samples into length-prefixed Opus frames and back. Encode and Decode do the work and
 * call back on the calling thread, while DoEncode and DoDecode also work on the calling thread but
 * queue the callback for the main thread. All of them share one encoder and one decoder, created
 * on first use and guarded by a single lock.
 */
using Concentus;
using Concentus.Enums;

/// <summary>The older path's narrow-band speech codec at 8 kHz: float samples in, coded frames out, and back.</summary>
public static class CompressionTest
{
    public const int Frequency = 8000;

    /// <summary>One codec frame: 20 ms.</summary>
    public const int FrameSamples = 160;

    private static readonly Lazy<IOpusEncoder> encoder = new(() =>
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        IOpusEncoder e = OpusCodecFactory.CreateEncoder(Frequency, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        e.Bitrate = 16000;
        return e;
    });

    private static readonly Lazy<IOpusDecoder> decoder = new(() =>
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        return OpusCodecFactory.CreateDecoder(Frequency, 1);
    });

    /// <summary>
    /// The codecs carry state from frame to frame, so a whole buffer is coded or decoded under the
    /// lock; otherwise frames of two callers would interleave.
    /// </summary>
    private static readonly object gate = new();

    public sealed record EncodeState(float[] Samples, Action<byte[]> Callback);

    public sealed record DecodeState(int Index, byte[] Bytes, Action<int, float[]> Callback);

    /// <summary>Samples × 32767 clamped to 16 bits, whole frames coded; each frame's bytes follow a two-byte length.</summary>
    public static void Encode(float[] samples, Action<byte[]> callback)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentNullException.ThrowIfNull(callback);
        callback(EncodeAll(samples));
    }

    public static void Decode(int index, byte[] bytes, Action<int, float[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Null bytes count as empty, so the callback still runs, with no samples.
        callback(index, DecodeAll(bytes ?? []));
    }

    public static void Decode(byte[] bytes) => throw new NotImplementedException();

    /// <summary>The job's callback runs on the main thread's queue.</summary>
    public static void DoEncode(EncodeState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        byte[] bytes = EncodeAll(state.Samples);
        ThreadManager.ExecuteOnMainThread(() => state.Callback(bytes));
    }

    public static void DoDecode(DecodeState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        float[] samples = DecodeAll(state.Bytes ?? []);
        ThreadManager.ExecuteOnMainThread(() => state.Callback(state.Index, samples));
    }

    private static byte[] EncodeAll(float[] samples)
    {
        var pcm = new short[FrameSamples];
        var coded = new byte[400];
        using var output = new MemoryStream();
        lock (gate)
        {
            // Only whole frames are coded: 480 samples give three, while 500 also give three and
            // the last 20 are dropped.
            for (int at = 0; at + FrameSamples <= samples.Length; at += FrameSamples)
            {
                for (int i = 0; i < FrameSamples; i++) pcm[i] = (short)Math.Clamp(samples[at + i] * 32767f, short.MinValue, short.MaxValue);
                int n = encoder.Value.Encode(pcm, FrameSamples, coded, coded.Length);
                // The length goes low byte first, matching the read in DecodeAll: 300 is written
                // as 0x2C, 0x01. The 400-byte limit keeps it well within two bytes.
                output.WriteByte((byte)n);
                output.WriteByte((byte)(n >> 8));
                output.Write(coded, 0, n);
            }
        }
        return output.ToArray();
    }

    private static float[] DecodeAll(byte[] bytes)
    {
        var samples = new List<float>();
        var pcm = new short[FrameSamples];
        lock (gate)
        {
            int at = 0;
            while (at + 2 <= bytes.Length)
            {
                int n = bytes[at] | (bytes[at + 1] << 8);
                at += 2;
                // A zero length or one running past the end stops the loop; samples decoded so far
                // are still returned.
                if (n <= 0 || at + n > bytes.Length) break;
                int got;
                try
                {
                    got = decoder.Value.Decode(bytes.AsSpan(at, n), pcm, FrameSamples);
                }
                catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
                {
                    // Later frames are given up as well, but earlier ones are kept, so the result
                    // may be shorter than what was sent.
                    break;
                }
                for (int i = 0; i < got; i++) samples.Add(pcm[i] / 32767f);
                at += n;
            }
        }
        return [.. samples];
    }
}
