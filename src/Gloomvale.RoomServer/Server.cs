using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gloomvale.Engine;
using LiteNetLib;

namespace GameServer;

/// <summary>
/// The in-app room server of local matches: the lobby and the rooms, the connection gate, the dispatch of the local
/// protocol's messages and what happens when a peer leaves.
/// </summary>
public sealed partial class Server : INetEventListener
{
    /// <summary>A handler of the local protocol: the sender's peer, the reader after the id, the delivery method.</summary>
    public delegate bool PacketHandler(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod);

    /// <summary>The lobby's private tag: longer than any generated tag, so the lobby is never listed or found.</summary>
    public const string LobbyPrivateTag = "LOBBY-NOT-LISTED";

    /// <summary>Transport packets kept for reuse.</summary>
    public const int TransportPacketPoolSize = 16384;

    private static readonly byte[] wrongBuildVersionData = [(byte)Constants.DISCONNECT_REASON.WRONG_BUILD_VERSION, 0, 0, 0];

    private static readonly Lazy<Server> lazyInstance = new(() => new Server());

    private readonly MessageReader receiveReader = new();
    private ITimerFactory? timerFactory;

    private Server()
    {
        packetHandlersNetLib = ServerHandleNetLib.CreateTable();
        VoiceServer = new VoiceCommsServer(RoomOf);
    }

    public static Server Instance => lazyInstance.Value;

    public int Port;
    public IPAddress MyIP = IPAddress.Any;
    public ConcurrentDictionary<string, Room> rooms = new();
    public readonly List<Room> roomList = new();
    public Room? mainRoom;
    public readonly Dictionary<int, PacketHandler> packetHandlersNetLib;
    public DateTime startupTime;
    public NetManager? NetServer;
    public TransportPeer? ServerPeer;

    /// <summary>The timers of the rooms and of the legacy check; the engine's default unless set (tests use a virtual one).</summary>
    public ITimerFactory TimerFactory
    {
        get => timerFactory ?? Timers.Factory;
        set => timerFactory = value;
    }

    /// <summary>Goes back to the engine's timers.</summary>
    internal void UseEngineTimers() => timerFactory = null;

    /// <summary>The voice relay: the room server's own, map or no map (a headless host relays too); null drops voice.</summary>
    public IVoiceCommsServer? VoiceServer { get; set; }

    /// <summary>Where the hosting player's copies go; null is the hosting client, if one is registered.</summary>
    internal static Action<int, MessageReader>? OwnerSink { get; set; }

    /// <summary>The client of the process that hosts this server; none in a headless host.</summary>
    public static IHostingClient? HostingClient { get; set; }

    /// <summary>Whether the server has been started and not stopped.</summary>
    public bool IsRunning => mainRoom is not null;

