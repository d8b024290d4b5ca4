using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>
/// Where voice chat's microphone comes from. The desktop backend registers its device capture in
/// <see cref="DeviceFactory"/>; the environment variable <see cref="SourceVariable"/> (tests and headless runs)
/// picks a generated source instead: "tone:HZ", "silence" or "wav:PATH". With neither there is no microphone.
/// </summary>
public static class VoiceCapture
{
    public const int SampleRate = 8000;
    public const int FrameMs = 20;
    public const int FrameSamples = SampleRate * FrameMs / 1000;

    /// <summary>The generated-source option.</summary>
    public const string SourceVariable = "GLOOMVALE_VOICE_SOURCE";

    /// <summary>Opens the device's capture, or null (with its own log line) when there is none.</summary>
    public static Func<IVoiceCaptureSource?>? DeviceFactory { get; set; }

    /// <summary>A source set by code (tests); wins over the option and the device.</summary>
    public static Func<IVoiceCaptureSource?>? Override { get; set; }

    /// <summary>Whether a microphone can be opened at all (the mic button shows only then).</summary>
    public static bool Available => Override is not null || Option() is not null || DeviceFactory is not null;

    /// <summary>Opens the microphone; null, with one log line, when there is none.</summary>
    public static IVoiceCaptureSource? Open()
    {
        if (Override is { } o) return o();
        if (Option() is { } option) return Generated(option);
        if (DeviceFactory is { } f) return f();
        Log.Info("Voice: no microphone (no capture device and no generated source)");
        return null;
    }

    private static string? Option()
    {
        string? v = Environment.GetEnvironmentVariable(SourceVariable);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    /// <summary>A generated source from its option text; null and a line for text it does not know.</summary>
    public static IVoiceCaptureSource? Generated(string option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (option == "silence") return GeneratedVoiceSource.Silence();
        if (option.StartsWith("tone:", StringComparison.Ordinal) &&
            double.TryParse(option.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out double hz) && hz > 0 && hz < SampleRate / 2)
            return GeneratedVoiceSource.Tone(hz);
        if (option.StartsWith("wav:", StringComparison.Ordinal)) return GeneratedVoiceSource.Wav(option[4..]);
        Log.Warning("Voice: unknown generated source \"" + option + "\"; no microphone");
        return null;
    }
}
