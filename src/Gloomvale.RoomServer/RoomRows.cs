namespace GameServer;

/// <summary>The room server's rooms as the wire's room rows, each with its current number of members.</summary>
public static class RoomRows
{
    /// <summary>The row the room list shows for that room now.</summary>
    public static RoomItem ToRow(this Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return new RoomItem(room.id, room.Level, room.GameMode, room.MaxPlayers, room.clients.Count, room.roomname,
            room.ghostAI, room.walkieTalkieAvailable);
    }

    /// <summary>The rows of the first rooms a list carries, in list order.</summary>
    public static List<RoomItem> Of(IReadOnlyList<Room> rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        int count = Math.Min(rooms.Count, MessageWriter.MaxRoomsPerList);
        var rows = new List<RoomItem>(count);
        for (int i = 0; i < count; i++) rows.Add(rooms[i].ToRow());
        return rows;
    }

    /// <summary>Writes the rooms as the room list's rows, without making rows.</summary>
    public static void Put(this MessageWriter writer, IReadOnlyList<Room> rooms)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(rooms);
        int count = Math.Min(rooms.Count, MessageWriter.MaxRoomsPerList);
        writer.Put(count);
        for (int i = 0; i < count; i++)
        {
            Room room = rooms[i];
            writer.PutRoomRow(room.id, room.Level, room.GameMode, room.MaxPlayers, room.clients.Count, room.roomname,
                room.ghostAI, room.walkieTalkieAvailable);
        }
    }
}
