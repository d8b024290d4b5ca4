using System.Net;
using System.Net.Sockets;
using GameServer;
using LiteNetLib;

namespace Gloomvale.Testing.Bots;

/// <summary>
/// A remote player that speaks the local protocol to a room server over real UDP on 127.0.0.1: it connects with
/// the connection data, records every message it receives, and sends any client message.
/// </summary>
public sealed class ProtocolBot : MessageLog, INetEventListener, IDisposable
{
    private readonly NetManager net;

    /// <param name="name">Shown in failures.</param>
    /// <param name="unsyncedEvents">Deliver events on the transport's own thread, with no polling (load runs).</param>
    public ProtocolBot(string name = "bot", bool unsyncedEvents = false)
    {
        Name = name;
        net = new NetManager(this)
        {
            UnsyncedEvents = unsyncedEvents,
            UpdateTime = 15,
            DisconnectTimeout = 45000,
            PingInterval = 2000,
            AutoRecycle = false,
            IPv6Enabled = false,
        };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public string Name { get; }

    public NetPeer? Peer { get; private set; }

    /// <summary>True between the transport's connect and disconnect notices.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The id the server's welcome gave this bot; -1 before it.</summary>
    public int Id { get; private set; } = -1;

    /// <summary>Set when the connection ended, with the reason and its data.</summary>
    public DisconnectReason? DisconnectedBy { get; private set; }

    /// <summary>The int32 the server put in its reject or disconnect data, if any.</summary>
    public int? DisconnectCode { get; private set; }

    /// <summary>Answer the welcome with the welcome-received message, as the game's client does.</summary>
    public bool AnswerWelcome { get; set; } = true;

    /// <summary>Asks the server at 127.0.0.1 for a connection with the given build version and key.</summary>
    public void Connect(int port, string key, int buildVersion = GameServer.Constants.BUILD_VERSION)
    {
        var data = new LiteNetLib.Utils.NetDataWriter();
        var w = new MessageWriter();
        w.Put(buildVersion);
        w.Put(key);
        w.CopyTo(data);
        Peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), data);
    }

    /// <summary>Delivers the bot's pending transport events.</summary>
    public void Poll() => net.PollEvents();

    /// <summary>Drops the connection from this side.</summary>
    public void Disconnect() => Peer?.Disconnect();

    /// <summary>A new message starting with the client message id.</summary>
    public static MessageWriter Message(ClientPackets id)
    {
        var w = new MessageWriter();
        w.Put((int)id);
        return w;
    }

    public void Send(MessageWriter message, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
        => Peer?.Send(message.Data, 0, message.Length, delivery);

    /// <summary>Sends a message that has only its id.</summary>
    public void Send(ClientPackets id, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered) => Send(Message(id), delivery);

    /// <summary>Sends raw bytes, however malformed.</summary>
    public void SendRaw(byte[] bytes, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered) => Peer?.Send(bytes, delivery);

    public void OnPeerConnected(NetPeer peer) => IsConnected = true;

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        IsConnected = false;
        DisconnectedBy = disconnectInfo.Reason;
        if (disconnectInfo.AdditionalData is { AvailableBytes: >= 4 } extra)
        {
            DisconnectCode = extra.GetInt();
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            var bytes = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (bytes.Length < 4)
            {
                return;
            }

            int id = BitConverter.ToInt32(bytes);
            var body = bytes[4..];
            Record(id, body, deliveryMethod);
            if (id == (int)ServerPackets.welcome)
            {
                Id = LocalClient.ServerMessages.Welcome.Read(new MessageReader(body.ToArray())).playerId;
                if (AnswerWelcome)
                {
                    Send(ClientMessages.Of(ClientPackets.welcomeReceived,
                        new LocalClient.ClientMessages.WelcomeReceived(GameServer.Constants.BUILD_VERSION, GameServer.Constants.PRIVATE_KEY)));
                }
            }
        }
        finally
        {
            reader.Recycle();
        }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void Dispose() => net.Stop();

    public override string ToString() => Name + " (" + Id + ")";
}
