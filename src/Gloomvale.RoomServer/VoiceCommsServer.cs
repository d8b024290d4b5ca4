using System.Globalization;
using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// The voice relay of the room server: a packet from a player in a started match goes, stamped with that player's
/// id, to each recipient it names who is in the same room, never back to the sender. Audio travels unreliably, a
/// talk's end reliably. Anything else is dropped with a line, limited per peer.
/// </summary>
public sealed class VoiceCommsServer : IVoiceCommsServer
{
    [ThreadStatic] private static byte[]? scratch;

    private readonly Func<TransportPeer, Room?> roomOf;

    /// <summary>Copies sent to recipients since the relay was made.</summary>
    public long Relayed { get; private set; }

    /// <summary>Packets dropped whole since the relay was made.</summary>
    public long Dropped { get; private set; }

    /// <summary>Sends the relayed copy to one peer; the room server's voice messages unless a test replaces it.</summary>
    public Action<TransportPeer, ArraySegment<byte>>? SendReliableHook { get; set; }

    /// <inheritdoc cref="SendReliableHook"/>
    public Action<TransportPeer, ArraySegment<byte>>? SendUnreliableHook { get; set; }

    public VoiceCommsServer(Func<TransportPeer, Room?> roomOf)
    {
        ArgumentNullException.ThrowIfNull(roomOf);
        this.roomOf = roomOf;
    }

    /// <summary>The framework's server start; the relay keeps no state per connection, so there is nothing to open.</summary>
    public void Connect()
    {
    }

    /// <summary>The framework's server stop.</summary>
    public void Disconnect()
    {
    }

    /// <summary>Packets are pushed by the message handlers.</summary>
    public void ReadMessages()
    {
    }

    public void ClientDisconnected(TransportPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        // Recipients are looked up in the room at each packet, so a gone peer is simply no longer found.
    }

    public void MessageReceived(TransportPeer peer, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        MessageReceived(peer, data.AsSpan());
    }

    public void MessageReceived(TransportPeer peer, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(peer);
        if (VoicePacket.TryReadFromClient(data, out VoicePacket.FromClient packet) is { } why)
        {
            Drop(peer, "Voice packet from {0} " + why + "; dropped");
            return;
        }

        Room? room = roomOf(peer);
        if (room is null || room.IsLobby || !room.GameStarted || !room.clients.ContainsKey(peer.Id))
        {
            Drop(peer, "Voice packet from {0} outside a started match; dropped");
            return;
        }

        byte[] buffer = scratch ??= new byte[VoicePacket.MaxBytes];
        int size = VoicePacket.WriteRelayed(buffer, packet.Kind, packet.Sequence, peer.Id, packet.Payload);
        if (size < 0)
        {
            Drop(peer, "Voice packet from {0} does not fit a relayed copy; dropped");
            return;
        }

        var copy = new ArraySegment<byte>(buffer, 0, size);
        int sent = 0;
        for (int i = 0; i < packet.RecipientCount; i++)
        {
            int to = packet.Recipient(i);
            if (to == peer.Id || NamedBefore(packet, i, to) || !room.clients.TryGetValue(to, out TransportPeer? target))
            {
                continue;
            }

            if (packet.Kind == VoicePacket.KindEnd) SendReliable(target, copy);
            else SendUnreliable(target, copy);
            sent++;
        }

        if (sent == 0)
        {
            Drop(peer, "Voice packet from {0} names no one else in its room; dropped");
            return;
        }

        Relayed += sent;
    }

    /// <summary>The room server's reliable voice message to that peer.</summary>
    public void SendReliable(TransportPeer peer, ArraySegment<byte> packet)
    {
        if (SendReliableHook is { } hook) hook(peer, packet);
        else ServerSendNetLib.VoiceReliable(peer, packet);
    }

    /// <summary>The room server's unreliable voice message to that peer.</summary>
    public void SendUnreliable(TransportPeer peer, ArraySegment<byte> packet)
    {
        if (SendUnreliableHook is { } hook) hook(peer, packet);
        else ServerSendNetLib.VoiceUnreliable(peer, packet);
    }

    private static bool NamedBefore(in VoicePacket.FromClient packet, int index, int id)
    {
        for (int j = 0; j < index; j++)
        {
            if (packet.Recipient(j) == id) return true;
        }

        return false;
    }

    private void Drop(TransportPeer peer, string format)
    {
        Dropped++;
        PeerLog.Failure(peer, "voice", string.Format(CultureInfo.InvariantCulture, format, peer.Id), LogLevel.Warning);
    }
}
