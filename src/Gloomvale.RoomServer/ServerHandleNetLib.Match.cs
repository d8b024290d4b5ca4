using LiteNetLib;
using Gloomvale.Engine;

using ClientMessages = LocalClient.ClientMessages;

namespace GameServer;

// Kills and quitting: a match-end check follows each. Late ones from a peer already back in the lobby are ignored.
public static partial class ServerHandleNetLib
{
    public static bool KilledByAI(TransportPeer fromClient, NoFields message, DeliveryMethod deliveryMethod)
    {
        var room = MatchRoomOf(fromClient, ClientPackets.killedByAI);
        if (room is null || !IsLivingSurvivor(room, fromClient.Id))
        {
            return true;
        }

        room.SurvivorKilled(fromClient.Id);
        if (room.survivorsAlive.Count == 0)
        {
            ServerSendNetLib.PlayerKilled(room.clients, fromClient.Id, true);
            room.PlayerWin(false);
            return true;
        }

        if (room.PlayerWinCheck())
        {
            room.PlayerWin(true);
        }

        ServerSendNetLib.PlayerKilled(room.clients, fromClient.Id, false);
        return true;
    }

    public static bool KilledByPlayer(TransportPeer fromClient, ClientMessages.KilledByPlayer message, DeliveryMethod deliveryMethod)
    {
        int victimId = message.victimId;
        var monsterPosition = message.enemyPosition;
        var room = MatchRoomOf(fromClient, ClientPackets.killedByPlayer);
        if (room is null || !ReferenceEquals(room.ghostClient, fromClient) || !IsLivingSurvivor(room, victimId))
        {
            return true;
        }

        ServerSendNetLib.LocalPlayerKilled(room.clients[victimId], monsterPosition);
        room.SurvivorKilled(victimId);
        // The monster's own kill: counted here, as no confirmation can follow for a survivor already out of play, so
        // the monster's end-of-match summary names the survivors it took.
        fromClient.Player.survivorsKilled++;
        if (room.survivorsAlive.Count == 0)
        {
            ServerSendNetLib.PlayerKilled(room.clients, fromClient.Id, victimId, true);
            room.PlayerWin(false);
            return true;
        }

        if (room.PlayerWinCheck())
        {
            room.PlayerWin(true);
        }

        ServerSendNetLib.PlayerKilled(room.clients, fromClient.Id, victimId, false);
        return true;
    }

    public static bool ConfirmationKill(TransportPeer fromClient, ClientMessages.Number message, DeliveryMethod deliveryMethod)
    {
        int playerId = message.value;
        var room = MatchRoomOf(fromClient, ClientPackets.confirmationKill);
        if (room is null || !room.survivorsAlive.Contains(playerId))
        {
            return true;
        }

        var monster = room.ghostClient;
        if (monster is null)
        {
            // Error level by the game's contract, not a fault: in a room against the AI a friendly ghost's movement
            // may overtake its survivor's kill on the way to another phone, which then confirms the kill.
            Log.ContractError("ConfirmationKill ERROR! ghostClient == null!");
            return true;
        }

        room.SurvivorKilled(playerId);
        monster.Player.survivorsKilled++;
        if (room.survivorsAlive.Count == 0)
        {
            room.PlayerWin(false);
        }
        else if (room.PlayerWinCheck())
        {
            room.PlayerWin(true);
        }

        return true;
    }

    public static bool QuitGame(TransportPeer fromClient, NoFields message, DeliveryMethod deliveryMethod)
    {
        var room = MatchRoomOf(fromClient, ClientPackets.quitGame);
        if (room is null)
        {
            return true;
        }

        S.TellVoiceServerGone(fromClient);
        room.SurvivorKilled(fromClient.Id);
        ServerSendNetLib.ClientDisconnectResponse(fromClient.Id, room.clients);
        room.clients.Remove(fromClient.Id);
        room.ReleaseHeldBy(fromClient.Id);
        var player = fromClient.Player;
        bool wasMonster = player.isGhost;
        player.roomId = Room.LobbyId;
        player.isGhost = false;
        if (ReferenceEquals(room.ghostClient, fromClient))
        {
            room.ghostClient = null;
        }

        var lobby = S.mainRoom;
        if (lobby is not null)
        {
            lobby.clients[fromClient.Id] = fromClient;
        }

        Server.MatchEndCheck(room, wasMonster);
        return true;
    }
}
