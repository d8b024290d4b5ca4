using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gloomvale.Engine;
using LiteNetLib;

namespace LocalClient;

/// <summary>
/// The local protocol's client: one transport manager to the room server of another phone, the
/// dispatch of server messages by their int32 id, the link watchdog and the disconnect dialogs.
/// </summary>
public partial class Client : GameComponent, INetEventListener
{
    /// <summary>Handles one server message; the reader stands just after the id.</summary>
    public delegate void PacketHandler(MessageReader reader);

    /// <summary>The room server's in-process delivery of the hosting player's messages: reads the id and runs its handler with the loopback peer.</summary>
    public delegate void HostDelivery(MessageReader message, DeliveryMethod method);

    public const int DefaultServerPort = 26950;
    public const int UpdateTimeMs = 33;
    public const int DisconnectTimeoutMs = 45000;
    public const int PingIntervalMs = 2000;
    public const float ConnectionIssueAfterSeconds = 5f;
    public const float ConnectionLostAfterSeconds = 50f;
    public const float HideNetworkErrorAfterSeconds = 1f;

    public static Client? instance;

    /// <summary>Server message id to handler; filled once when the class is first used.</summary>
    public static readonly Dictionary<int, PacketHandler> packetHandlers = new();

    /// <summary>Set by the room server while it has the hosting player's loopback peer.</summary>
    public static HostDelivery? HostLoopback;

    /// <summary>Seconds since start-up; the engine clock in the game, a virtual one in tests.</summary>
    public static Func<float> Clock = static () => Time.realtimeSinceStartup;

    public string? serverIp;
    public int serverPort = DefaultServerPort;
    public int myId = -1;
    public string myRoomId = "all";
    public bool privateInstance;
    public int maxPlayers;
    public float lastPingReceivedTime;
    public NetManager NetClient = null!;
    public bool isConnectedLocal;

    private readonly MessageReader receiveReader = new();
    private readonly MessageReader disconnectReader = new();
    private static readonly MessageReader[] hostReaders = [new(), new(), new(), new()];
    private static int hostDepth;
    private float hideConnectionIssueAt = -1f;

    static Client()
    {
        ClientHandleNetLib.Register(packetHandlers);
    }

    /// <summary>The instance rule and the transport (created, not started). False when another instance exists.</summary>
    internal bool Register()
    {
        if (!SingleInstance.TryClaim(ref instance, this, LogLevel.Info)) return false;
        // Read the configuration at start-up, so a broken file is reported before the first connect.
        _ = GameConfig.ConnectionKey;
        NetClient = new NetManager(this)
        {
            UpdateTime = UpdateTimeMs,
            DisconnectTimeout = DisconnectTimeoutMs,
            PingInterval = PingIntervalMs,
            UnsyncedEvents = false,
            AutoRecycle = false,
        };
        return true;
    }

    protected override void Awake()
    {
        if (!Register()) Destroy(gameObject);
    }

    protected override void OnDestroy() => Unregister();

    protected override void Update()
    {
        Watchdog();
        HostLog.Flush();
    }

