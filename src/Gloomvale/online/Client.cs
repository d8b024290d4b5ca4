using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gloomvale.Engine;
using LiteNetLib;

namespace GameliftClient;

/// <summary>
/// The online session client's single instance. So far only what the match protocol needs: the
/// transport to a dedicated game server, the online connection data and the dispatch by byte id.
/// Room lists, matchmaking and presence come with the online sessions.
/// </summary>
public partial class Client : GameComponent, INetEventListener
{
    /// <summary>Handles one server message; the reader stands just after the id.</summary>
    public delegate void PacketHandler(MessageReader reader);

    public static Client? instance;

    /// <summary>Byte id (widened) to handler; built once when the class is first used.</summary>
    public static readonly Dictionary<int, PacketHandler> packetHandlers = ClientHandleNetLib.CreateHandlerTable();

    public int myId = -1;
    public int maxPlayers;
    public bool isInGame;
    public string? serverIp;
    public int serverPort;
    public string playerSessionId = string.Empty;
    public ushort lastServerTick;
    public ushort InterpolatedTick;
    public ushort InterpStartTick;
    public NetManager NetClient = null!;

    private readonly MessageReader receiveReader = new();

    /// <summary>Tick of the last applied world snapshot; 0 after the online link ends.</summary>
    public ushort LastServerTick
    {
        get => lastServerTick;
        set
        {
            lastServerTick = value;
            InterpStartTick = InterpolatedTick;
        }
    }

    /// <summary>The instance rule and the transport, created and started at once. False when another instance exists.</summary>
    internal bool Register()
    {
        if (!SingleInstance.TryClaim(ref instance, this, LogLevel.Info)) return false;
        NetClient = new NetManager(this) { UnsyncedEvents = false, AutoRecycle = false };
        if (!NetClient.Start()) Log.Error("GameliftClient: the transport could not start");
        return true;
    }

    protected override void Awake()
    {
        if (!Register()) Destroy(gameObject);
    }

    protected override void OnDestroy() => Unregister();

    internal void Unregister()
    {
        NetClient?.Stop();
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>Step 3 of the pump: delivers the pending transport events of the online client.</summary>
    public static void PollInstance()
    {
        Client? client = instance;
        if (client?.NetClient is { IsRunning: true } manager) manager.PollEvents();
    }

    public void OnInGame() => isInGame = true;

    /// <summary>Connects to a game server with the online connection data (build version, key, history slot).</summary>
    public void ConnectToServer(string gameSessionId, string address, int port)
    {
        try
        {
            serverIp = address;
            serverPort = port;
            var data = new MessageWriter();
            data.Put(GameServer.Constants.BUILD_VERSION);
            data.Put(GameConfig.ConnectionKey);
            data.Put(MatchesDynamicListView.Row);
            if (!NetClient.IsRunning) NetClient.Start();
            NetClient.Connect(new IPEndPoint(IPAddress.Parse(address), port), data.AsSpan());
        }
        catch (Exception e) // a failed attempt is logged; the session client decides what to show
        {
            Log.Error("GameliftClient.ConnectToServer:Exception: " + e.Message);
        }
    }

    /// <summary>Runs the handler of one whole online message (the byte id first); failures are logged and the message dropped.</summary>
    public static void HandleMessage(MessageReader message)
    {
        int id = -1;
        try
        {
            if (message.AvailableBytes < 1)
            {
                Log.Error("OnNetworkReceive: empty message");
                return;
            }
            id = message.GetByte();
            if (!packetHandlers.TryGetValue(id, out PacketHandler? handler))
            {
                Log.Error("OnNetworkReceive: no handler for message id " + id.ToString(CultureInfo.InvariantCulture));
                return;
            }
            handler(message);
        }
        catch (Exception e) // a bad message is dropped, never fatal
        {
            Log.Error("OnNetworkReceive: message id " + id.ToString(CultureInfo.InvariantCulture) + ":Exception: " + e);
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            receiveReader.SetSource(reader);
            HandleMessage(receiveReader);
        }
        finally
        {
            receiveReader.Clear();
            reader.Recycle();
        }
    }

    public void OnPeerConnected(NetPeer peer) => Log.Info("GameliftClient: connected to the game server");

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Log.Error("GameliftClient: disconnected, reason: " + disconnectInfo.Reason);
        LastServerTick = 0;
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Error("GameliftClient.OnNetworkError: " + socketError);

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
}
