/// <summary>Voice packets from the server, counted until a voice adapter takes them.</summary>
public static class VoicePackets
{
    public static int ReceivedCount { get; private set; }

    internal static void ResetStatics() => ReceivedCount = 0;

    public static void Received(ArraySegment<byte> payload)
    {
        _ = payload;
        ReceivedCount++;
    }
}
