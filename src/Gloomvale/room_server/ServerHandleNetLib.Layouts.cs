/*
 * Guards the room server's handlers against short messages by measuring a message before its
 * handler reads anything. CreateTable takes the bare table from Handlers and, for each id in
 * layouts, swaps the entry for a wrapper built by Checked. When such a message arrives, the
 * wrapper runs Holds over the unread bytes; the handler runs only if its fields fit, otherwise the
 * message is logged and dropped. An id without a layout keeps its bare handler. The letters of a
 * layout must follow the order and types of the handler's reads, so the two have to change
 * together.
 */
using System.Buffers.Binary;
using System.Globalization;
using Gloomvale.Engine;

namespace GameServer;

// A message shorter than its fields is dropped before its handler runs: read on, its missing fields would come out
// as defaults, and a default victim id 0, panel "" or statue position (0, 0, 0) would act on the match.
public static partial class ServerHandleNetLib
{
    // The fields each client message carries: 'b' bool, 'i' int32 or float, '2' two-component vector, 'v' vector,
    // 'q' quaternion, 's' string, 'a' int32 array. Messages without fields, and the voice block, are not listed.
    private static readonly (ClientPackets Id, string Fields)[] layouts =
    [
        (ClientPackets.playerMovement, "vqiii"),
        (ClientPackets.sendText, "s"),
        (ClientPackets.importantMessage, "s"),
        (ClientPackets.crawlerMovement, "vqiii"),
        (ClientPackets.friendlyGhostMovement, "vq"),
        (ClientPackets.itemInteract, "s"),
        (ClientPackets.itemOpenInside, "s"),
        (ClientPackets.itemOpenOutside, "s"),
        (ClientPackets.itemClose, "s"),
        (ClientPackets.makeItemAvailable, "s"),
        (ClientPackets.interactRotateObject, "sq"),
        (ClientPackets.objectPicked, "s"),
        (ClientPackets.objectLost, "s"),
        (ClientPackets.objectThrown, "s"),
        (ClientPackets.inspectObject, "s"),
        (ClientPackets.cancelInspectingObject, "s"),
        (ClientPackets.updateObjectPosition, "sv"),
        (ClientPackets.inventoryObjectPicked, "s"),
        (ClientPackets.inventoryObjectDropped, "s"),
        (ClientPackets.inventoryObjectPlaced, "issb"),
        (ClientPackets.inventoryItemSelected, "s"),
        (ClientPackets.startPhoneRinging, "s"),
        (ClientPackets.stopPhoneRinging, "s"),
        (ClientPackets.executeTrap, "s"),
        (ClientPackets.removingBearTrap, "s"),
        (ClientPackets.bearTrapRemoved, "s"),
        (ClientPackets.bearTrapCaptured, "s"),
        (ClientPackets.aiSpawnBearTrap, "vq"),
        (ClientPackets.playerSpawnBearTrap, "vq"),
        (ClientPackets.killedByPlayer, "iv"),
        (ClientPackets.confirmationKill, "i"),
        (ClientPackets.calculateAIDest, "i22v"),
        (ClientPackets.calculateTrapDest, "vv"),
        (ClientPackets.aiNewPosition, "v"),
        (ClientPackets.playerAlone, "b"),
        (ClientPackets.chaseDestination, "v"),
        (ClientPackets.objectiveUpdated, "s"),
        (ClientPackets.electricPanelFixed, "s"),
        (ClientPackets.itemPlaced, "s"),
        (ClientPackets.moveStatue, "vv"),
        (ClientPackets.onSightInfo, "bb"),
        (ClientPackets.flashlightOff, "b"),
        (ClientPackets.flashlightOn, "b"),
        (ClientPackets.fuseCombinationChanged, "sa"),
        (ClientPackets.perkUsed, "siiibi"),
    ];

    internal static Dictionary<int, Server.PacketHandler> CreateTable()
    {
        var table = Handlers();
        foreach (var (id, fields) in layouts)
        {
            // The lookup on the right throws KeyNotFoundException when a layout names an id that
            // Handlers does not register, so such a mismatch shows as soon as the table is built.
            table[(int)id] = Checked((int)id, fields, table[(int)id]);
        }

        return table;
    }

    private static Server.PacketHandler Checked(int id, string fields, Server.PacketHandler handler) => (fromClient, packet, deliveryMethod) =>
    {
        if (Holds(packet.Remaining, fields))
        {
            return handler(fromClient, packet, deliveryMethod);
        }

        // A dropped message also returns true, the same value the handlers give, so the caller
        // cannot tell the two apart by the result.
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Message {0} from {1} is shorter than its fields; dropped", id, fromClient.Id));
        return true;
    };

    /// <summary>Whether <paramref name="data"/> holds every field of <paramref name="fields"/> in full.</summary>
    internal static bool Holds(ReadOnlySpan<byte> data, string fields)
    {
        // Offset of the first byte not yet accounted for. It grows only after a check that the
        // bytes are there, so it never passes data.Length; bytes left over after the last field
        // are accepted.
        int at = 0;
        foreach (char field in fields)
        {
            int size;
            switch (field)
            {
                case 's':
                    if (data.Length - at < 4)
                    {
                        return false;
                    }

                    // A string is a four-byte little-endian length followed by that many bytes,
                    // and a negative length counts as zero. For example, "sv" with a string length
                    // of 5 needs 4 + 5 + 12 = 21 bytes.
                    size = Math.Max(BinaryPrimitives.ReadInt32LittleEndian(data[at..]), 0);
                    at += 4;
                    break;
                case 'a':
                    if (data.Length - at < 2)
                    {
                        return false;
                    }

                    // The count is unsigned 16-bit, so the size is at most 65535 * 4 = 262140 and
                    // cannot overflow.
                    size = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]) * 4;
                    at += 2;
                    break;
                case 'b':
                    size = 1;
                    break;
                case 'i':
                    size = 4;
                    break;
                case '2':
                    size = 8;
                    break;
                case 'v':
                    size = 12;
                    break;
                default:
                    // This is the quaternion, 'q'. A new letter needs a case of its own, or it is
                    // counted as 16 bytes here.
                    size = 16;
                    break;
            }

            // Compared by subtraction because a claimed string length can be near int.MaxValue,
            // where at + size would wrap to a negative number and pass.
            if (data.Length - at < size)
            {
                return false;
            }

            at += size;
        }

        return true;
    }
}
