/*
 * Holds one room's listing data as mutable properties, filled by the constructor and open to
 * change through setters or the matching Get/Set methods. MessageWriter reads the properties when
 * it encodes a room list, so a change made before that call is what gets sent.
 */
namespace GameServer;

/// <summary>The client's row of the room list.</summary>
public sealed class RoomItem
{
    /// <summary>
    /// Parameters follow the order of MessageWriter.PutRoomRow. The four ints are adjacent, so
    /// swapped positional arguments still compile.
    /// </summary>
    public RoomItem(string id, int level, int gameMode, int maxPlayers, int clientsCount, string roomName,
        bool ghostAI, bool walkieTalkieAvailable)
    {
        this.id = id;
        this.level = level;
        this.gameMode = gameMode;
        this.maxPlayers = maxPlayers;
        this.clientsCount = clientsCount;
        this.roomName = roomName;
        this.ghostAI = ghostAI;
        this.walkieTalkieAvailable = walkieTalkieAvailable;
    }

    public int level { get; set; }
    public int gameMode { get; set; }
    public int maxPlayers { get; set; }
    public int clientsCount { get; set; }
    /// <summary>
    /// A null or empty name is encoded as a zero byte count.
    /// </summary>
    public string roomName { get; set; }
    public string id { get; set; }
    public bool ghostAI { get; set; }
    public bool walkieTalkieAvailable { get; set; }

    /// <summary>
    /// These methods share the properties' storage, so both routes see the same value.
    /// </summary>
    public string GetId() => id;
    public void SetId(string value) => id = value;
    public int GetGameMode() => gameMode;
    public void SetGameMode(int value) => gameMode = value;
    public int GetLevel() => level;
    public void SetLevel(int value) => level = value;
    public int GetMaxPlayers() => maxPlayers;
    public void SetMaxPlayers(int value) => maxPlayers = value;
    public int GetClientsCount() => clientsCount;
    public void SetClientsCount(int value) => clientsCount = value;
    public string GetRoomName() => roomName;
    public void SetRoomName(string value) => roomName = value;
    public bool IsGhostAI() => ghostAI;
    public void SetGhostAI(bool value) => ghostAI = value;
    public bool IsWalkieTalkieAvailable() => walkieTalkieAvailable;
    public void SetWalkieTalkieAvailable(bool value) => walkieTalkieAvailable = value;
}
