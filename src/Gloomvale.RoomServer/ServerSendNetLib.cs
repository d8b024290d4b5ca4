using Gloomvale.Engine;
using LiteNetLib;

namespace GameServer;

/// <summary>
/// The room server's senders: one operation per server message of the local protocol. A message is encoded once
/// and the same bytes reach every recipient; the hosting player's copy goes through the host queue without a copy.
/// </summary>
public static partial class ServerSendNetLib
{
    private const DeliveryMethod RO = DeliveryMethod.ReliableOrdered;
    private const DeliveryMethod UN = DeliveryMethod.Unreliable;

    // Writers are reused once every recipient has been served; one the host queue still reads returns after it.
    private static readonly Stack<MessageWriter> writerPool = new();
    private static readonly HashSet<MessageWriter> heldByHost = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<HostCopy> hostCopyPool = new();

    private static MessageWriter Begin(ServerPackets id)
    {
        var writer = writerPool.Count > 0 ? writerPool.Pop() : new MessageWriter();
        writer.Reset();
        writer.Put((int)id);
        return writer;
    }

    private static void End(MessageWriter writer)
    {
        if (!heldByHost.Contains(writer))
        {
            writerPool.Push(writer);
        }
    }

    /// <summary>Sends to one peer: the hosting player's copy through the host queue, anyone else through the transport.</summary>
    public static void SendData(TransportPeer peer, MessageWriter writer, DeliveryMethod deliveryMethod)
    {
        try
        {
            var host = Server.Instance.ServerPeer;
            if (host is not null && peer.Id == host.Id)
            {
                SendToOwner(writer, deliveryMethod);
            }
            else if (!TooFarBehind(peer, deliveryMethod))
            {
                peer.Send(writer.Data, 0, writer.Length, deliveryMethod);
            }
        }
        catch (Exception e) // one recipient's failure must not stop the others
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>Reliable messages a peer may have waiting for its acknowledgements before it is let go.</summary>
    public const int MaxReliableBacklog = 2048;

    // A peer that does not take its reliable messages would make its queue on the server grow without bound: past the
    // backlog it is disconnected (once) instead of sent more.
    private static bool TooFarBehind(TransportPeer peer, DeliveryMethod deliveryMethod)
    {
        if (deliveryMethod != DeliveryMethod.ReliableOrdered || peer.NetPeer is not { } net || net.GetPacketsCountInReliableQueue(0, true) < MaxReliableBacklog)
        {
            return false;
        }

        if (net.ConnectionState == ConnectionState.Connected)
        {
            PeerLog.Failure(peer, "behind", "Peer " + peer.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not take its messages; disconnected");
            net.Disconnect();
        }

        return true;
    }

    /// <summary>Sends to every member of a room, in join order.</summary>
    public static void SendDataToAll(MemberMap clients, MessageWriter writer, DeliveryMethod deliveryMethod)
    {
        foreach (var peer in clients)
        {
            SendData(peer, writer, deliveryMethod);
        }
    }

    /// <summary>Sends to every member of a room except the one with <paramref name="exceptClient"/>.</summary>
    public static void SendDataToAll(int exceptClient, MemberMap clients, MessageWriter writer, DeliveryMethod deliveryMethod)
    {
        foreach (var peer in clients)
        {
            if (peer.Id != exceptClient)
            {
                SendData(peer, writer, deliveryMethod);
            }
        }
    }

    /// <summary>
    /// Queues the hosting player's copy: at the next physics step the local client's handler for its id runs on a
    /// reader over the writer's own bytes.
    /// </summary>
    public static void SendToOwner(MessageWriter writer, DeliveryMethod deliveryMethod)
    {
        var copy = hostCopyPool.Count > 0 ? hostCopyPool.Pop() : new HostCopy();
        copy.Writer = writer;
        heldByHost.Add(writer);
        ThreadManager.ExecuteOnMainThread(copy.Run);
    }

    private sealed class HostCopy
    {
        public readonly Action Run;
        public MessageWriter? Writer;
        private readonly MessageReader reader = new();

        public HostCopy() => Run = Deliver;

        private void Deliver()
        {
            var writer = Writer!;
            try
            {
                reader.SetSource(writer);
                Server.DeliverToOwner(reader);
            }
            finally
            {
                Writer = null;
                heldByHost.Remove(writer);
                writerPool.Push(writer);
                hostCopyPool.Push(this);
            }
        }
    }
}
