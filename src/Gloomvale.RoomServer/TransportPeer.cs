using LiteNetLib;

/// <summary>
/// A connected peer as the game sees it: the transport's peer (absent for the hosting player's
/// in-process loopback peer), its id and the room server's player record for the connection.
/// </summary>
public sealed class TransportPeer
{
    /// <summary>The id of the hosting player's in-process peer.</summary>
    public const int LoopbackId = -1;

    /// <summary>Makes the player record of a peer on first access; the room server may replace it.</summary>
    public static Func<TransportPeer, GameServer.Player> PlayerFactory = static _ => new GameServer.Player();

    private GameServer.Player? player;

    /// <summary>A peer of no transport manager and no address; only its id is set.</summary>
    public TransportPeer(int id)
    {
        Id = id;
    }

    /// <summary>Wraps a transport peer and hangs itself on the peer's tag.</summary>
    public TransportPeer(NetPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        NetPeer = peer;
        Id = peer.Id;
        peer.Tag = this;
    }

    public int Id { get; }

    /// <summary>The transport's peer; null for the loopback peer.</summary>
    public NetPeer? NetPeer { get; }

    public bool IsLoopback => NetPeer is null;

    /// <summary>The room server's record of this connection, created empty on first access.</summary>
    public GameServer.Player Player => player ??= PlayerFactory(this);

    /// <summary>The game's peer of a transport peer, created once and kept on its tag.</summary>
    public static TransportPeer Of(NetPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        return peer.Tag as TransportPeer ?? new TransportPeer(peer);
    }

    /// <summary>Sends bytes to the peer; the loopback peer has no socket, so nothing is sent.</summary>
    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        NetPeer?.Send(data, method);
    }

    public void Send(byte[] data, int offset, int length, DeliveryMethod method)
    {
        NetPeer?.Send(data, offset, length, method);
    }

    public override string ToString() => IsLoopback ? "loopback peer " + Id : "peer " + Id;
}
