/// <summary>The voice framework's switches the match reads and sets.</summary>
public static class VoiceComms
{
    public static bool MicrophoneMuted { get; set; } = true;
    public static bool DeafenAll { get; set; }
}
