/*
 * Keeps one client object that talks to a dedicated game server and, over the same UDP socket, to
 * the presence service. Register claims the static instance and starts the transport; PollInstance
 * then delivers queued network events, and Step runs each frame for presence retries, heart-beats
 * and the silence check. InitAWS builds the credentials and cloud clients of the selected region,
 * and the lazy getters fill in those read earlier. ConnectToServer restarts the transport and
 * dials; received messages go through packetHandlers, while unconnected datagrams are matched with
 * requests held by retryPacketsManager. lastPingReceivedTime ties these together: latency updates
 * arm the watchdog, and a value of 0 turns it off.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Amazon.DynamoDBv2;
using Gloomvale.Engine;
using LiteNetLib;
using NetworkUtil;

namespace GameliftClient;

/// <summary>
/// The online session client: the reliable-UDP link to a dedicated game server, the cloud clients of the selected
/// region, the presence heart-beat and the link's watchdog.
/// </summary>
public partial class Client : GameComponent, INetEventListener
{
    /// <summary>Handles one server message; the reader stands just after the id.</summary>
    public delegate void PacketHandler(MessageReader reader);

    /// <summary>
    /// Used when the configured presence port is zero or negative, and as the initial value of
    /// serverPort.
    /// </summary>
    public const int PresencePort = 26950;
    /// <summary>
    /// Both limits count seconds since the last latency update and are compared with a strict
    /// greater-than, so a silence of exactly 5 s shows no warning yet.
    /// </summary>
    public const float ConnectionIssueAfterSeconds = 5f;
    public const float ConnectionLostAfterSeconds = 50f;

    /// <summary>
    /// Claimed in Register and released in Unregister. The lazy cloud client getters dereference
    /// it, so with an empty cache they throw unless an instance exists.
    /// </summary>
    public static Client? instance;

    /// <summary>
    /// Test-only: lets <see cref="ConnectToServer"/> reach a game server on this machine's loopback address, which the
    /// game refuses. Off unless a test turns it on.
    /// </summary>
    public static bool TestOnlyAllowLoopbackGameServer;

    /// <summary>Byte id (widened) to handler; built once when the class is first used.</summary>
    public static readonly Dictionary<int, PacketHandler> packetHandlers = ClientHandleNetLib.CreateHandlerTable();

    /// <summary>
    /// Static, so these caches can outlive the instance whose credentials made them; InitAWS or the
    /// property setters replace them.
    /// </summary>
    private static AmazonDynamoDBClient? ddbClient;
    private static AmazonDynamoDBClient? matchmakingDdbClient;

    public int myId = -1;
    public int maxPlayers;
    public bool isInGame;
    public bool dbLoaded;
    public string? serverIp;
    public int serverPort = PresencePort;
    public string playerId = string.Empty;
    public string playerSessionId = string.Empty;
    /// <summary>
    /// Assign through LastServerTick when a new tick arrives; a direct write to this field leaves
    /// InterpStartTick unchanged.
    /// </summary>
    public ushort lastServerTick;
    public ushort InterpolatedTick;
    public ushort InterpStartTick;
    public NetManager NetClient = null!;
    /// <summary>
    /// Time.realtimeSinceStartup at the last latency update. Zero is reserved for "no link to
    /// watch", which is why OnNetworkLatencyUpdate avoids storing it.
    /// </summary>
    public float lastPingReceivedTime;
    /// <summary>
    /// Sent with friends and lobby updates and with the last heart-beat on leaving. Regular
    /// heart-beats start with NoChallenge instead.
    /// </summary>
    public int CachedPresenceChallege = ClientSendUnconnected.NoChallenge;
    public DateTime NextPresenceHeartBeat;
    public readonly RetryPacketsManager retryPacketsManager = new();
    public string CurrentMMConfiguration = Constants.DEFAULT_MM_CONFIGURATION;
    public string currentIdentityPool = string.Empty;
    public string currentRegion = string.Empty;
    public GameLiftService? gameLiftClient;
    public GameLiftService? matchmakingGameLiftClient;
    public string ticketId = string.Empty;
    public bool pollingMMData;
    private CognitoIdentityCredentials? credentials;
    private CognitoIdentityCredentials? matchmakingCredentials;
    /// <summary>
    /// Holds a single pending continuation: a later non-null one passed to InitAWS replaces it, and
    /// RunContinuation empties it.
    /// </summary>
    private Action? executeAfterInit;

    /// <summary>
    /// Reused for successive messages, so a handler must take its values out during the call and
    /// not keep the reader.
    /// </summary>
    private readonly MessageReader receiveReader = new();
    private readonly MessageReader unconnectedReader = new();

    /// <summary>Tick of the last applied world snapshot; 0 after the online link ends.</summary>
    public ushort LastServerTick
    {
        get => lastServerTick;
        set
        {
            lastServerTick = value;
            // Restarts interpolation from the tick reached so far. With InterpolatedTick at 118,
            // storing server tick 120 sets InterpStartTick to 118, so the blend can start where it
            // stood.
            InterpStartTick = InterpolatedTick;
        }
    }

    /// <summary>The selected region's table client, made from the current credentials when read before initialisation.</summary>
    public static AmazonDynamoDBClient DDBClient
    {
        get => ddbClient ??= CloudClients.DynamoDb(instance!.Credentials, instance.currentRegion);
        set => ddbClient = value;
    }

    public static AmazonDynamoDBClient MatchmakingDDBClient
    {
        // Argument order matters here: reading MatchmakingCredentials first fills its cache, and
        // MatchmakingRegion then takes the region from those same credentials, so pool and region
        // agree.
        get => matchmakingDdbClient ??= CloudClients.DynamoDb(instance!.MatchmakingCredentials, instance.MatchmakingRegion);
        set => matchmakingDdbClient = value;
    }

    /// <summary>
    /// Built on first read from the current pool and region. A region change must replace the
    /// cached field, as InitAWS does, or this keeps returning the old region's credentials.
    /// </summary>
    public CognitoIdentityCredentials Credentials => credentials ??= CloudClients.IdentityCredentials(currentIdentityPool, currentRegion);

    public CognitoIdentityCredentials MatchmakingCredentials
    {
        get
        {
            if (matchmakingCredentials is not null) return matchmakingCredentials;
            // The region chosen in MyFirebase wins; currentRegion serves only when there is no
            // MyFirebase instance or it yields null.
            IdentityItem mm = MatchmakingIdentity(MyFirebase.Instance?.GetCurrentRegion() ?? currentRegion);
            return matchmakingCredentials = CloudClients.IdentityCredentials(mm.IdentityPool, mm.Region);
        }
    }

    private string MatchmakingRegion => matchmakingCredentials?.Region ?? MatchmakingIdentity(currentRegion).Region;

    /// <summary>
    /// Matchmaking may be hosted in another region than the game servers, hence the table. An
    /// unlisted region maps to itself with an empty pool and the default configuration, so callers
    /// get an item rather than null.
    /// </summary>
    private static IdentityItem MatchmakingIdentity(string region)
        => Constants.MM_REGION_IDENTITIES.TryGetValue(region, out IdentityItem? item) ? item : new IdentityItem(string.Empty, region, Constants.DEFAULT_MM_CONFIGURATION);

    /// <summary>The instance rule and the transport, created and started at once. False when another instance exists.</summary>
    internal bool Register()
    {
        // Claim before creating anything: a duplicate leaves here with NetClient still null, which
        // is why later code tests NetClient for null despite its non-nullable type.
        if (!SingleInstance.TryClaim(ref instance, this, LogLevel.Info)) return false;
        string id = NewPlayerId();
        playerId = id;
        playerSessionId = id;
        // UnsyncedEvents off queues the callbacks until PollEvents, so they run on the polling
        // thread. AutoRecycle off makes the receiver responsible for returning each packet reader.
        // Unconnected messages must be enabled for presence replies to arrive. Times are in
        // milliseconds: pings go out every 2 s, so the 5 s warning spans more than two ping
        // intervals, and the transport's 45 s timeout is shorter than the watchdog's 50 s.
        NetClient = new NetManager(this)
        {
            UnsyncedEvents = false,
            AutoRecycle = false,
            UpdateTime = 33,
            DisconnectTimeout = 45000,
            PingInterval = 2000,
            UnconnectedMessagesEnabled = true,
            EnableStatistics = true,
        };
        // A failed start is only logged and the instance stays registered; ConnectToServer stops
        // and starts the transport again before dialling.
        if (!NetClient.Start()) Log.Error("GameliftClient: the transport could not start");
        // Parks the heart-beat far in the future, so Step sends none until NextPresenceHeartBeat
        // is moved closer or SendPresenceHeartBeat is called directly.
        NextPresenceHeartBeat = Time.UtcNow.AddDays(999);
        return true;
    }

    /// <summary>
    /// Joins a 36-character GUID and the UTC time of day without a separator, for example one
    /// ending in "14:05:09.1234567", giving 52 characters. The invariant culture keeps the format
    /// the same on every device.
    /// </summary>
    internal static string NewPlayerId()
        => Guid.NewGuid().ToString("D") + Time.UtcNow.TimeOfDay.ToString(@"hh\:mm\:ss\.fffffff", CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        // Destroying a duplicate later runs OnDestroy and so Unregister, which must cope with a
        // client that never got a transport.
        if (!Register()) Destroy(gameObject);
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>The per-frame step: presence retries, the heart-beat when due, and the game-server link's watchdog.</summary>
    internal void Step(float deltaTime)
    {
        // Runs before the heart-beat so that a request added in this frame is not aged by the time
        // that passed before it existed.
        retryPacketsManager.Update(deltaTime, true);
        if (Time.UtcNow > NextPresenceHeartBeat) SendPresenceHeartBeat();
        Watchdog();
    }

    /// <summary>
    /// Turns the silence since the last latency update into a warning or a lost connection. Silent
    /// for 4 s: indicator hidden; for 12 s: shown; for 51 s: link dropped and failure reported.
    /// </summary>
    private void Watchdog()
    {
        if (lastPingReceivedTime == 0f) return;
        float silent = Time.realtimeSinceStartup - lastPingReceivedTime;
        ICloudUi ui = CloudUi.Current;
        if (silent > ConnectionLostAfterSeconds)
        {
            // Disarming first makes the loss reported once instead of on each following frame. The
            // disconnect event caused by DisconnectAll carries a local-close reason, which
            // OnPeerDisconnected does not report again.
            lastPingReceivedTime = 0f;
            NetClient?.DisconnectAll();
            ui.OnRoomFailure(SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"),
                SettingsManager.GetLocalizedValue("connection_lost_description", "Check your internet connection"));
            return;
        }
        bool show = silent > ConnectionIssueAfterSeconds;
        // Written only on a change, which also hides the indicator once latency updates resume.
        if (ui.ConnectionIssueVisible != show) ui.ConnectionIssueVisible = show;
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>
    /// Leaves in a fixed order: the last heart-beat needs the running transport, so it goes out
    /// before Stop, and the instance is released at the end. A client without a transport skips
    /// straight to the release.
    /// </summary>
    internal void Unregister()
    {
        if (NetClient is { IsRunning: true })
        {
            try
            {
                ClientSendUnconnected.PresenceHearBeat(PresenceEndPoint(), 0, CachedPresenceChallege);
            }
            catch (Exception e) // the last heart-beat is a courtesy; leaving goes on
            {
                Log.Error("Last presence heart-beat: " + e.Message);
            }
        }
        NetClient?.Stop();
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>Step 3 of the pump: delivers the pending transport events of the online client.</summary>
    public static void PollInstance()
    {
        // The local copy keeps the check and the poll on the same client, even if a callback run
        // by PollEvents clears the static field.
        Client? client = instance;
        if (client?.NetClient is { IsRunning: true } manager) manager.PollEvents();
    }

    public void OnInGame() => isInGame = true;

    public void SetPlayerId(string id)
    {
        playerId = id;
        playerSessionId = id;
    }

    /// <summary>
    /// Also started by name through Invoke in OnNetworkError, so it has to stay free of parameters.
    /// </summary>
    public void HideInGameConnectionIssue() => CloudUi.Current.ConnectionIssueVisible = false;

    /// <summary>Prepares the selected region's cloud clients; for the region already prepared it only lists rooms.</summary>
    public void InitAWS(bool listRooms, Action? executeAfterInit)
    {
        ICloudUi ui = CloudUi.Current;
        ui.ClearOnlineRooms();
        // A null argument leaves an earlier pending continuation in place. If no region is
        // configured the method returns before running it, and it waits for a later successful
        // call.
        if (executeAfterInit is not null) this.executeAfterInit = executeAfterInit;
        MyFirebase? regions = MyFirebase.Instance;
        // Without MyFirebase the first server item is used; the range check below then still
        // catches an empty list.
        int index = regions?.GetCurrentRegionIndex() ?? 0;
        if (index < 0 || index >= Constants.SERVER_ITEMS.Count)
        {
            Log.Error("InitAWS: no region is configured");
            return;
        }
        ServerItem selected = Constants.SERVER_ITEMS[index];
        if (gameLiftClient is not null && currentRegion == selected.Region)
        {
            ListRooms(true);
            RunContinuation();
            return;
        }
        currentIdentityPool = selected.IdentityPool;
        currentRegion = selected.Region;
        // Assigned to the field directly, since the Credentials getter would return the cached
        // credentials of the previous region. Pool and region are set above because both feed this
        // call.
        credentials = CloudClients.IdentityCredentials(currentIdentityPool, currentRegion);
        IdentityItem mm = MatchmakingIdentity(selected.Region);
        matchmakingCredentials = CloudClients.IdentityCredentials(mm.IdentityPool, mm.Region);
        CurrentMMConfiguration = mm.MMConfiguration;
        matchmakingDdbClient = CloudClients.DynamoDb(matchmakingCredentials, mm.Region);
        matchmakingGameLiftClient = CloudClients.GameLift(matchmakingCredentials, mm.Region);
        ddbClient = CloudClients.DynamoDb(credentials, currentRegion);
        gameLiftClient = CloudClients.GameLift(credentials, currentRegion);

        ui.SetRandomSearch(true);
        // Set only after the four clients exist, so code that tests it finds them ready.
        dbLoaded = true;
        ui.SetActiveFilterButton(true);
        if (listRooms) ListRooms(true);
        ui.OnConnectedAWS();
        // Comes last so that the continuation sees the new clients, the loaded flag and the
        // updated screen.
        RunContinuation();
    }

    private void RunContinuation()
    {
        Action? next = executeAfterInit;
        // Cleared before the call: a continuation that itself calls InitAWS can then store a new
        // one without losing it, and the same one does not run twice.
        executeAfterInit = null;
        next?.Invoke();
    }

    /// <summary>Lists the open sessions into the online room list. The listing itself comes with the room browser.</summary>
    public void ListRooms(bool firstTime) => Log.Info("ListRooms: " + firstTime);

    /// <summary>Whether a game server address may be reached: public addresses only (and loopback when a test allows it).</summary>
    public static bool IsAcceptedServerAddress(string? address)
    {
        if (!Constants.IsInternalIp(address)) return true;
        return TestOnlyAllowLoopbackGameServer && IPAddress.TryParse(address, out IPAddress? ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Connects to a game server with the online connection data (build version, key, history slot).</summary>
    public void ConnectToServer(string gameSessionId, string ipAddress, int port)
    {
        ICloudUi ui = CloudUi.Current;
        if (!IsAcceptedServerAddress(ipAddress))
        {
            ui.OnRoomFailure("Incorrect IP", "Local IP was provided. Use Local tab instead.");
            return;
        }
        // Turns the watchdog off during the attempt, so that silence on the previous link is not
        // held against the new one; the first latency update arms it again.
        lastPingReceivedTime = 0f;
        try
        {
            ui.LocalDisconnect();
        }
        catch (Exception e) // dropping the local link is best effort; the online connection goes on
        {
            Log.Error("LocalDisconnect: " + e.Message);
        }
        try
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Connect to server {0}:{1}", ipAddress, port));
            ui.HidePing();
            ui.SetCurrentGameSessionId(gameSessionId);
            serverPort = port;
            serverIp = ipAddress;
            var data = new MessageWriter();
            // Written before the transport is stopped, so a failure while building the data leaves
            // the running transport untouched.
            WriteConnectionData(data);
            // The restart drops any earlier game-server link and also recovers a transport that
            // failed to start in Register.
            NetClient.Stop();
            NetClient.Start();
            // IPAddress.Parse takes numeric addresses only; a host name throws and ends in the
            // catch below, by which time serverIp and serverPort already hold the new values.
            NetClient.Connect(new IPEndPoint(IPAddress.Parse(ipAddress), port), data.AsSpan());
        }
        catch (Exception e) // a failed attempt is reported to the player
        {
            Log.Error("GameliftClient.ConnectToServer:Exception: " + e);
            ui.OnEnableLocalServerClick(true);
            ui.OnFailedToConnectMessage(SettingsManager.GetLocalizedValue("failure", "Failure"), "Failed to connect to the server");
        }
    }

    /// <summary>Build version, the shared key and the match-history row this match will fill.</summary>
    public static void WriteConnectionData(MessageWriter data)
    {
        // The values are written without names or tags, so their order and types are part of the
        // connection format; changing them here alone would break whoever reads it.
        data.Put(GameServer.Constants.BUILD_VERSION);
        data.Put(GameConfig.ConnectionKey);
        data.Put(MatchesDynamicListView.Row);
    }

    /// <summary>Runs the handler of one whole online message (the byte id first); failures are logged and the message dropped.</summary>
    public static void HandleMessage(MessageReader message) =>
        MessageDispatch.Handle(message, MessageIdSize.Byte, packetHandlers, static (handler, reader) => handler(reader), leaveBrokenServer);

    /// <summary>
    /// Passed to MessageDispatch.Handle by HandleMessage as the way to give up on the server,
    /// leading to the same exit that Undecodable uses.
    /// </summary>
    private static readonly Action leaveBrokenServer = LeaveBrokenServer;

    /// <summary>A message that could not be decoded: one limited line; past the bound a second the server is left.</summary>
    internal static void Undecodable(string kind, string handler, string text)
    {
        LocalClient.HostLog.Refused(kind, handler, text);
        if (LocalClient.HostLog.Undecodable()) LeaveBrokenServer();
    }

    /// <summary>Too many undecodable messages a second: the link is closed and the match ends as on a lost connection.</summary>
    internal static void LeaveBrokenServer()
    {
        Log.Error("The game server sends messages that cannot be decoded; leaving it");
        if (instance is { } client)
        {
            // This local close reaches OnPeerDisconnected with a reason that shows nothing, so the
            // player is told by the ConnectionTimeout call below, which also runs when no instance
            // exists.
            client.NetClient?.DisconnectAll();
            client.isInGame = false;
            client.lastPingReceivedTime = 0f;
        }
        ConnectionTimeout(CloudUi.Current, DisconnectReason.InvalidProtocol);
    }

    /// <summary>
    /// Peer, channel and delivery method are ignored: a message is routed by its leading byte id
    /// alone.
    /// </summary>
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        MessageDispatch.Receive(receiveReader, reader, HandleMessage);

    public void OnPeerConnected(NetPeer peer) => Log.Info("GameliftClient: connected to the game server");

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Log.Info("OnPeerDisconnected, Reason: " + disconnectInfo.Reason);
        // Goes through the property, so InterpStartTick is captured along with the reset. The link
        // state is cleared before any screen call, so the UI code does not see a match still
        // running.
        LastServerTick = 0;
        lastPingReceivedTime = 0f;
        isInGame = false;
        ICloudUi ui = CloudUi.Current;
        NetPacketReader? data = disconnectInfo.AdditionalData;
        switch (disconnectInfo.Reason)
        {
            case DisconnectReason.Timeout:
                ui.ShowInterstitial();
                ConnectionTimeout(ui, disconnectInfo.Reason);
                break;
            case DisconnectReason.ConnectionFailed:
            case DisconnectReason.HostUnreachable:
            case DisconnectReason.NetworkUnreachable:
            case DisconnectReason.InvalidProtocol:
            case DisconnectReason.UnknownHost:
            case DisconnectReason.Reconnect:
            case DisconnectReason.PeerToPeerConnection:
                ConnectionTimeout(ui, disconnectInfo.Reason);
                break;
            case DisconnectReason.RemoteConnectionClose:
                // The reason code is a four-byte integer. A close with less data carries no code
                // and is shown as a lost connection, which also keeps GetInt from reading past the
                // end.
                if (data is null || data.AvailableBytes < 4)
                {
                    ui.OnRoomFailure(SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"),
                        SettingsManager.GetLocalizedValue("connection_lost_description", "Check your internet connection"));
                    ui.ShowInterstitial();
                    break;
                }
                int code = data.GetInt();
                Log.Info("Remote Disconnect reason: " + code.ToString(CultureInfo.InvariantCulture));
                if (code == (int)GameServer.Constants.DISCONNECT_REASON.WRONG_BUILD_VERSION) UpdateFlow(ui);
                else ui.OnRoomFailure(SettingsManager.GetLocalizedValue("failure", "Failure"), SettingsManager.GetLocalizedValue("room_deleted", "Room has already been deleted"));
                break;
            case DisconnectReason.ConnectionRejected:
                // The length test comes first so that GetInt runs only when four bytes are
                // present. The code read here affects just the log line; the update flow follows
                // for any rejection.
                if (data is not null && data.AvailableBytes >= 4 && data.GetInt() == (int)GameServer.Constants.DISCONNECT_REASON.WRONG_BUILD_VERSION)
                    Log.Info("Server reason: WRONG_BUILD_VERSION");
                UpdateFlow(ui);
                break;
            // Reached among others by DisconnectPeerCalled, a close started on this side. Watchdog
            // and LeaveBrokenServer have already informed the player then, so nothing is shown.
            default:
                break;
        }
    }

    /// <summary>
    /// The reason appears by its enum name, for example "Disconnect reason: Timeout".
    /// </summary>
    private static void ConnectionTimeout(ICloudUi ui, DisconnectReason reason)
        => ui.OnRoomFailure(SettingsManager.GetLocalizedValue("connection_timeout", "Connection timeout"), "Disconnect reason: " + reason);

    private static void UpdateFlow(ICloudUi ui)
    {
        string title = SettingsManager.GetLocalizedValue("update_available", "Update available");
        string text = SettingsManager.GetLocalizedValue("update_available_description", "Please update your game to the latest version");
        ui.ShowUpdateAvailable();
        ui.OnRoomFailure(title, text);
        ui.OnWrongBuildVersion(title, text, true);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        Log.Error("OnNetworkError: " + socketError);
        ICloudUi ui = CloudUi.Current;
        // Acts only if the indicator is hidden, so one already raised by the watchdog does not get
        // a one-second timer that would hide it early. The timer matters when no link is watched,
        // because the watchdog then leaves the indicator alone.
        if (socketError == SocketError.NetworkUnreachable && !ui.ConnectionIssueVisible)
        {
            ui.ConnectionIssueVisible = true;
            if (!IsInvoking(nameof(HideInGameConnectionIssue))) Invoke(nameof(HideInGameConnectionIssue), 1f);
        }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            if (messageType != UnconnectedMessageType.BasicMessage) return;
            unconnectedReader.SetSource(reader);
            HandlePresenceReply(remoteEndPoint, unconnectedReader);
        }
        finally
        {
            // Runs on the early return as well. The reader lets go of the packet before Recycle
            // hands it back to the transport's pool, where its buffer can be reused.
            unconnectedReader.Clear();
            reader.Recycle();
        }
    }

    /// <summary>
    /// One presence reply. A response completes only a request that expects its type on that end point and channel;
    /// a challenge re-arms the oldest request waiting there. A short or unknown datagram is logged, never thrown.
    /// </summary>
    internal void HandlePresenceReply(IPEndPoint from, MessageReader reader)
    {
        try
        {
            if (reader.AvailableBytes < 1)
            {
                Log.Error("Presence: empty reply from " + from);
                return;
            }
            byte type = reader.GetByte();
            // A reply of one byte counts as channel 0, the channel used by the requests this class
            // creates.
            byte channel = reader.AvailableBytes >= 1 ? reader.GetByte() : (byte)0;
            switch ((UnconnectedMessage)type)
            {
                case UnconnectedMessage.challengeResponse:
                {
                    // Checked before PacketAck, so a truncated challenge does not touch the
                    // pending request.
                    if (reader.AvailableBytes < 4)
                    {
                        Log.Error("Presence: truncated challenge from " + from);
                        return;
                    }
                    RetryPacket request = retryPacketsManager.PacketAck(from, channel);
                    // An empty result means that no request is waiting there; the reply is
                    // unsolicited and is dropped without a log line.
                    if (!request.NotEmpty) return;
                    ClientHandleUnconnected.ChallengeResponse(from, reader, request);
                    return;
                }
                case UnconnectedMessage.presenceHeartBeatResponse:
                case UnconnectedMessage.friendsUpdateResponse:
                case UnconnectedMessage.lobbyUpdateResponse:
                {
                    // Passing the type keeps a late reply of one kind from completing a request of
                    // another. With a lobby update pending, a friends response on the same end
                    // point and channel finds no match.
                    RetryPacket request = retryPacketsManager.PacketAck(from, channel, type);
                    if (!request.NotEmpty) return;
                    if (type == (byte)UnconnectedMessage.presenceHeartBeatResponse) ClientHandleUnconnected.PresenceHeartBeatResponse(from, reader);
                    else if (type == (byte)UnconnectedMessage.friendsUpdateResponse) ClientHandleUnconnected.FriendsUpdateResponse(from, reader);
                    else ClientHandleUnconnected.LobbyUpdateResponse(from, reader);
                    // Called after the handler has read the payload. Updates from
                    // SendPresenceUpdate have no success callback, hence the null check.
                    request.successCallback?.Invoke(request);
                    return;
                }
                case UnconnectedMessage.other:
                {
                    RetryPacket request = retryPacketsManager.PacketAck(from, channel);
                    if (request.NotEmpty && reader.AvailableBytes >= 1) reader.GetByte();
                    return;
                }
                default:
                {
                    RetryPacket request = retryPacketsManager.PacketAck(from, channel);
                    // Logged only if a request was waiting, so stray datagrams do not fill the
                    // log.
                    if (request.NotEmpty) Log.Error(string.Format(CultureInfo.InvariantCulture, "Unknown packet: {0}", type));
                    return;
                }
            }
        }
        catch (Exception e) // a bad datagram is dropped
        {
            Log.Error("Presence reply from " + from + ": " + e.Message);
        }
    }

    /// <summary>The presence service's end point, or null when its host is unknown or cannot be resolved.</summary>
    public static IPEndPoint? PresenceEndPoint()
    {
        string host = Variables.PRESENCE_MANAGER_DNS;
        if (string.IsNullOrEmpty(host)) return null;
        // A configured port of 0 therefore gives 26950.
        int port = CloudConfig.Current.PresencePort > 0 ? CloudConfig.Current.PresencePort : PresencePort;
        // A numeric host skips name resolution, which otherwise happens in the call to
        // MakeEndPoint and can hold up the calling thread.
        if (IPAddress.TryParse(host, out IPAddress? ip)) return new IPEndPoint(ip, port);
        try
        {
            return NetUtils.MakeEndPoint(host, port);
        }
        catch (Exception e) // an unknown host skips this heart-beat
        {
            Log.Error("Presence host " + host + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The heart-beat step: due again in 5 minutes; sent without a challenge, re-sent 10 times 500 ms apart.</summary>
    public void SendPresenceHeartBeat()
    {
        // Moved on before anything can fail; otherwise an unresolvable host would make Step try
        // again on every frame.
        NextPresenceHeartBeat = Time.UtcNow.AddMinutes(5);
        IPEndPoint? endPoint = PresenceEndPoint();
        if (endPoint is null) return;
        // The resend callback takes the challenge from the request at that moment, so one stored
        // there after the first send is used. Ten resends 500 ms apart span about 5 s before the
        // service is logged as unreachable.
        var request = new RetryPacket(endPoint, (byte)UnconnectedMessage.presenceHeartBeat, (byte)UnconnectedMessage.presenceHeartBeatResponse, 0,
            static r => ClientSendUnconnected.PresenceHearBeat(r.endPoint, r.channelId, r.challenge),
            r =>
            {
                // Counts the 5 minutes from the reply instead of the send: sent at 12:00:00 and
                // answered at 12:00:02, the next one is due at 12:05:02.
                NextPresenceHeartBeat = Time.UtcNow.AddMinutes(5);
            },
            static r => Log.Error("Presence Manager is unreachable: " + r.endPoint),
            500, 10);
        try
        {
            // Registered before the first send, so that a send that throws still leaves a request
            // to retry.
            retryPacketsManager.AddRetryPacket(request);
            ClientSendUnconnected.PresenceHearBeat(endPoint, 0, ClientSendUnconnected.NoChallenge);
        }
        catch (Exception e) // a failed send is retried by the request
        {
            Log.Error("Presence heart-beat: " + e.Message);
        }
    }

    /// <summary>A friends (4) or lobby (6) update: replaces a pending one of its type and is sent with the cached challenge.</summary>
    public void SendPresenceUpdate(UnconnectedMessage type)
    {
        IPEndPoint? endPoint = PresenceEndPoint();
        if (endPoint is null) return;
        // Any type other than friendsUpdate takes the lobby path, so callers must pass one of the
        // two update types.
        bool friends = type == UnconnectedMessage.friendsUpdate;
        byte expected = (byte)(friends ? UnconnectedMessage.friendsUpdateResponse : UnconnectedMessage.lobbyUpdateResponse);
        // Drops the older update first, so it is not resent alongside the new one or completed by
        // the new one's reply.
        retryPacketsManager.RemovePackets(endPoint, (byte)type);
        // These callbacks read CachedPresenceChallege when they resend, so a challenge cached
        // after the first attempt is picked up; the value stored in the request is not what they
        // send.
        Action<RetryPacket> resend = friends
            ? r => ClientSendUnconnected.FriendsUpdate(r.endPoint, r.channelId, CachedPresenceChallege)
            : r => ClientSendUnconnected.LobbyUpdate(r.endPoint, r.channelId, CachedPresenceChallege);
        var request = new RetryPacket(endPoint, (byte)type, expected, 0, resend, null, null, 500, 10) { challenge = CachedPresenceChallege };
        retryPacketsManager.AddRetryPacket(request);
        if (friends) ClientSendUnconnected.FriendsUpdate(endPoint, 0, CachedPresenceChallege);
        else ClientSendUnconnected.LobbyUpdate(endPoint, 0, CachedPresenceChallege);
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        lastPingReceivedTime = Time.realtimeSinceStartup;
        // A reading of exactly 0 would switch the watchdog off, so the smallest positive float
        // stands in for it.
        if (lastPingReceivedTime == 0f) lastPingReceivedTime = float.Epsilon;
        CloudUi.Current.UpdatePing(latency);
    }

    /// <summary>
    /// This side only dials out, so incoming connection attempts are turned down.
    /// </summary>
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
