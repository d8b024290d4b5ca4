/// <summary>
/// The comms switches the match reads and sets, on the current map's voice chat. Without a map they are kept here
/// and given to the next map's comms side when it starts.
/// </summary>
public static class VoiceComms
{
    private static bool microphoneMuted = true;
    private static bool deafenAll;

    public static VoiceChat? Chat => CustomCommsNetwork.Current?.Comms;

    public static bool MicrophoneMuted
    {
        get => Chat?.MicrophoneMuted ?? microphoneMuted;
        set
        {
            microphoneMuted = value;
            if (Chat is { } c) c.MicrophoneMuted = value;
        }
    }

    public static bool DeafenAll
    {
        get => Chat?.DeafenAll ?? deafenAll;
        set
        {
            deafenAll = value;
            if (Chat is { } c) c.DeafenAll = value;
        }
    }

    /// <summary>Gives a new comms side the switches set before it existed.</summary>
    internal static void Apply(VoiceChat chat)
    {
        chat.MicrophoneMuted = microphoneMuted;
        chat.DeafenAll = deafenAll;
    }

    public static VoicePlayer? FindPlayer(string id) => Chat?.FindPlayer(id);
}
