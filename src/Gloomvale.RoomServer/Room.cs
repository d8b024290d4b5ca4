using System.Collections.Concurrent;
using System.Globalization;
using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// One match of the room server: its members, the monster slot, the reservations of items and sockets, the AI
/// enemy's walk plans and traps, the escape lists, the end of the match and its summaries. The lobby is a room too.
/// </summary>
public abstract partial class Room : IDisposable
{
    /// <summary>The id of the lobby room.</summary>
    public const string LobbyId = "all";

    /// <summary>Seconds between two traps the AI enemy may place.</summary>
    public const int AITrapIntervalSeconds = 16;

    /// <summary>Milliseconds until a survival match ends with the survivors' win.</summary>
    public const int SurvivalDurationMs = 600000;

    public int MaxPlayers { get; set; }
    public int GhostPlayer { get; set; }
    public int Level { get; set; }
    public int GameMode { get; set; }
    public int SpawnPointArea { get; set; }
    public bool GameStarted { get; set; }
    public string PrivateTag { get; set; } = "";

    public bool ghostAI;
    public bool walkieTalkieAvailable;
    public int bearTrapRow;
    public readonly ConcurrentDictionary<string, string> unavailableItems = new();
    public float[] lastXRandWalks = [];
    public float[] lastZRandWalks = [];
    public int lastRoomPathIndex = -1;
    public int lastWalksAround;
    public Vector3 lastGhostPos;
    public long lastTrapSpawnTime;
    public int carItemsLeft;
    public readonly MemberMap clients = new();
    public TransportPeer? ghostClient;
    public readonly List<int> survivorsAlive = new();
    public readonly List<int> playersEnteredEscapeArea = new();
    public readonly List<int> playersEnteredCarArea = new();
    public readonly List<int> playersGetIntoCar = new();
    public string id = "";
    public string roomname = "";
    internal readonly RoomTimer playerWinTimer;
    public long roomStartTime;

    /// <summary>False when the id was already taken: the room keeps no settings and no members.</summary>
    public bool IsCreated { get; }

    /// <summary>Creates the room and adds the creator as its first member (the lobby has no creator).</summary>
    protected Room(int maxPlayers, int level, int gameMode, bool ghostAI, bool walkieTalkieAvailable, string id, string roomname, string privateTag, TransportPeer? client)
    {
        playerWinTimer = new RoomTimer(this, () => PlayerWin(true));
        if (Server.Instance.rooms.ContainsKey(id))
        {
            if (client is not null)
            {
                ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.ROOM_FAILURE, "Failed to create the room", "Room with " + id + " ID already exists", "", client);
            }

            return;
        }

        MaxPlayers = Math.Clamp(maxPlayers, 1, 5);
        Level = level;
        GameMode = gameMode;
        this.ghostAI = ghostAI;
        this.walkieTalkieAvailable = walkieTalkieAvailable;
        PrivateTag = privateTag;
        this.id = id;
        this.roomname = roomname;
        SpawnPointArea = ServerRandom.Range(0, 2);
        GameStarted = false;
        ghostClient = null;
        GhostPlayer = -1;
        carItemsLeft = 7;
        if (MaxPlayers == 1)
        {
            this.ghostAI = true;
        }
        else if (!ghostAI)
        {
            GhostPlayer = ServerRandom.Range(0, MaxPlayers - 1);
        }

        IsCreated = true;
        if (id == LobbyId || client is null)
        {
            return;
        }

