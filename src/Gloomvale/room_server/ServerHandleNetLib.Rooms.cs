/*
 * Serves the lobby side of the room server: it lists public rooms, looks up private ones by tag,
 * and lets a peer join or create a room. Joining and creating both start with ReadRecordInLobby,
 * which refuses a peer outside the lobby and otherwise copies the player's record from the front
 * of the message. The caller then reads its own fields, which follow the record, so that call has
 * to come first. Refusals decided here, other than the lobby check, are answered through Failure,
 * and the handlers return true on every path.
 */
using LiteNetLib;
using Gloomvale.Engine;

namespace GameServer;

// Listing, looking up, creating and joining rooms from the lobby.
public static partial class ServerHandleNetLib
{
    /// <summary>The largest count of already listed rooms a client may ask past.</summary>
    private const int MaxListedRooms = 100000;

    public static bool WelcomeReceived(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        ServerSendNetLib.ListRoomsResponse(S.FindPublicRooms(Constants.ROOMS_TO_LOAD), fromClient);
        return true;
    }

    public static bool ListRooms(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        ServerSendNetLib.ListRoomsResponse(S.FindPublicRooms(Constants.ROOMS_TO_LOAD), fromClient);
        return true;
    }

    public static bool LoadRooms(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        // The sum below is the rooms already shown plus one more load, not an offset. Clamping
        // first turns a negative count into 0 and keeps a count near int.MaxValue from overflowing
        // when ROOMS_TO_LOAD is added.
        int shown = Math.Clamp(packet.GetInt(), 0, MaxListedRooms);
        ServerSendNetLib.ListRoomsResponse(S.FindPublicRooms(shown + Constants.ROOMS_TO_LOAD), fromClient);
        return true;
    }

    public static bool PrivateRoomInfo(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string tag = packet.GetString();
        var room = S.FindByTag(tag);
        if (room is null)
        {
            NoSuchTag(fromClient);
        }
        else
        {
            // Answers with the level and game mode only; the peer is not added to the room, which
            // takes a separate JoinRoomPrivate.
            ServerSendNetLib.PrivateRoomInfo(room.Level, room.GameMode, fromClient);
        }

        return true;
    }

    public static bool JoinRoom(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        if (!ReadRecordInLobby(fromClient, packet))
        {
            return true;
        }

        string roomId = packet.GetString();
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

    public static bool JoinRoomPrivate(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        if (!ReadRecordInLobby(fromClient, packet))
        {
            return true;
        }

        string tag = packet.GetString();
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

    public static bool CreateRoom(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        if (!ReadRecordInLobby(fromClient, packet))
        {
            return true;
        }

        int maxPlayers = packet.GetInt();
        int gameMode = packet.GetInt();
        bool ghostAI = packet.GetBool();
        bool walkieTalkieAvailable = packet.GetBool();
        string roomName = packet.GetString();
        bool isPrivate = packet.GetBool();
        int level = packet.GetInt();
        // Checked before an id or tag is drawn and before any room is built. It also lets the
        // switch below treat its default arm as level 0.
        if (level is < 0 or > 2 || gameMode is < 0 or > 1)
        {
            Failure(fromClient, "Failed to create the room", "Unknown map or game mode");
            return true;
        }

        string id = S.NewRoomId();
        // A public room carries an empty tag, and the same tag goes back to the creator in the
        // CREATED_ROOM response.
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
        // A room that did not come up is neither registered nor announced from here.
        if (!room.IsCreated)
        {
            return true;
        }

        // Registered before the creator is told and sent in, so the id can already be found in
        // S.rooms by then.
        S.AddRoom(room);
        ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.CREATED_ROOM, "0", "0", tag, fromClient);
        S.SendIntoGame(room.SpawnPointArea, 0, maxPlayers, walkieTalkieAvailable, fromClient, room.clients);
        // A room can be full from the start: with MaxPlayers 1 and the creator among its clients,
        // 1 >= 1 starts the game at once.
        if (room.clients.Count >= room.MaxPlayers)
        {
            room.StartGame();
        }

        return true;
    }

    // Joins and creates come only from the lobby; the record is stored before anything else is decided.
    private static bool ReadRecordInLobby(TransportPeer fromClient, MessageReader packet)
    {
        var player = fromClient.Player;
        var lobby = S.mainRoom;
        // The peer must both carry the lobby's room id and be listed among the lobby's clients. On
        // refusal nothing has been read and the player is unchanged.
        if (lobby is null || player.roomId != Room.LobbyId || !lobby.clients.ContainsKey(fromClient.Id))
        {
            Log.Error("Join or create from " + fromClient.Id + ", who is not in the lobby, ignored");
            return false;
        }

        // The reads follow wire order. The values stay on the player even if the join or create is
        // refused afterwards.
        player.identityId = packet.GetString();
        player.score = packet.GetInt();
        player.username = packet.GetString();
        player.character = packet.GetInt();
        player.hat = packet.GetString();
        player.perks = packet.GetStringArray();
        player.reserved = packet.GetBool();
        return true;
    }

    private static void NoSuchTag(TransportPeer peer) => Failure(peer, "Room doesn't exist", "Make sure you're in online tab if you want to play online");

    /// <summary>
    /// Title and description travel in the two slots that a CREATED_ROOM response fills with "0".
    /// </summary>
    private static void Failure(TransportPeer peer, string title, string description)
        => ServerSendNetLib.ServerResponse((int)Constants.SERVER_RESPONSE.ROOM_FAILURE, title, description, "", peer);
}
