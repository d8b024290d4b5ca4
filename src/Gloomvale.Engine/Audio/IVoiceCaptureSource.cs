namespace Gloomvale.Engine;

/// <summary>A microphone as voice chat reads it: 16-bit mono at <see cref="VoiceCapture.SampleRate"/>, whole frames.</summary>
public interface IVoiceCaptureSource : IDisposable
{
    string Name { get; }

    /// <summary>Fills <paramref name="frame"/> with the next captured samples; false while fewer are ready.</summary>
    bool TryRead(Span<short> frame);

    /// <summary>The device went away; the source gives no more samples.</summary>
    bool Failed { get; }
}