        Join(client);
    }

    /// <summary>True while this room object is the one the server has under its id.</summary>
    public bool IsRegistered => Server.Instance.rooms.TryGetValue(id, out var r) && ReferenceEquals(r, this);

    /// <summary>True for the lobby.</summary>
    public bool IsLobby => id == LobbyId;

    /// <summary>Seconds since the match started; 0 before the start.</summary>
    public long RoomDuration => roomStartTime == 0 ? 0 : ServerClock.UnixSeconds - roomStartTime;

    private void Join(TransportPeer peer)
    {
        var lobby = Server.Instance.mainRoom;
        lobby?.clients.Remove(peer.Id);
        var player = peer.Player;
        player.roomId = id;
        player.isGhost = false;
        player.ResetMatchCounters();
        if (ghostClient is null)
        {
            player.isGhost = clients.Count == GhostPlayer;
            if (player.isGhost)
            {
                ghostClient = peer;
            }
        }

        clients[peer.Id] = peer;
        if (!player.isGhost && !survivorsAlive.Contains(peer.Id))
        {
            survivorsAlive.Add(peer.Id);
        }
    }

    private void UndoJoin(TransportPeer peer)
    {
        clients.Remove(peer.Id);
        survivorsAlive.Remove(peer.Id);
        if (ReferenceEquals(ghostClient, peer))
        {
            ghostClient = null;
        }

        peer.Player.isGhost = false;
    }

    private static void BackToLobby(TransportPeer peer)
    {
        var lobby = Server.Instance.mainRoom;
        if (lobby is not null && !lobby.clients.ContainsKey(peer.Id))
        {
            lobby.clients[peer.Id] = peer;
        }

        peer.Player.roomId = LobbyId;
    }

    /// <summary>Joins a peer to this waiting room, or answers why it cannot join.</summary>
    public void AddClient(TransportPeer peer)
    {
        if (IsLobby)
        {
            ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.ROOM_FAILURE, "Failed to join the room", "room is full", "", peer);
            return;
        }

        bool joined = false;
        try
        {
            if (clients.Count < MaxPlayers && !GameStarted)
            {
                Join(peer);
                joined = true;
                Server.Instance.SendIntoGame(SpawnPointArea, clients.Count - 1, MaxPlayers, walkieTalkieAvailable, peer, clients);
                ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.JOINED_ROOM, "0", "0", "", peer);
                if (clients.Count >= MaxPlayers)
                {
                    StartGame();
                }
            }
            else if (GameStarted)
            {
                ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.ROOM_FAILURE, "Failed to join the room", "game has already started/deleted", "", peer);
            }
            else
            {
                BackToLobby(peer);
                ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.ROOM_FAILURE, "Failed to join the room", "room is full", "", peer);
            }
        }
        catch (Exception e) // a failed join is answered like a full room, never a crash
        {
            Log.Error(e.Message);
            if (joined)
            {
                UndoJoin(peer);
            }

            BackToLobby(peer);
            ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.ROOM_FAILURE, "Failed to join the room", "room is full", "", peer);
        }
    }

    /// <summary>Marks the match started; the map rooms then draw their layout and send the start message.</summary>
    public virtual void StartGame()
    {
        GameStarted = true;
        roomStartTime = ServerClock.UnixSeconds;
    }

    /// <summary>An item was placed into a socket.</summary>
    public abstract void ItemFixed(string item, int childIndex);

    /// <summary>An inventory item was picked up.</summary>
    public abstract void ItemPicked(string item);

    /// <summary>Credits a placement to the placing player.</summary>
    public abstract void EarnXP_ItemFixed(string item, TransportPeer peer);

    /// <summary>A panel reported fixed; false when the room refuses the name, which is then not relayed.</summary>
    public virtual bool ElectricPanelFixed(TransportPeer peer, string panelId) => true;

    public virtual void MoveStatue(Vector3 position, Vector3 offset)
    {
    }

    public virtual void OnSightInfo(int fromClient, bool onSight, bool onDoorSight)
    {
    }

    public virtual void FusesCombinationChanged(int[] combination, string username)
    {
    }

    /// <summary>Whether the survivors have met the escape condition.</summary>
    public virtual bool PlayerWinCheck()
    {
        if (GameMode == (int)Constants.GAMEMODE.SURVIVAL || survivorsAlive.Count == 0)
        {
            return false;
        }

        return playersGetIntoCar.Count >= survivorsAlive.Count || playersEnteredEscapeArea.Count >= survivorsAlive.Count;
    }

    /// <summary>Takes a survivor out of play; the escape-area list keeps it.</summary>
    public virtual void SurvivorKilled(int playerId)
    {
        survivorsAlive.Remove(playerId);
        playersEnteredCarArea.Remove(playerId);
        playersGetIntoCar.Remove(playerId);
        if (clients.TryGetValue(playerId, out var peer))
        {
            peer.Player.timeSurvived = RoomDuration;
        }
    }

    /// <summary>Stops the room's timers.</summary>
    public virtual void ClearRoom() => playerWinTimer.Close();

    /// <summary>Closes the room's timers; a room owns nothing else that needs releasing.</summary>
    public void Dispose()
    {
        ClearRoom();
        GC.SuppressFinalize(this);
    }

    /// <summary>Draws (or repeats) the AI enemy's walk plan for a room path and sends it to every member.</summary>
    public void CalculateAIDestination(int roomPathIndex, Vector2 xWalk, Vector2 zWalk, Vector3 ghostPos, TransportPeer? asking)
    {
        if (roomPathIndex != lastRoomPathIndex)
        {
            int walks = ServerRandom.Range(1, 4);
            var (xLow, xHigh) = Bounds(xWalk);
            var (zLow, zHigh) = Bounds(zWalk);
            var xs = new float[walks];
            var zs = new float[walks];
            for (int i = 0; i < walks; i++)
            {
                xs[i] = WalkDraw(xLow, xHigh);
                zs[i] = WalkDraw(zLow, zHigh);
            }

            lastGhostPos = ghostPos;
            lastRoomPathIndex = roomPathIndex;
            lastWalksAround = walks;
            lastXRandWalks = xs;
            lastZRandWalks = zs;
        }

        ServerSendNetLib.UpdateAIDest(clients, lastRoomPathIndex, lastWalksAround, lastXRandWalks, lastZRandWalks, lastGhostPos);
    }

    // Bounds truncate toward zero; a reversed pair is taken in order.
    private static (int Low, int High) Bounds(Vector2 v)
    {
        int a = (int)v.x;
        int b = (int)v.y;
        return a <= b ? (a, b) : (b, a);
    }

    // From the lower bound to the upper bound minus one; equal bounds give the lower one.
    private static float WalkDraw(int low, int high) => high <= low ? low : Rng.Source.Next(low, high);

    /// <summary>Places a trap for the AI enemy, at most one per 16 seconds.</summary>
    public void AISpawnTrap(Vector3 position, Quaternion rotation)
    {
        long now = ServerClock.UnixSeconds;
        if (now - lastTrapSpawnTime < AITrapIntervalSeconds)
        {
            return;
        }

        lastTrapSpawnTime = now;
        ServerSendNetLib.SpawnBearTrap(clients, position, rotation, NextTrapId());
    }

    /// <summary>The next trap id of this room: a GUID prefix, a space and the room's trap count.</summary>
    public string NextTrapId()
    {
        bearTrapRow++;
        return ServerRandom.GuidPrefix() + " " + bearTrapRow.ToString(CultureInfo.InvariantCulture);
    }

    public void OnCarAreaEnter(int playerId)
    {
        if (!playersEnteredCarArea.Contains(playerId))
        {
            playersEnteredCarArea.Add(playerId);
        }

        if (playersEnteredCarArea.Count >= survivorsAlive.Count)
        {
            ServerSendNetLib.ShouldGetIntoCar(clients);
        }
    }

    public void OnCarAreaExit(int playerId)
    {
        playersEnteredCarArea.Remove(playerId);
        if (playersEnteredCarArea.Count + 1 >= survivorsAlive.Count)
        {
            ServerSendNetLib.ShouldGetOutCar(clients);
        }

        playersGetIntoCar.Clear();
    }

    public void OnGetIntoCar(int playerId)
    {
        if (!playersGetIntoCar.Contains(playerId))
        {
            playersGetIntoCar.Add(playerId);
        }

        if (playersGetIntoCar.Count >= survivorsAlive.Count)
        {
            PlayerWin(true);
        }
    }

    public void EscapeAreaEnter(int playerId)
    {
        if (!playersEnteredEscapeArea.Contains(playerId))
        {
            playersEnteredEscapeArea.Add(playerId);
        }

        ServerSendNetLib.ClientEnterEscapeArea(clients, playersEnteredEscapeArea.Count, survivorsAlive.Count);
        if (playersEnteredEscapeArea.Count >= survivorsAlive.Count)
        {
            PlayerWin(true);
        }
    }

    public void EscapeAreaExit(int playerId) => playersEnteredEscapeArea.Remove(playerId);

    /// <summary>Relays a perk use: -999 reaches every member but the user, another id only that member.</summary>
    public void PerkUsed(int clientId, string perk, int level, float duration, int usage, bool reduce, int toClient)
    {
        if (toClient == -999)
        {
            ServerSendNetLib.PerkUsed(clientId, clients, perk, level, duration, usage);
        }
        else if (clients.TryGetValue(toClient, out var target))
        {
            ServerSendNetLib.PerkUsed(clientId, target, perk, level, duration, usage);
        }
    }

    /// <summary>Arms the survival timer once.</summary>
    public void InitPlayerWinTimer(int milliseconds) => playerWinTimer.Once(milliseconds);

    /// <summary>Ends the match: every member gets its own summary, goes back to the lobby, and the room is removed.</summary>
    public void PlayerWin(bool playerWin)
    {
        ClearRoom();
        long duration = RoomDuration;
        var members = clients.ToArray();
        string won = playerWin ? "t" : "f";
        foreach (var peer in members)
        {
            var p = peer.Player;
            bool alive = survivorsAlive.Contains(peer.Id);
            float survived = alive ? duration : (p.isGhost ? 0 : p.timeSurvived);
            var summary = new EndMatchSummary(
                new EndMatchItem(won, 0),
                new EndMatchItem(p.partsFixed.ToString(CultureInfo.InvariantCulture), 0),
                new EndMatchItem(alive ? "t" : "f", 0),
                new EndMatchItem(survived.ToString(CultureInfo.InvariantCulture), 0),
                new EndMatchItem(p.survivorsKilled.ToString(CultureInfo.InvariantCulture), 0),
                0,
                0);
            ServerSendNetLib.GameOver(peer, Vector3.zero, summary);
        }

        var lobby = Server.Instance.mainRoom;
        foreach (var peer in members)
        {
            peer.Player.roomId = LobbyId;
            peer.Player.isGhost = false;
            if (lobby is not null)
            {
                lobby.clients[peer.Id] = peer;
            }
        }

        if (!IsLobby)
        {
            clients.Clear();
            Server.Instance.RemoveRoom(this);
        }
    }
}
