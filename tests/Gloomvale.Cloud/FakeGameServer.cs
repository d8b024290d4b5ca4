using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Gloomvale.Cloud;

public enum GameServerAnswer
{
    Accept,
    Reject,
    /// <summary>Accepts; <see cref="FakeGameServer.CloseAll"/> then closes the link.</summary>
    AcceptThenClose,
}

/// <summary>A dedicated game server on 127.0.0.1 that records each connection request's data and answers by script.</summary>
public sealed class FakeGameServer : IDisposable
{
    private readonly NetManager manager;
    private readonly object gate = new();
    private readonly List<NetPeer> peers = new();
    private bool closing;

    public FakeGameServer()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request =>
        {
            ConnectionData.Enqueue(request.Data.GetRemainingBytes());
            switch (Answer)
            {
                case GameServerAnswer.Reject:
                    if (RejectData is { } data) request.Reject(data);
                    else request.Reject();
                    break;
                default:
                    request.Accept();
                    break;
            }
        };
        // The client can hold the link before this event has run, so a close asked for earlier is kept for it.
        listener.PeerConnectedEvent += peer =>
        {
            lock (gate)
            {
                if (closing) Close(peer);
                else peers.Add(peer);
            }
        };
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            try
            {
                ReadOnlySpan<byte> message = reader.GetRemainingBytesSpan();
                if (message.Length > 0) MessageIds.Enqueue(message[0]);
                if (message.Length > 0 && message[0] == (byte)GameliftClient.ClientPackets.perkUsed) RelayPerk(peer, message.ToArray());
                else RelayVoice(peer, message);
            }
            finally
            {
                reader.Recycle();
            }
        };
        manager = new NetManager(listener) { UnsyncedEvents = true, DisconnectTimeout = 45000 };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0)) throw new InvalidOperationException("the fake game server could not start");
        Port = manager.LocalPort;
    }

    public int Port { get; }

    /// <summary>The id of every message a client sent, in arrival order.</summary>
    public ConcurrentQueue<byte> MessageIds { get; } = new();

    public GameServerAnswer Answer { get; set; } = GameServerAnswer.Accept;

    /// <summary>Reject data (an int32 reason) or null for none.</summary>
    public byte[]? RejectData { get; set; }

    /// <summary>Data sent with the close of an accepted connection, or null for none.</summary>
    public byte[]? CloseData { get; set; }

    public ConcurrentQueue<byte[]> ConnectionData { get; } = new();

    public int ConnectedPeers => manager.ConnectedPeersCount;

    /// <summary>
    /// Closes every accepted connection, and any accepted later, with <see cref="CloseData"/>. Call it once the client
    /// holds the link: a close sent on the heels of the accept can reach the client before it has recorded its own
    /// connect attempt, which drops the accept and reads the close as a rejection.
    /// </summary>
    public void CloseAll()
    {
        lock (gate)
        {
            closing = true;
            foreach (NetPeer peer in peers) Close(peer);
            peers.Clear();
        }
    }

    private void Close(NetPeer peer)
    {
        if (CloseData is { } data) peer.Disconnect(data);
        else peer.Disconnect();
    }

    /// <summary>The connected peers' ids, which are the players' ids of voice packets here.</summary>
    public int[] PeerIds
    {
        get
        {
            lock (gate) return [.. peers.Where(p => p.ConnectionState == ConnectionState.Connected).Select(p => p.Id)];
        }
    }

    /// <summary>Voice packets relayed to a recipient, and dropped whole.</summary>
    public int VoiceRelayed { get; private set; }

    public int VoiceDropped { get; private set; }

    // 74/75 in, 80/81 out: each named recipient connected here gets the copy stamped with the sender's id, never the sender.
    private void RelayVoice(NetPeer from, ReadOnlySpan<byte> message)
    {
        if (message.Length < 5 || message[0] is not (74 or 75)) return;
        int count = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(message[1..]);
        if (count < 0 || count > message.Length - 5 || count > GameServer.VoicePacket.MaxBytes
            || GameServer.VoicePacket.TryReadFromClient(message.Slice(5, count), out GameServer.VoicePacket.FromClient packet) is not null)
        {
            VoiceDropped++;
            return;
        }
        var copy = new byte[5 + GameServer.VoicePacket.MaxBytes];
        int size = GameServer.VoicePacket.WriteRelayed(copy.AsSpan(5), packet.Kind, packet.Sequence, from.Id, packet.Payload);
        bool reliable = packet.Kind == GameServer.VoicePacket.KindEnd;
        copy[0] = reliable ? (byte)80 : (byte)81;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(1), size);
        NetPeer[] targets;
        lock (gate) targets = [.. peers];
        var named = new HashSet<int>();
        for (int i = 0; i < packet.RecipientCount; i++)
        {
            int to = packet.Recipient(i);
            if (to == from.Id || !named.Add(to)) continue;
            foreach (NetPeer peer in targets)
            {
                if (peer.Id != to || peer.ConnectionState != ConnectionState.Connected) continue;
                peer.Send(copy, 0, 5 + size, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                VoiceRelayed++;
            }
        }
    }

    /// <summary>Perk uses relayed to a recipient, and dropped as unreadable.</summary>
    public int PerksRelayed { get; private set; }

    public int PerksDropped { get; private set; }

    // 69 in, 78 out, as the dedicated server relays them: -999 names every other player, else the one named; the
    // copy carries the sender's id first.
    private void RelayPerk(NetPeer from, byte[] message)
    {
        var reader = new MessageReader(message, 1, message.Length - 1);
        int shortReads = MessageReader.ShortReads;
        bool quiet = MessageReader.Quiet;
        MessageReader.Quiet = true;
        LocalClient.ClientMessages.PerkUsed use = LocalClient.ClientMessages.PerkUsed.Read(reader);
        MessageReader.Quiet = quiet;
        if (MessageReader.ShortReads != shortReads || !reader.EndOfData)
        {
            PerksDropped++;
            return;
        }
        var w = new MessageWriter();
        w.Put((byte)GameliftClient.ServerPackets.perkUsed);
        new LocalClient.ServerMessages.PerkUsed(from.Id, use.perk, use.level, use.duration, use.usage).Write(w);
        NetPeer[] targets;
        lock (gate) targets = [.. peers];
        foreach (NetPeer peer in targets)
        {
            if (peer.Id == from.Id || peer.ConnectionState != ConnectionState.Connected) continue;
            if (use.toClient != -999 && peer.Id != use.toClient) continue;
            peer.Send(w.Data, 0, w.Length, DeliveryMethod.ReliableOrdered);
            PerksRelayed++;
        }
    }

    public static byte[] Reason(int code)
    {
        var w = new NetDataWriter();
        w.Put(code);
        return w.CopyData();
    }

    public void Dispose() => manager.Stop();
}
