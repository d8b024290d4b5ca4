using GameServer;
using Gloomvale.Engine;

namespace Gloomvale.Testing.Bots;

/// <summary>Client-to-server messages of the local protocol, built as the game's sender writes them.</summary>
public static class ClientMessages
{
    public static MessageWriter Id(ClientPackets id)
    {
        var w = new MessageWriter();
        w.Put((int)id);
        return w;
    }

    public static MessageWriter Text(ClientPackets id, string text)
    {
        var w = Id(id);
        w.Put(text);
        return w;
    }

    public static MessageWriter CreateRoom(PlayerRecord player, int maxPlayers, int gameMode = 0, bool ghostAI = false, bool walkieTalkie = false, string name = "Room123", bool isPrivate = false, int level = 0)
    {
        var w = Id(ClientPackets.createRoom);
        player.WriteTo(w);
        w.Put(maxPlayers);
        w.Put(gameMode);
        w.Put(ghostAI);
        w.Put(walkieTalkie);
        w.Put(name);
        w.Put(isPrivate);
        w.Put(level);
        return w;
    }

    public static MessageWriter JoinRoom(PlayerRecord player, string roomId)
    {
        var w = Id(ClientPackets.joinRoom);
        player.WriteTo(w);
        w.Put(roomId);
        return w;
    }

    public static MessageWriter JoinRoomPrivate(PlayerRecord player, string tag)
    {
        var w = Id(ClientPackets.joinRoomPrivate);
        player.WriteTo(w);
        w.Put(tag);
        return w;
    }

    public static MessageWriter LoadRooms(int shown)
    {
        var w = Id(ClientPackets.loadRooms);
        w.Put(shown);
        return w;
    }

    public static MessageWriter Movement(ClientPackets id, Vector3 position, Quaternion rotation, float vertical = 0, float horizontal = 0, float inputY = 0)
    {
        var w = Id(id);
        w.Put(position);
        w.Put(rotation);
        w.Put(vertical);
        w.Put(horizontal);
        w.Put(inputY);
        return w;
    }

    public static MessageWriter Placed(int childIndex, string item, string socket, bool keepItem)
    {
        var w = Id(ClientPackets.inventoryObjectPlaced);
        w.Put(childIndex);
        w.Put(item);
        w.Put(socket);
        w.Put(keepItem);
        return w;
    }

    public static MessageWriter KilledByPlayer(int victimId, Vector3 monsterPosition)
    {
        var w = Id(ClientPackets.killedByPlayer);
        w.Put(victimId);
        w.Put(monsterPosition);
        return w;
    }

    public static MessageWriter Int(ClientPackets id, int value)
    {
        var w = Id(id);
        w.Put(value);
        return w;
    }

    public static MessageWriter Bools(ClientPackets id, params bool[] values)
    {
        var w = Id(id);
        foreach (var v in values)
        {
            w.Put(v);
        }

        return w;
    }

    public static MessageWriter CalculateAIDest(int roomPathIndex, Vector2 xRange, Vector2 zRange, Vector3 enemyPosition)
    {
        var w = Id(ClientPackets.calculateAIDest);
        w.Put(roomPathIndex);
        w.Put(xRange);
        w.Put(zRange);
        w.Put(enemyPosition);
        return w;
    }

    public static MessageWriter Trap(ClientPackets id, Vector3 position, Quaternion rotation)
    {
        var w = Id(id);
        w.Put(position);
        w.Put(rotation);
        return w;
    }

    public static MessageWriter MoveStatue(Vector3 position, Vector3 offset)
    {
        var w = Id(ClientPackets.moveStatue);
        w.Put(position);
        w.Put(offset);
        return w;
    }

    public static MessageWriter FuseCombination(string username, int[] states)
    {
        var w = Id(ClientPackets.fuseCombinationChanged);
        w.Put(username);
        w.PutArray(states);
        return w;
    }

    public static MessageWriter PerkUsed(string perk, int level, float duration, int usage, bool reduce, int toClient)
    {
        var w = Text(ClientPackets.perkUsed, perk);
        w.Put(level);
        w.Put(duration);
        w.Put(usage);
        w.Put(reduce);
        w.Put(toClient);
        return w;
    }

    public static MessageWriter Voice(ClientPackets id, byte[] payload)
    {
        var w = Id(id);
        w.PutBytesWithLength(payload);
        return w;
    }
}
