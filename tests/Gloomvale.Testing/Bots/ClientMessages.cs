/*
 * Builds client messages for tests, each in a new MessageWriter that starts with the int32 id the
 * receiver dispatches on. The typed helpers wrap their arguments in a layout and pass it to Of,
 * which calls Id and then lets the layout append its fields; Bools appends its flags one by one
 * instead. Nothing is sent here: the caller hands the writer to ProtocolBot.Send or
 * RoomServerHarness.HostSend.
 */
using GameServer;
using Gloomvale.Engine;
using L = LocalClient.ClientMessages;

namespace Gloomvale.Testing.Bots;

/// <summary>Client-to-server messages of the local protocol, written through the game's own layouts.</summary>
public static class ClientMessages
{
    /// <summary>
    /// Gives a complete message when the id has no fields; otherwise the caller appends them to the
    /// returned writer.
    /// </summary>
    public static MessageWriter Id(ClientPackets id)
    {
        var w = new MessageWriter();
        w.Put((int)id);
        return w;
    }

    /// <summary>The id, then the layout's fields.</summary>
    public static MessageWriter Of<T>(ClientPackets id, in T message) where T : IMessageLayout<T>
    {
        // The id must go in before the fields, since the layout writes at the writer's current
        // end. Nothing checks that the id and the layout belong together.
        var w = Id(id);
        message.Write(w);
        return w;
    }

    public static MessageWriter Text(ClientPackets id, string text) => Of(id, new L.Text(text));

    /// <summary>
    /// The player's Layout turns null perks into four "-" entries. Name the optional arguments when
    /// calling: swapped neighbouring bools still compile.
    /// </summary>
    public static MessageWriter CreateRoom(PlayerRecord player, int maxPlayers, int gameMode = 0, bool ghostAI = false, bool walkieTalkie = false, string name = "Room123", bool isPrivate = false, int level = 0)
        => Of(ClientPackets.createRoom, new L.CreateRoom(player.Layout, maxPlayers, gameMode, ghostAI, walkieTalkie, name, isPrivate, level));

    public static MessageWriter JoinRoom(PlayerRecord player, string roomId) => Of(ClientPackets.joinRoom, new L.JoinRoom(player.Layout, roomId));

    /// <summary>
    /// Shares JoinRoom's layout, with the tag in the room id's place, so only the message id tells
    /// the two requests apart.
    /// </summary>
    public static MessageWriter JoinRoomPrivate(PlayerRecord player, string tag) => Of(ClientPackets.joinRoomPrivate, new L.JoinRoom(player.Layout, tag));

    public static MessageWriter LoadRooms(int shown) => Of(ClientPackets.loadRooms, new L.Number(shown));

    /// <summary>
    /// The id is a parameter, so one layout can serve more than one movement message.
    /// </summary>
    public static MessageWriter Movement(ClientPackets id, Vector3 position, Quaternion rotation, float vertical = 0, float horizontal = 0, float inputY = 0)
        => Of(id, new L.Movement(position, rotation, vertical, horizontal, inputY));

    public static MessageWriter Placed(int childIndex, string item, string socket, bool keepItem)
        => Of(ClientPackets.inventoryObjectPlaced, new L.InventoryObjectPlaced(childIndex, item, socket, keepItem));

    public static MessageWriter KilledByPlayer(int victimId, Vector3 monsterPosition) => Of(ClientPackets.killedByPlayer, new L.KilledByPlayer(victimId, monsterPosition));

    /// <summary>Any message of one int32 (confirmationKill, loadRooms), or an int32 where a test wants one.</summary>
    public static MessageWriter Int(ClientPackets id, int value) => Of(id, new L.Number(value));

    /// <summary>Bools in order: playerAlone, the flashlights (one), onSightInfo (two); more for malformed tests.</summary>
    public static MessageWriter Bools(ClientPackets id, params bool[] values)
    {
        // No values leaves just the id; true, false gives the id and then two flags in that order.
        var w = Id(id);
        foreach (var v in values)
        {
            new L.Flag(v).Write(w);
        }

        return w;
    }

    public static MessageWriter CalculateAIDest(int roomPathIndex, Vector2 xRange, Vector2 zRange, Vector3 enemyPosition)
        => Of(ClientPackets.calculateAIDest, new L.CalculateAIDest(roomPathIndex, xRange, zRange, enemyPosition));

    public static MessageWriter Trap(ClientPackets id, Vector3 position, Quaternion rotation) => Of(id, new L.Pose(position, rotation));

    public static MessageWriter MoveStatue(Vector3 position, Vector3 offset) => Of(ClientPackets.moveStatue, new L.TwoPositions(position, offset));

    public static MessageWriter FuseCombination(string username, int[] states) => Of(ClientPackets.fuseCombinationChanged, new L.FuseCombination(username, states));

    public static MessageWriter PerkUsed(string perk, int level, float duration, int usage, bool reduce, int toClient)
        => Of(ClientPackets.perkUsed, new L.PerkUsed(perk, level, duration, usage, reduce, toClient));

    public static MessageWriter Voice(ClientPackets id, byte[] payload) => Of(id, new L.Voice(payload));
}
