using LiteNetLib;

namespace GameServer;

// Relay lines: a message that only passes to the sender's room is declared in the table with its room rule and its
// sender, and has no handler of its own.
public static partial class ServerHandleNetLib
{
    /// <summary>Which senders a relay line serves; anyone else's message is dropped.</summary>
    internal enum RoomRule
    {
        /// <summary>A member of any room, the lobby included.</summary>
        AnyRoom,

        /// <summary>A member of a started match room; anyone else's message is dropped with one line.</summary>
        StartedMatch,

        /// <summary>A survivor still alive in a started match room; a lobby or waiting-room peer is dropped with one line.</summary>
        LivingSurvivor,
    }

    /// <summary>What a relay line does in the sender's room: the sends of the message and any step of the room's own.</summary>
    private delegate void RelaySend<T>(Room room, TransportPeer sender, T message, DeliveryMethod deliveryMethod);

    private static void Relay<T>(Dictionary<int, Server.PacketHandler> table, ClientPackets id, RoomRule rule, RelaySend<T> send, int[]? stringBounds = null)
        where T : struct, IMessageLayout<T>
        => On<T>(table, id, (fromClient, message, deliveryMethod) =>
        {
            if (RoomFor(fromClient, id, rule) is { } room)
            {
                send(room, fromClient, message, deliveryMethod);
            }

            return true;
        }, stringBounds);

    /// <summary>The sender's room when the rule lets the sender's message through.</summary>
    internal static Room? RoomFor(TransportPeer sender, ClientPackets id, RoomRule rule) => rule switch
    {
        RoomRule.StartedMatch => ItemRoomOf(sender, id),
        RoomRule.LivingSurvivor => ItemRoomOf(sender, id) is { } room && IsLivingSurvivor(room, sender.Id) ? room : null,
        _ => RoomOf(sender),
    };
}
