/// <summary>Voice packets from the server, handed to the map's voice adapter (dropped, and counted, without one).</summary>
public static class VoicePackets
{
    public static int ReceivedCount { get; private set; }

    internal static void ResetStatics()
    {
        ReceivedCount = 0;
        CustomCommsNetwork.Current?.Comms.Clear();
    }

    public static void Received(ArraySegment<byte> payload)
    {
        ReceivedCount++;
        CustomCommsNetwork.Current?.VoiceCommsClient?.MessageReceived(payload);
    }
}
