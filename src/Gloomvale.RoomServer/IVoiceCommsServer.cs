namespace GameServer;

/// <summary>
/// The server side of the voice network, as the room server reaches it: the map's voice network registers it on
/// <see cref="Server.VoiceServer"/> while it runs as the voice host.
/// </summary>
public interface IVoiceCommsServer
{
    /// <summary>The connection of that peer is gone.</summary>
    void ClientDisconnected(TransportPeer peer);

    /// <summary>One voice packet received from that peer.</summary>
    void MessageReceived(TransportPeer peer, byte[] data);
}
