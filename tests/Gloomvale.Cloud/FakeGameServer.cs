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
        manager = new NetManager(listener) { UnsyncedEvents = true, DisconnectTimeout = 45000 };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0)) throw new InvalidOperationException("the fake game server could not start");
        Port = manager.LocalPort;
    }

    public int Port { get; }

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

    public static byte[] Reason(int code)
    {
        var w = new NetDataWriter();
        w.Put(code);
        return w.CopyData();
    }

    public void Dispose() => manager.Stop();
}
