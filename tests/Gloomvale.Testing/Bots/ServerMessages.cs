/*
 * Extension methods here turn a received message into plain values: each passes the message's
 * reader to the matching layout's Read and copies the wanted fields into a small record, or hands
 * back the decoded room list. None of them looks at the message's id, so the caller must pick the
 * method that fits it. The two id helpers decode nothing; they slice the log from an index, so
 * with five ids and start 3 they look at the last two, and a start at or past the end gives an
 * empty array.
 */
using GameServer;
using M = LocalClient.ServerMessages;

namespace Gloomvale.Testing.Bots;

/// <summary>The server messages tests look into, decoded with the game's own layouts.</summary>
public static class ServerMessages
{
    public readonly record struct Response(int Code, string Title, string Description, string Tag);

    public readonly record struct Spawn(int Id, string RoomId, int MaxPlayers, bool WalkieTalkie, string Identity, int Score, string Username, int Character, string Hat, bool Reserved, int SpawnArea, int SpawnPoint);

    public readonly record struct Summary(string Won, string PartsFixed, string Survived, string TimeSurvived, string SurvivorsKilled, float TotalXP, int TotalTrophies);

    public static Response AsResponse(this ReceivedMessage m)
    {
        var r = M.ServerResponse.Read(m.Reader());
        return new Response(r.code, r.title, r.description, r.privateTag);
    }

    public static Spawn AsSpawn(this ReceivedMessage m)
    {
        var s = M.Spawn.Read(m.Reader());
        // Arguments go by position, and neighbours often share a type, so a swapped pair would
        // still compile.
        return new Spawn(s.id, s.roomId, s.maxPlayers, s.walkieTalkieAvailable, s.identityId, s.score, s.username, s.character, s.hat, s.reserved, s.spawnPointArea, s.playerSpawnPoint);
    }

    public static List<RoomItem> AsRooms(this ReceivedMessage m) => M.RoomList.Read(m.Reader()).rooms;

    public static Summary AsGameOverSummary(this ReceivedMessage m)
    {
        var s = M.GameOver.Read(m.Reader()).summary;
        // The first five are all strings, so their order must follow the record's.
        return new Summary(s.MatchWonStats.Value, s.PartsFixedStats.Value, s.SurvivedStats.Value, s.TimeSurvivedStats.Value, s.SurvivorsKilledStats.Value, s.TotalXP, s.TotalTrophies);
    }

    /// <summary>The ids of a bot's messages from a given index on.</summary>
    public static int[] IdsFrom(this MessageLog log, int start) => log.Ids.Skip(start).ToArray();

    /// <summary>The same, without the room lists that synchronising asks for.</summary>
    public static int[] MatchIdsFrom(this MessageLog log, int start) => log.Ids.Skip(start).Where(i => i != (int)ServerPackets.listRoomsResponse).ToArray();
}
