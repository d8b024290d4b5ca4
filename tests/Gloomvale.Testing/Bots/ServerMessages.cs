using GameServer;

namespace Gloomvale.Testing.Bots;

/// <summary>Decoders of the server messages tests look into.</summary>
public static class ServerMessages
{
    public readonly record struct Response(int Code, string Title, string Description, string Tag);

    public readonly record struct Spawn(int Id, string RoomId, int MaxPlayers, bool WalkieTalkie, string Identity, int Score, string Username, int Character, string Hat, bool Reserved, int SpawnArea, int SpawnPoint);

    public readonly record struct Summary(string Won, string PartsFixed, string Survived, string TimeSurvived, string SurvivorsKilled, float TotalXP, int TotalTrophies);

    public static Response AsResponse(this ReceivedMessage m)
    {
        var r = m.Reader();
        return new Response(r.GetInt(), r.GetString(), r.GetString(), r.GetString());
    }

    public static Spawn AsSpawn(this ReceivedMessage m)
    {
        var r = m.Reader();
        return new Spawn(r.GetInt(), r.GetString(), r.GetInt(), r.GetBool(), r.GetString(), r.GetInt(), r.GetString(), r.GetInt(), r.GetString(), r.GetBool(), r.GetInt(), r.GetInt());
    }

    public static List<RoomItem> AsRooms(this ReceivedMessage m) => m.Reader().GetRooms();

    public static Summary AsGameOverSummary(this ReceivedMessage m)
    {
        var r = m.Reader();
        r.GetVector3();
        var s = r.GetEndMatchSummary();
        return new Summary(s.MatchWonStats.Value, s.PartsFixedStats.Value, s.SurvivedStats.Value, s.TimeSurvivedStats.Value, s.SurvivorsKilledStats.Value, s.TotalXP, s.TotalTrophies);
    }

    /// <summary>The ids of a bot's messages from a given index on.</summary>
    public static int[] IdsFrom(this MessageLog log, int start) => log.Ids.Skip(start).ToArray();

    /// <summary>The same, without the room lists that synchronising asks for.</summary>
    public static int[] MatchIdsFrom(this MessageLog log, int start) => log.Ids.Skip(start).Where(i => i != (int)ServerPackets.listRoomsResponse).ToArray();
}