    /// <summary>Starts the server: the lobby, the legacy listener, the transport, the hosting player's loopback peer.</summary>
    public void Start(int port, bool isOffline)
    {
        Port = port;
        startupTime = ServerClock.UtcNow;
        Log.Info("Starting server...");
        InitLegacyHandlers();
        _ = GameConfig.ConnectionKey;
        ServerPump.Poll = PollInstance;

        var configured = ServerSettings.BindAddress;
        MyIP = configured ?? (isOffline ? IPAddress.Any : FindLanAddress());

        rooms = new ConcurrentDictionary<string, Room>();
        roomList.Clear();
        var lobby = new HospitalRoom(-1, -1, -1, false, false, Room.LobbyId, "All", LobbyPrivateTag, null);
        rooms[Room.LobbyId] = lobby;
        mainRoom = lobby;
        roomList.Add(lobby);

        try
        {
            StartLegacyListener(MyIP, port);

            var manager = new NetManager(this)
            {
                UpdateTime = 33,

                // Direct socket calls: under relay load the receive thread costs about a fifth less.
                UseNativeSockets = true,
                PingInterval = 2000,
                DisconnectTimeout = 45000,
                UnconnectedMessagesEnabled = false,
                AutoRecycle = false,
                IPv6Enabled = configured is null || configured.Equals(IPAddress.Any),

                // Room enough for a full server's burst of movement, so steady relaying allocates no packets.
                PacketPoolSize = TransportPacketPoolSize,
            };
            NetServer = manager;
            if (!manager.Start(MyIP, IPAddress.IPv6Any, port))
            {
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "Server started on {0}:{1}.", MyIP, port));

            ServerPeer = new TransportPeer(TransportPeer.LoopbackId);
            HostingClient?.Hosting(MyIP.ToString(), HostSend);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Adding {0} to all room", -1));
            lobby.clients[ServerPeer.Id] = ServerPeer;
            ServerPeer.Player.roomId = Room.LobbyId;
            ServerSendNetLib.Welcome(ServerPeer, Room.LobbyId);
            HostingClient?.HidePing();

            StartConnectionCheckTimer();
        }
        catch (Exception e) // a failed start is reported to the player, never a crash
        {
            Log.Info(e.Message);
            StopLegacyListener();
            HostingClient?.ShowStartFailure("Failure", "Address is already in use");
            if (mainRoom is not null)
            {
                Stop();
            }
        }
    }

    /// <summary>Stops the server: every room and its timers, every legacy connection and the transport go.</summary>
    public void Stop()
    {
        mainRoom = null;
        foreach (var room in roomList)
        {
            room.ClearRoom();
        }

        foreach (var room in rooms.Values)
        {
            room.ClearRoom();
        }

        rooms.Clear();
        roomList.Clear();
        StopConnectionCheckTimer();
        StopLegacyListener();
        DropAllLegacyClients();

        bool transportStarted = NetServer is not null;
        NetServer?.Stop();

        DropInboxes();
        PeerLog.Reset();

        NetServer = null;
        ServerPeer = null;
        HostingClient?.Stopped(transportStarted);
    }

    /// <summary>Polls the started server's transport; the network pump's room-server step.</summary>
    public static void PollInstance() => Instance.Poll();

    // The hosting player's own sends: the handler runs at once, in the caller's thread, with the loopback peer.
    private void HostSend(MessageReader message, DeliveryMethod deliveryMethod)
    {
        var host = ServerPeer;
        if (host is not null)
        {
            Dispatch(host, message, deliveryMethod);
        }
    }

    /// <summary>Delivers this frame's transport events and handles this frame's share of each peer's messages; the network pump calls it.</summary>
    public void Poll()
    {
        if (NetServer is null)
        {
            return;
        }

        NetServer.PollEvents();
        DrainInboxes();
        PeerLog.Flush();
    }

    private static IPAddress FindLanAddress()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(ServerSettings.LanProbeAddress, ServerSettings.LanProbePort);
            if (socket.LocalEndPoint is IPEndPoint local)
            {
                return local.Address;
            }
        }
        catch (Exception) // no route: the any-address serves
        {
        }

        return IPAddress.Any;
    }

    internal void AddRoom(Room room)
    {
        rooms[room.id] = room;
        roomList.Add(room);
    }

    internal void RemoveRoom(Room room)
    {
        if (rooms.TryGetValue(room.id, out var registered) && ReferenceEquals(registered, room))
        {
            rooms.TryRemove(room.id, out _);
        }

        roomList.Remove(room);
    }

    /// <summary>The room a peer is in, or null.</summary>
    public Room? RoomOf(TransportPeer peer) => rooms.TryGetValue(peer.Player.roomId, out var room) ? room : null;

    /// <summary>Up to amount + 1 waiting public rooms, in creation order.</summary>
    public List<Room> FindPublicRooms(int amount)
    {
        var found = new List<Room>();
        foreach (var room in roomList)
        {
            if (!room.GameStarted && room.PrivateTag.Length == 0)
            {
                found.Add(room);
            }

            if (found.Count > amount)
            {
                break;
            }
        }

        return found;
    }

    /// <summary>Introduces a newcomer to a room's members and the members to the newcomer.</summary>
    public void SendIntoGame(int spawnPointArea, int playerSpawnPoint, int maxPlayers, bool walkieTalkieAvailable, TransportPeer newcomer, MemberMap clients)
    {
        foreach (var member in clients.ToArray())
        {
            if (member.Id != newcomer.Id)
            {
                ServerSendNetLib.SpawnPlayer(spawnPointArea, playerSpawnPoint, maxPlayers, walkieTalkieAvailable, newcomer, member, SpawnId(member));
            }
        }

        foreach (var member in clients.ToArray())
        {
            ServerSendNetLib.SpawnPlayer(spawnPointArea, playerSpawnPoint, maxPlayers, walkieTalkieAvailable, member, newcomer, SpawnId(newcomer));
        }
    }

    private static ServerPackets SpawnId(TransportPeer peer) => peer.Player.isGhost ? ServerPackets.spawnGhostPlayer : ServerPackets.spawnPlayer;

    /// <summary>A new room id: minutes since the start, a hyphen, and a GUID prefix.</summary>
    public string NewRoomId() => (ServerClock.UtcNow - startupTime).TotalMinutes.ToString(CultureInfo.InvariantCulture) + "-" + ServerRandom.GuidPrefix();

    /// <summary>A new six-character private tag that no listed room holds.</summary>
    public string NewPrivateTag()
    {
        string tag;
        do
        {
            tag = Convert.ToBase64String(Rng.NewGuid().ToByteArray()).Replace("/", "", StringComparison.Ordinal).Replace("+", "", StringComparison.Ordinal).Replace("=", "", StringComparison.Ordinal)[..6].ToUpperInvariant();
        }
        while (FindByTag(tag) is not null);

        return tag;
    }

    /// <summary>The first room in creation order whose tag equals the given one, ignoring case.</summary>
    public Room? FindByTag(string tag)
    {
        string wanted = tag.ToUpperInvariant();
        foreach (var room in roomList)
        {
            if (string.Equals(room.PrivateTag.ToUpperInvariant(), wanted, StringComparison.Ordinal))
            {
                return room;
            }
        }

        return null;
    }

    /// <summary>After a survivor left play: the survivors win when the monster left, the enemy when nobody survives.</summary>
    internal static void MatchEndCheck(Room room, bool leaverWasMonster)
    {
        if (leaverWasMonster)
        {
            room.PlayerWin(true);
        }
        else if (room.survivorsAlive.Count == 0)
        {
            room.PlayerWin(false);
        }
        else if (room.PlayerWinCheck() && !room.IsLobby)
        {
            room.PlayerWin(true);
        }
    }

    internal static void DeliverToOwner(MessageReader reader)
    {
        var sink = OwnerSink;
        if (sink is not null)
        {
            sink(reader.GetInt(), reader);
            return;
        }

        HostingClient?.Deliver(reader);
    }

    // INetEventListener, in the transport's order.
    public void OnPeerConnected(NetPeer peer)
    {
        var transportPeer = TransportPeer.Of(peer);
        Log.Info("Connected: " + peer.Id.ToString(CultureInfo.InvariantCulture) + " ; " + EndPointText(peer));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Adding {0} to all room", peer.Id));
        var lobby = mainRoom;
        if (lobby is null)
        {
            return;
        }

        lobby.clients[transportPeer.Id] = transportPeer;
        transportPeer.Player.roomId = Room.LobbyId;
        ServerSendNetLib.Welcome(transportPeer, Room.LobbyId);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var transportPeer = TransportPeer.Of(peer);
        DrainAllOf(transportPeer);
        PeerLog.Forget(transportPeer.Id);
        Log.Info("Disconnected: " + peer.Id.ToString(CultureInfo.InvariantCulture) + " ; " + EndPointText(peer));
        var player = transportPeer.Player;
        bool wasMonster = player.isGhost;
        TellVoiceServerGone(transportPeer);

        if (!rooms.TryGetValue(player.roomId, out var room))
        {
            return;
        }

        room.clients.Remove(transportPeer.Id);
        room.ReleaseHeldBy(transportPeer.Id);
        if (room.IsLobby)
        {
            return;
        }

        room.SurvivorKilled(transportPeer.Id);
        ServerSendNetLib.ClientDisconnectResponse(transportPeer.Id, room.clients);
        MatchEndCheck(room, wasMonster);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        => Enqueue(TransportPeer.Of(peer), reader, deliveryMethod);

    /// <summary>Runs the handler of the message's id; a message without a handler or one that fails is logged and dropped.</summary>
    public void Dispatch(TransportPeer sender, MessageReader reader, DeliveryMethod deliveryMethod)
    {
        if (reader.AvailableBytes < 4)
        {
            PeerLog.Failure(sender, "id", "Message from " + sender.Id.ToString(CultureInfo.InvariantCulture) + " too short for an id; dropped");
            return;
        }

        int id = reader.GetInt();
        if (!packetHandlersNetLib.TryGetValue(id, out var handler))
        {
            PeerLog.Failure(sender, "id", "No server handler for message " + id.ToString(CultureInfo.InvariantCulture) + " from " + sender.Id.ToString(CultureInfo.InvariantCulture));
            return;
        }

        try
        {
            handler(sender, reader, deliveryMethod);
        }
        catch (Exception e) // bad input from one peer is dropped; every other room goes on
        {
            PeerLog.Failure(sender, "failed", "Server handler " + id.ToString(CultureInfo.InvariantCulture) + " from " + sender.Id.ToString(CultureInfo.InvariantCulture) + " failed: " + LogText.Escape(e.Message));
        }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        var reader = new MessageReader(request.Data);
        int version = reader.GetInt();
        string key = reader.GetString();
        if (version == Constants.BUILD_VERSION && string.Equals(key, Constants.PRIVATE_KEY, StringComparison.Ordinal))
        {
            request.Accept();
        }
        else
        {
            request.Reject(wrongBuildVersionData);
        }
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

    private static string EndPointText(NetPeer peer) => peer.Address + ":" + peer.Port.ToString(CultureInfo.InvariantCulture);

    internal void TellVoiceServerGone(TransportPeer peer)
    {
        var voice = VoiceServer;
        if (voice is null)
        {
            return;
        }

        try
        {
            voice.ClientDisconnected(peer);
        }
        catch (Exception e) // the voice side's failure must not stop the leave
        {
            Log.Error(e.ToString());
        }
    }
}
