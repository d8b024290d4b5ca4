using Gloomvale.Engine;

/// <summary>The client adapter: our packets go out on the transport of the match, received ones go to the comms side whole.</summary>
public sealed class VoiceCommsClient : VoiceChat.ITransport
{
    private readonly CustomCommsNetwork network;

    public VoiceCommsClient(CustomCommsNetwork network) => this.network = network;

    public bool Connected { get; private set; }

    /// <summary>The game's connection already exists.</summary>
    public void Connect() => Connected = true;

    public void Disconnect() => Connected = false;

    /// <summary>Packets are pushed by the message handlers.</summary>
    public void ReadMessages()
    {
    }

    public void SendReliable(ArraySegment<byte> packet)
    {
        if (LocalClient.Client.instance is { isConnectedLocal: true }) LocalClient.ClientSendNetLib.VoiceReliable(packet);
        else GameliftClient.ClientSendNetLib.VoiceReliable(packet);
    }

    public void SendUnreliable(ArraySegment<byte> packet)
    {
        if (LocalClient.Client.instance is { isConnectedLocal: true }) LocalClient.ClientSendNetLib.VoiceUnreliable(packet);
        else GameliftClient.ClientSendNetLib.VoiceUnreliable(packet);
    }

    /// <summary>One packet from the server (77, 78, 80 or 81).</summary>
    public void MessageReceived(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        MessageReceived(new ArraySegment<byte>(data));
    }

    public void MessageReceived(ArraySegment<byte> data)
    {
        if (!Connected) return;
        try
        {
            network.Comms.Receive(data);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Warning("Voice: a received packet failed: " + e.Message);
        }
    }
}
