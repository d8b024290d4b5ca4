/*
 * Carries out the create and join round trips the tests share, and finds the server-side objects
 * behind a bot. Create and Join count the bot's server responses, send, and wait for one more, so
 * an answer to an earlier request is not taken for the new one. Everything works on the one
 * Server.Instance.
 */
using GameServer;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

/// <summary>Small steps the room server tests share.</summary>
internal static class RoomFixtures
{
    public static Server Server => Server.Instance;

    /// <summary>The bot creates a room and waits for its answer; returns the new room.</summary>
    public static Room Create(this RoomServerHarness h, ProtocolBot bot, int maxPlayers, int level = 0, bool ghostAI = false, int gameMode = 0, bool isPrivate = false, string name = "Room123", PlayerRecord? player = null)
    {
        int before = bot.Count(ServerPackets.serverResponse);
        bot.Send(ClientMessages.CreateRoom(player ?? new PlayerRecord(Username: bot.Name), maxPlayers, gameMode, ghostAI, false, name, isPrivate, level));
        if (!h.Until(() => bot.Count(ServerPackets.serverResponse) > before))
        {
            throw new TimeoutException("no answer to create");
        }

        h.Sync(bot);

        // A bot still listed in the main room was refused, so the throw inside the conditional
        // reports the server's answer. Otherwise its peer leads to the new room. Join differs in
        // that it returns the answer, refusal or not, to the caller.
        return Server.RoomOf(Server.mainRoom!.clients.ContainsKey(bot.Id) ? throw new InvalidOperationException(bot.Last(ServerPackets.serverResponse)!.AsResponse().ToString()) : PeerOf(bot))!;
    }

    /// <summary>The bot joins a room by id and waits for its answer.</summary>
    public static ServerMessages.Response Join(this RoomServerHarness h, ProtocolBot bot, string roomId, PlayerRecord? player = null)
    {
        int before = bot.Count(ServerPackets.serverResponse);
        bot.Send(ClientMessages.JoinRoom(player ?? new PlayerRecord(Username: bot.Name), roomId));
        if (!h.Until(() => bot.Count(ServerPackets.serverResponse) > before))
        {
            throw new TimeoutException("no answer to join");
        }

        h.Sync(bot);

        return bot.Last(ServerPackets.serverResponse)!.AsResponse();
    }

    /// <summary>
    /// Searches the rooms by the bot's id, the main room included, and throws if none holds it.
    /// </summary>
    public static TransportPeer PeerOf(ProtocolBot bot)
    {
        foreach (var room in Server.rooms.Values)
        {
            if (room.clients.TryGetValue(bot.Id, out var peer))
            {
                return peer;
            }
        }

        throw new InvalidOperationException(bot.Name + " is in no room");
    }

    /// <summary>A waiting public room made on the server directly, without a creator.</summary>
    public static Room WaitingRoom(string name, int maxPlayers = 5, bool started = false, string tag = "")
    {
        var room = new SchoolRoom(maxPlayers, 0, 0, true, false, Server.NewRoomId(), name, tag, null);
        Server.AddRoom(room);
        room.GameStarted = started;
        return room;
    }
}
