/*
 * Serves the room requests made from the lobby: it sends lists of public rooms, looks a room up by
 * id or by tag, and lets a peer join or create one. Joins and creates first pass
 * ReadRecordInLobby, which stores the sent player record on the peer, so the room meets the peer
 * with its name, character and perks already set. An unknown room or tag and a refused creation go
 * back to the peer as a ROOM_FAILURE response, while a join from outside the lobby is only logged.
 * The handlers return true whether they served or refused the request.
 */
using LiteNetLib;
using Gloomvale.Engine;

using ClientMessages = LocalClient.ClientMessages;

namespace GameServer;

// Listing, looking up, creating and joining rooms from the lobby.
public static partial class ServerHandleNetLib
{
    /// <summary>The largest count of already listed rooms a client may ask past.</summary>
    private const int MaxListedRooms = 100000;

    public static bool WelcomeReceived(TransportPeer fromClient, ClientMessages.WelcomeReceived message, DeliveryMethod deliveryMethod)
    {
        ServerSendNetLib.ListRoomsResponse(S.FindPublicRooms(Constants.ROOMS_TO_LOAD), fromClient);
        return true;
    }

    public static bool ListRooms(TransportPeer fromClient, NoFields message, DeliveryMethod deliveryMethod)
    {
        ServerSendNetLib.ListRoomsResponse(S.FindPublicRooms(Constants.ROOMS_TO_LOAD), fromClient);
        return true;
    }

    public static bool LoadRooms(TransportPeer fromClient, ClientMessages.Number message, DeliveryMethod deliveryMethod)
    {
        // The client sends how many rooms it already shows and gets that many plus ROOMS_TO_LOAD.
        // The clamp turns -5 into 0 and int.MaxValue into 100000, so a huge count can't wrap the
        // sum round to a negative one.
        int shown = Math.Clamp(message.value, 0, MaxListedRooms);
        ServerSendNetLib.ListRoomsResponse(S.FindPublicRooms(shown + Constants.ROOMS_TO_LOAD), fromClient);
        return true;
    }

    public static bool PrivateRoomInfo(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string tag = message.value;
        var room = S.FindByTag(tag);
        if (room is null)
        {
            NoSuchTag(fromClient);
        }
        else
        {
            // Sends the map and game mode alone; the peer stays in the lobby until it sends a join
            // of its own.
            ServerSendNetLib.PrivateRoomInfo(room.Level, room.GameMode, fromClient);
        }

        return true;
    }

    public static bool JoinRoom(TransportPeer fromClient, ClientMessages.JoinRoom message, DeliveryMethod deliveryMethod)
    {
        if (!ReadRecordInLobby(fromClient, message.player))
        {
            return true;
        }

        string roomId = message.roomIdOrTag;
        // The text is taken as a room id here, while JoinRoomPrivate takes the same field as a
        // tag.
        if (S.rooms.TryGetValue(roomId, out var room))
        {
            room.AddClient(fromClient);
        }
        else
        {
            Failure(fromClient, "Failed to join the room", "Room doesn't exist");
        }

        return true;
    }

    public static bool JoinRoomPrivate(TransportPeer fromClient, ClientMessages.JoinRoom message, DeliveryMethod deliveryMethod)
    {
        if (!ReadRecordInLobby(fromClient, message.player))
        {
            return true;
        }

        string tag = message.roomIdOrTag;
        var room = S.FindByTag(tag);
        if (room is null)
        {
            NoSuchTag(fromClient);
        }
        else
        {
            room.AddClient(fromClient);
        }

        return true;
    }

    public static bool CreateRoom(TransportPeer fromClient, ClientMessages.CreateRoom message, DeliveryMethod deliveryMethod)
    {
        if (!ReadRecordInLobby(fromClient, message.player))
        {
            return true;
        }

        int maxPlayers = message.maxPlayers;
        int gameMode = message.gameMode;
        bool ghostAI = message.ghostAI;
        bool walkieTalkieAvailable = message.walkieTalkieAvailable;
        string roomName = message.roomName;
        bool isPrivate = message.isPrivate;
        int level = message.level;
        // Checked before an id or a tag is drawn and before a room is built. The switch below
        // sends whatever is not 1 or 2 to the school, so a level of 7 would otherwise open a
        // school room.
        if (level is < 0 or > 2 || gameMode is < 0 or > 1)
        {
            Failure(fromClient, "Failed to create the room", "Unknown map or game mode");
            return true;
        }

        string id = S.NewRoomId();
        string tag = isPrivate ? S.NewPrivateTag() : "";
        if (S.rooms.ContainsKey(id))
        {
            Failure(fromClient, "Failed to create the room", "Room with " + id + " ID already exists");
            return true;
        }

        Room room = level switch
        {
            2 => new SewersRoom(maxPlayers, level, gameMode, ghostAI, walkieTalkieAvailable, id, roomName, tag, fromClient),
            1 => new HospitalRoom(maxPlayers, level, gameMode, ghostAI, walkieTalkieAvailable, id, roomName, tag, fromClient),
            _ => new SchoolRoom(maxPlayers, level, gameMode, ghostAI, walkieTalkieAvailable, id, roomName, tag, fromClient),
        };
        // A room that did not come up is left out of the server's rooms, and this handler sends
        // the creator nothing about it.
        if (!room.IsCreated)
        {
            return true;
        }

        // The room is registered first, then the creator learns its tag, and only then is it sent
        // into the game.
        S.AddRoom(room);
        ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.CREATED_ROOM, "0", "0", tag, fromClient);
        S.SendIntoGame(room.SpawnPointArea, 0, maxPlayers, walkieTalkieAvailable, fromClient, room.clients);
        // The creator can fill the room alone: with a MaxPlayers of 1 and one member, the match
        // starts at once instead of waiting for a join.
        if (room.clients.Count >= room.MaxPlayers)
        {
            room.StartGame();
        }

        return true;
    }

    // Joins and creates come only from the lobby; the record is stored before anything else is decided.
    private static bool ReadRecordInLobby(TransportPeer fromClient, ClientMessages.PlayerRecord record)
    {
        var player = fromClient.Player;
        var lobby = S.mainRoom;
        // The peer's own room id and the lobby's member table must agree. A peer already in a
        // match therefore keeps its stored record and can't enter a second room.
        if (lobby is null || player.roomId != Room.LobbyId || !lobby.clients.ContainsKey(fromClient.Id))
        {
            PeerLog.Failure(fromClient, "join", "Join or create from " + fromClient.Id + ", who is not in the lobby, ignored");
            return false;
        }

        player.identityId = record.identityId;
        player.score = record.score;
        player.username = record.username;
        player.character = record.character;
        player.hat = record.hat;
        player.perks = record.perks;
        player.reserved = record.reserved;
        return true;
    }

    private static void NoSuchTag(TransportPeer peer) => Failure(peer, "Room doesn't exist", "Make sure you're in online tab if you want to play online");

    private static void Failure(TransportPeer peer, string title, string description)
        => ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.ROOM_FAILURE, title, description, "", peer);
}
