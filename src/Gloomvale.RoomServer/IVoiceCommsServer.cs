namespace GameServer;

/// <summary>
/// The server side of the voice network: the room server's relay (<see cref="VoiceCommsServer"/>), which
/// <see cref="Server.VoiceServer"/> holds from the server's creation, with or without a map.
/// </summary>
public interface IVoiceCommsServer
{
    /// <summary>The connection of that peer is gone.</summary>
    void ClientDisconnected(TransportPeer peer);

    /// <summary>One voice packet received from that peer.</summary>
    void MessageReceived(TransportPeer peer, byte[] data);

    /// <summary>One voice packet received from that peer, read in place (the message handlers' path).</summary>
    void MessageReceived(TransportPeer peer, ReadOnlySpan<byte> data) => MessageReceived(peer, data.ToArray());
}
