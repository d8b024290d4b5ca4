using System.Globalization;
using LiteNetLib;

namespace GameServer;

// Received messages wait in one queue per peer and each frame every peer's queue gets the same budget, in arrival
// order, so one peer's flood never delays another peer's messages. A queue is bounded; a peer sending faster than
// its budget loses what does not fit.
public sealed partial class Server
{
    /// <summary>Messages of one peer handled per frame; the rest wait for the next frame, in order.</summary>
    public const int MessagesPerPeerPerFrame = 64;

    /// <summary>The most messages one peer may have waiting.</summary>
    public const int MaxQueuedMessagesPerPeer = 2048;

    /// <summary>The most bytes one peer may have waiting (a message arriving at an empty queue always fits).</summary>
    public const int MaxQueuedBytesPerPeer = 512 * 1024;

    private readonly Dictionary<int, Inbox> inboxes = new();
    private readonly List<Inbox> waiting = new();
    private int firstServed;

    /// <summary>Frames the server has drained; tests count them.</summary>
    internal long Frames { get; private set; }

    /// <summary>Told of each received message as it is queued, with the frame it arrived in (tests).</summary>
    internal static Action<TransportPeer, long>? MessageQueued { get; set; }

    private sealed class Inbox
    {
        public Inbox(TransportPeer peer) => Peer = peer;

        public TransportPeer Peer { get; }

        public Queue<(NetPacketReader Reader, DeliveryMethod Delivery)> Messages { get; } = new();

        public int Bytes { get; set; }

        public bool Waiting { get; set; }
    }

    /// <summary>Messages of a peer still waiting for a frame.</summary>
    internal int QueuedCount(int peerId) => inboxes.TryGetValue(peerId, out var inbox) ? inbox.Messages.Count : 0;

    private void Enqueue(TransportPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (!inboxes.TryGetValue(peer.Id, out var inbox) || !ReferenceEquals(inbox.Peer, peer))
        {
            inbox = new Inbox(peer);
            inboxes[peer.Id] = inbox;
        }

        int size = reader.AvailableBytes;
        if (inbox.Messages.Count >= MaxQueuedMessagesPerPeer || (inbox.Messages.Count > 0 && inbox.Bytes + size > MaxQueuedBytesPerPeer))
        {
            reader.Recycle();
            PeerLog.Failure(peer, "queue", "Message from " + peer.Id.ToString(CultureInfo.InvariantCulture) + " does not fit its queue; dropped");
            return;
        }

        inbox.Messages.Enqueue((reader, deliveryMethod));
        inbox.Bytes += size;
        MessageQueued?.Invoke(peer, Frames);
        if (!inbox.Waiting)
        {
            inbox.Waiting = true;
            waiting.Add(inbox);
        }
    }

    /// <summary>One frame of message work: each waiting peer's next messages up to its budget.</summary>
    private void DrainInboxes()
    {
        Frames++;
        int count = waiting.Count;
        if (count == 0)
        {
            return;
        }

        // The peer served first moves on each frame, so no peer is always last.
        int start = firstServed++ % count;
        for (int i = 0; i < count && NetServer is not null; i++)
        {
            Drain(waiting[(start + i) % count], MessagesPerPeerPerFrame);
        }

        waiting.RemoveAll(static inbox =>
        {
            if (inbox.Messages.Count > 0)
            {
                return false;
            }

            inbox.Waiting = false;
            return true;
        });
    }

    private void Drain(Inbox inbox, int budget)
    {
        var messages = inbox.Messages;
        for (int n = 0; n < budget && messages.Count > 0; n++)
        {
            var (reader, delivery) = messages.Dequeue();
            inbox.Bytes -= reader.AvailableBytes;
            try
            {
                receiveReader.SetSource(reader);
                Dispatch(inbox.Peer, receiveReader, delivery);
            }
            finally
            {
                receiveReader.Clear();
                reader.Recycle();
            }
        }
    }

    // A leaving peer's last messages are handled before its leave, in the order they came.
    private void DrainAllOf(TransportPeer peer)
    {
        if (inboxes.Remove(peer.Id, out var inbox))
        {
            Drain(inbox, int.MaxValue);
            inbox.Waiting = false;
            waiting.Remove(inbox);
        }
    }

    private void DropInboxes()
    {
        foreach (var inbox in inboxes.Values)
        {
            while (inbox.Messages.Count > 0)
            {
                inbox.Messages.Dequeue().Reader.Recycle();
            }
        }

        inboxes.Clear();
        waiting.Clear();
    }
}