    /// <summary>Stops the transport and forgets the instance.</summary>
    internal void Unregister()
    {
        NetClient?.Stop();
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>Step 4 of the pump: delivers the pending transport events of the local client.</summary>
    public static void PollInstance()
    {
        Client? client = instance;
        if (client?.NetClient is { IsRunning: true } manager) manager.PollEvents();
    }

    /// <summary>
    /// Connects to a room server at the typed address (see <see cref="ServerAddress"/>): a port typed there wins over
    /// <see cref="serverPort"/>. Text that is no address fails at once, with the dialog naming it.
    /// </summary>
    public void ConnectToServer(string address, bool isLocalConnect)
    {
        lastPingReceivedTime = 0;
        string typed = (address ?? string.Empty).Trim();
        bool wellFormed = ServerAddress.TryParse(typed, out ServerAddress parsed, out string problem);
        try
        {
            (instance ?? this).serverIp = wellFormed ? parsed.Host : typed;
            UIManager.SetCurrentGameSessionId(string.Empty);
            var data = new MessageWriter();
            data.Put(GameServer.Constants.BUILD_VERSION);
            data.Put(GameConfig.ConnectionKey);
            // Stopping ends any link of this side at once and the transport drops its pending disconnect
            // event, so the flag that event would clear is cleared here.
            isConnectedLocal = false;
            NetClient.Stop();
            // A new host starts with fresh line budgets and nothing remembered of the last room.
            HostLog.Reset();
            HostChecks.Reset();
            if (!NetClient.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
            if (!wellFormed) throw new FormatException(problem);
            connectedPort = parsed.PortOr(serverPort);
            IPEndPoint endPoint = new(Resolve(parsed.Host), connectedPort.Value);
            NetClient.Connect(endPoint, data.AsSpan());
        }
        catch (Exception e) // any failure of the attempt becomes the dialog
        {
            Log.Error("ConnectToServer:Exception: " + e.Message);
            if (!isLocalConnect) UIManager.OnEnableLocalServerClick(true);
            UIManager.OnFailedToConnectMessage(SettingsManager.GetLocalizedValue("failure", "Failure"), "Incorrect IP: " + typed);
        }
    }

    private int? connectedPort;

    /// <summary>The port of the last connection attempt: the typed one, else <see cref="serverPort"/>.</summary>
    public int ConnectedPort => connectedPort ?? serverPort;

    /// <summary>host:port keeps the host; text with more colons (an IPv6 literal) is kept whole.</summary>
    public static string HostOf(string address)
    {
        int first = address.IndexOf(':', StringComparison.Ordinal);
        if (first < 0) return address;
        return address.IndexOf(':', first + 1) < 0 ? address[..first] : address;
    }

    /// <summary>Turns a typed host name into addresses; tests put a stand-in here so no lookup leaves the machine.</summary>
    internal static Func<string, IPAddress[]> hostLookup = Dns.GetHostAddresses;

    private static IPAddress Resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("empty address");
        if (IPAddress.TryParse(host, out IPAddress? literal)) return literal;
        IPAddress[] found = hostLookup(host);
        foreach (IPAddress a in found)
        {
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        }
        if (found.Length > 0) return found[0];
        throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>The first room list arrived: the player is in the lobby of a room server.</summary>
    public void ConnectedLocal()
    {
        isConnectedLocal = true;
        UIManager.OnConnectedLocal(serverIp ?? string.Empty);
    }

    public void HideInGameConnectionIssue()
    {
        hideConnectionIssueAt = -1f;
        UIManager.ConnectionIssueVisible = false;
    }

    /// <summary>The per-frame link watchdog.</summary>
    public void Watchdog()
    {
        float now = Clock();
        if (hideConnectionIssueAt >= 0 && now >= hideConnectionIssueAt) HideInGameConnectionIssue();
        if (lastPingReceivedTime == 0) return;
        float silent = now - lastPingReceivedTime;
        if (silent > ConnectionLostAfterSeconds)
        {
            NetClient.DisconnectAll();
            // Cleared here too, so the dialog shows once even before the disconnect event arrives.
            lastPingReceivedTime = 0;
            isConnectedLocal = false;
            UIManager.OnRoomFailure(
                SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"),
                SettingsManager.GetLocalizedValue("connection_lost_description", "Check your internet connection"));
            // A LAN host that went silent: the player is back at the LAN choice, ready for the next join.
            UIManager.OnEnableLocalServerClick(true);
        }
        else if (silent > ConnectionIssueAfterSeconds)
        {
            if (!UIManager.ConnectionIssueVisible) UIManager.ConnectionIssueVisible = true;
        }
        else
        {
            UIManager.ConnectionIssueVisible = false;
        }
    }

    /// <summary>
    /// Runs the handler of one whole server message (the id first). An unknown id, a message too short
    /// to decode or a failing handler is logged and the message dropped; the caller goes on.
    /// </summary>
    public static void HandleMessage(MessageReader message) =>
        MessageDispatch.Handle(message, MessageIdSize.Int32, packetHandlers, static (handler, reader) => handler(reader), leaveBrokenHost);

    private static readonly Action leaveBrokenHost = LeaveBrokenHost;

    /// <summary>A message that could not be decoded: one limited line; past the bound a second the host is left.</summary>
    internal static void Undecodable(string kind, string handler, string text)
    {
        HostLog.Refused(kind, handler, text);
        if (HostLog.Undecodable()) LeaveBrokenHost();
    }

    /// <summary>
    /// The host sends more than the bound of undecodable messages a second: the link is closed and the match ends
    /// with the lost-connection dialog, as for a host that stopped answering.
    /// </summary>
    internal static void LeaveBrokenHost()
    {
        Log.Error("The host sends messages that cannot be decoded; leaving it");
        if (instance is { } client)
        {
            client.NetClient?.DisconnectAll();
            client.lastPingReceivedTime = 0;
            client.isConnectedLocal = false;
        }
        UIManager.OnRoomFailure(
            SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"),
            SettingsManager.GetLocalizedValue("connection_lost_description", "Check your internet connection"));
        UIManager.OnEnableLocalServerClick(true);
    }

    /// <summary>
    /// The host refused this build while a map is loaded: the link is closed at once, so nothing more is sent into
    /// it, and the match ends with the update dialogs.
    /// </summary>
    internal static void WrongBuildInMatch()
    {
        if (instance is { } client)
        {
            client.NetClient?.DisconnectAll();
            client.lastPingReceivedTime = 0;
            client.isConnectedLocal = false;
        }
        ShowUpdateDialogs();
    }

    /// <summary>
    /// Delivers one finished message to the room server: in process while this phone hosts, else to the
    /// transport's first peer. A failure is logged and the message dropped.
    /// </summary>
    public static void SendToServer(MessageWriter message, DeliveryMethod method)
    {
        try
        {
            // The transport drops an empty reliable message and, in a burst, what follows it: every message has its id.
            if (message is null || message.Length == 0) throw new InvalidOperationException("an empty message is never sent");
            HostDelivery? host = HostLoopback;
            if (host is not null)
            {
                // A handler may send again while this one runs; each depth has its own reader.
                MessageReader reader = hostDepth < hostReaders.Length ? hostReaders[hostDepth] : new MessageReader();
                reader.SetSource(message);
                hostDepth++;
                try { host(reader, method); }
                finally
                {
                    hostDepth--;
                    reader.Clear();
                }
                return;
            }
            NetPeer? peer = instance?.NetClient?.FirstPeer;
            // The transport drops sends on a link that is still opening or closing without a word.
            if (peer is null || peer.ConnectionState != ConnectionState.Connected) throw new InvalidOperationException("no connection to a room server");
            peer.Send(message.Data, 0, message.Length, method);
        }
        catch (Exception e) // no connection or a failing host handler loses the message, never the caller
        {
            Log.Error("SendData:Exception: " + e.Message);
        }
    }

    // Error level by the game's contract, not a fault.
    public void OnPeerConnected(NetPeer peer) => Log.ContractError("OnPeerConnected");

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // Error level by the game's contract, not a fault.
        Log.ContractError("OnPeerDisconnected, Reason: " + disconnectInfo.Reason);
        lastPingReceivedTime = 0;
        isConnectedLocal = false;
        NetPacketReader? extra = disconnectInfo.AdditionalData;
        bool hasData = extra is not null && extra.AvailableBytes > 0;
        try
        {
            switch (disconnectInfo.Reason)
            {
                case DisconnectReason.DisconnectPeerCalled:
                    return;
                case DisconnectReason.Timeout:
                    AdsManager.ShowInterstitial();
                    ShowTimeoutDialogs("Disconnect reason: " + disconnectInfo.Reason);
                    return;
                case DisconnectReason.RemoteConnectionClose:
                    if (!hasData)
                    {
                        ShowTimeoutDialogs("Disconnect reason: Remote Connection Closed");
                        AdsManager.ShowInterstitial();
                        return;
                    }
                    OnRemoteClose(ReadCode(extra!));
                    return;
                case DisconnectReason.ConnectionRejected:
                    if (hasData && ReadCode(extra!) == (int)GameServer.Constants.DISCONNECT_REASON.WRONG_BUILD_VERSION)
                        // Error level by the game's contract, not a fault.
                        Log.ContractError("Server reason: WRONG_BUILD_VERSION");
                    ShowUpdateDialogs();
                    return;
                default:
                    ShowTimeoutDialogs("Disconnect reason: " + disconnectInfo.Reason);
                    return;
            }
        }
        finally
        {
            disconnectReader.Clear();
        }
    }

    private int ReadCode(NetPacketReader extra)
    {
        disconnectReader.SetSource(extra);
        return disconnectReader.GetInt();
    }

    private static void OnRemoteClose(int code)
    {
        // Error level by the game's contract, not a fault.
        Log.ContractError("Remote Disconnect reason: " + code.ToString(CultureInfo.InvariantCulture));
        string failure = SettingsManager.GetLocalizedValue("failure", "Failure");
        switch (code)
        {
            case (int)GameServer.Constants.DISCONNECT_REASON.ROOM_TERMINATED:
                UIManager.OnRoomFailure(failure, SettingsManager.GetLocalizedValue("room_deleted", "Room has already been deleted"));
                break;
            case (int)GameServer.Constants.DISCONNECT_REASON.ROOM_FULL:
                UIManager.OnRoomFailure(failure, "room is full");
                break;
            case (int)GameServer.Constants.DISCONNECT_REASON.ALREADY_STARTED:
                UIManager.OnRoomFailure(failure, "game has already started/deleted");
                break;
            case (int)GameServer.Constants.DISCONNECT_REASON.WRONG_BUILD_VERSION:
                ShowUpdateDialogs();
                break;
            default:
                ShowTimeoutDialogs("Disconnect reason: Remote Connection Closed");
                break;
        }
    }

    private static void ShowTimeoutDialogs(string text)
    {
        string title = SettingsManager.GetLocalizedValue("connection_timeout", "Connection timeout");
        UIManager.OnRoomFailure(title, text);
        UIManager.OnWrongBuildVersion(title, text, true);
    }

    private static void ShowUpdateDialogs()
    {
        string title = SettingsManager.GetLocalizedValue("update_available", "Update available");
        string text = SettingsManager.GetLocalizedValue("update_available_description", "Please update your game to the latest version");
        UIManager.ShowUpdateAvailable();
        UIManager.OnRoomFailure(title, text);
        UIManager.OnWrongBuildVersion(title, text, true);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        // Error level by the game's contract, not a fault.
        Log.Error("OnNetworkError: " + socketError);
        if (socketError != SocketError.NetworkUnreachable || UIManager.ConnectionIssueVisible) return;
        UIManager.ConnectionIssueVisible = true;
        if (hideConnectionIssueAt < 0) hideConnectionIssueAt = Clock() + HideNetworkErrorAfterSeconds;
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        MessageDispatch.Receive(receiveReader, reader, HandleMessage);

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        Log.Info("OnNetworkReceiveUnconnected");
        reader.Recycle();
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        lastPingReceivedTime = Clock();
        UIManager.UpdatePing(latency);
    }

    public void OnConnectionRequest(ConnectionRequest request) => Log.Info("OnConnectionRequest");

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
