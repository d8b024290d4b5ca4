using System.Net;
using System.Net.Sockets;
using GameServer;
using LiteNetLib;
using M = LocalClient.ServerMessages;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// A host of the tests' own on 127.0.0.1: it answers the join flow as the room server does (welcome, the room list,
/// the created room, the player's spawn and, with <see cref="StartAtOnce"/>, the school's start) and otherwise sends
/// only what a test tells it to, well-formed or not.
/// </summary>
public sealed class ScriptedHost : INetEventListener, IDisposable
{
    public const int PlayerId = 7;
    public const string RoomId = "r-1";

    private readonly NetManager net;
    private readonly List<int> received = [];

    public ScriptedHost(int port)
    {
        net = new NetManager(this) { UnsyncedEvents = false, AutoRecycle = true, DisconnectTimeout = 60000 };
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6None, port)) throw new InvalidOperationException("port " + port + " is taken");
    }

    /// <summary>A one-player room starts as soon as its creator is in.</summary>
    public bool StartAtOnce { get; set; } = true;

    /// <summary>The room's player limit in the spawn.</summary>
    public int MaxPlayers { get; set; } = 1;

    public NetPeer? Peer { get; private set; }

    /// <summary>The ids of every client message so far.</summary>
    public IReadOnlyList<int> Received => received;

    public void Poll() => net.PollEvents();

    public static MessageWriter Message(ServerPackets id)
    {
        var w = new MessageWriter();
        w.Put((int)id);
        return w;
    }

    public static MessageWriter Message<T>(ServerPackets id, T fields) where T : IMessageLayout<T>
    {
        MessageWriter w = Message(id);
        fields.Write(w);
        return w;
    }

    public void Send(MessageWriter message, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered) => Peer?.Send(message.Data, 0, message.Length, delivery);

    public void SendRaw(byte[] bytes, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered) => Peer?.Send(bytes, delivery);

    public static M.Spawn Spawn(int id, string name, int maxPlayers, int point = 0) =>
        new(id, RoomId, maxPlayers, false, "", 0, name, 0, "", false, 0, point);

    /// <summary>The school's start with fixed, valid placements.</summary>
    public static M.StartGameSchool SchoolStart() => new(GameServer.Constants.DIFFICULTY_TRAINING, new Dictionary<string, int>(), 0, false, 0,
        [new SPItem(0, 0), new SPItem(1, 1), new SPItem(2, 2), new SPItem(3, 3)],
        [new SPItem(0, 0), new SPItem(1, 1), new SPItem(2, 2), new SPItem(3, 0)],
        [0, 1, 2, 3], 2, 0, 0, 0,
        new Dictionary<string, int> { ["EagleToken"] = 0, ["HarpsToken"] = 1, ["HorseToken"] = 2, ["PyramidToken"] = 3 });

    /// <summary>Ends the link from this side, as a host that shuts down.</summary>
    public void Disconnect() => net.DisconnectAll();

    /// <summary>The host goes silent: its socket closes with no disconnect sent, so nothing answers the client any more.</summary>
    public void GoSilent()
    {
        net.Stop(false);
        Peer = null;
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Accept();

    public void OnPeerConnected(NetPeer peer)
    {
        Peer = peer;
        Send(Message(ServerPackets.welcome, new M.Welcome(PlayerId, "all", false)));
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (reader.AvailableBytes < 4) return;
        int id = reader.GetInt();
        received.Add(id);
        switch ((ClientPackets)id)
        {
            case ClientPackets.welcomeReceived:
            case ClientPackets.listRooms:
            case ClientPackets.loadRooms:
                Send(Message(ServerPackets.listRoomsResponse, new M.RoomList(new List<RoomItem>())));
                break;
            case ClientPackets.createRoom:
                Send(Message(ServerPackets.serverResponse, new M.ServerResponse((int)GameServer.Constants.SERVER_RESPONSE.CREATED_ROOM, "0", "0", "")));
                Send(Message(ServerPackets.spawnPlayer, Spawn(PlayerId, "Ann", MaxPlayers)));
                if (StartAtOnce) Send(Message(ServerPackets.startGameSchool, SchoolStart()));
                break;
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (ReferenceEquals(peer, Peer)) Peer = null;
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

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

    public void Dispose()
    {
        net.DisconnectAll();
        net.PollEvents();
        net.Stop();
    }
}
