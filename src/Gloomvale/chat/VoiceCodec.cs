using Concentus;
using Concentus.Enums;
using Gloomvale.Engine;

/// <summary>
/// Opus for voice chat: speech (VOIP) mode, mono, narrow band at 8 kHz, 20 ms frames of 160 samples. A payload that
/// does not decode is concealed like a lost frame.
/// </summary>
public sealed class VoiceCodec
{
    public const int SampleRate = VoiceCapture.SampleRate;
    public const int FrameSamples = VoiceCapture.FrameSamples;

    /// <summary>Largest coded frame we produce; the relay's cap is well above.</summary>
    public const int MaxPayload = 400;

    private readonly IOpusEncoder encoder;
    private readonly IOpusDecoder decoder;

    static VoiceCodec()
    {
        // The managed codec everywhere, so every machine codes alike.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
    }

    public VoiceCodec()
    {
        encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 16000;
        encoder.Bandwidth = OpusBandwidth.OPUS_BANDWIDTH_NARROWBAND;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.Complexity = 5;
        decoder = OpusCodecFactory.CreateDecoder(SampleRate, 1);
    }

    /// <summary>Codes one frame of <see cref="FrameSamples"/> samples; the payload's length.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> payload)
    {
        if (frame.Length != FrameSamples) throw new ArgumentException("one frame of " + FrameSamples + " samples", nameof(frame));
        return encoder.Encode(frame, FrameSamples, payload, Math.Min(payload.Length, MaxPayload));
    }

    /// <summary>Decodes one payload into <paramref name="frame"/>; false (the frame concealed) when it does not decode.</summary>
    public bool Decode(ReadOnlySpan<byte> payload, Span<short> frame)
    {
        try
        {
            int n = decoder.Decode(payload, frame, FrameSamples);
            if (n == FrameSamples) return true;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or OpusException)
        {
            // A garbled payload; the frame is concealed below.
        }
        Conceal(frame);
        return false;
    }

    /// <summary>Fills a lost frame from the decoder's state (fades to silence over a few frames).</summary>
    public void Conceal(Span<short> frame)
    {
        try
        {
            if (decoder.Decode(ReadOnlySpan<byte>.Empty, frame, FrameSamples) == FrameSamples) return;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or OpusException)
        {
        }
        frame.Clear();
    }

    /// <summary>A new talk starts from a clean decoder.</summary>
    public void ResetDecoder() => decoder.ResetState();
}
