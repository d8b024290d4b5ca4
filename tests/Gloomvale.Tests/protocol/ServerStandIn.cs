/*
 * Runs a LiteNetLib server inside the test process and keeps what clients send it, so that a test
 * can compare raw bytes and delivery methods. Events are raised only while Manager is polled, so
 * PollUntil drives both this server and the client's own pump from the test's thread. The handlers
 * fill the public lists during those polls, and tests read them afterwards without locks. Send
 * needs a connected peer, so a test polls until one is there.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Gloomvale.Testing;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// A reliable-UDP server on 127.0.0.1 standing in for a room server or game server: records connection
/// data and received messages, and answers requests the way the test says.
/// </summary>
internal sealed class ServerStandIn : INetEventListener, IDisposable
{
    public readonly NetManager Manager;
    public readonly List<byte[]> ConnectionData = new();
    public readonly List<(byte[] Bytes, DeliveryMethod Method)> Received = new();
    public readonly List<NetPeer> Peers = new();

    /// <summary>Decides each connection request; accepts by default.</summary>
    public Action<ConnectionRequest> OnRequest = request => request.Accept();

    public ServerStandIn()
    {
        // With AutoRecycle off, each receive handler must hand its reader back with Recycle.
        Manager = new NetManager(this) { UnsyncedEvents = false, AutoRecycle = false, DisconnectTimeout = 45000 };
        // Port 0 lets the system pick a free port, so several servers can run side by side;
        // clients read the number from Port.
        if (!Manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("stand-in could not start");
    }

    public int Port => Manager.LocalPort;

    /// <summary>
    /// The latest peer still connected, since a disconnect removes its entry; with no peer the
    /// index throws.
    /// </summary>
    public NetPeer Peer => Peers[^1];

    /// <summary>Polls this server and the given pump until the condition holds or five seconds pass.</summary>
    public bool PollUntil(Func<bool> condition, Action pump, double seconds = 5)
    {
        var clock = RealWatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Manager.PollEvents();
            pump();
            if (condition()) return true;
            Thread.Yield();
        }
        // A last look after the deadline, which also gives an answer when the time limit is zero
        // and the loop never ran.
        return condition();
    }

    public void Send(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Peer.Send(bytes, method);

    public void Dispose() => Manager.Stop();

    public void OnConnectionRequest(ConnectionRequest request)
    {
        // Recorded before OnRequest decides, so refused requests are listed too. This reads
        // request.Data to its end; a handler finds the bytes in ConnectionData[^1].
        ConnectionData.Add(request.Data.GetRemainingBytes());
        OnRequest(request);
    }

    public void OnPeerConnected(NetPeer peer) => Peers.Add(peer);

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Peers.Remove(peer);

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // The bytes are copied out before the reader goes back to the pool, where it may be reused
        // for another packet.
        Received.Add((reader.GetRemainingBytes(), deliveryMethod));
        reader.Recycle();
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
