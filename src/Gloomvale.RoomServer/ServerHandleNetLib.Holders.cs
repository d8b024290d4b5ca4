using System.Globalization;
using Gloomvale.Engine;

namespace GameServer;

// The holder checks: a peer places and frees only what it holds, so nobody frees another's item to solve a
// puzzle with items it lacks or to repeat a reward.
public static partial class ServerHandleNetLib
{
    /// <summary>A drop or placement: the name must be reserved by the sender.</summary>
    private static bool MayReleaseHeld(Room room, string name, TransportPeer sender, string operation)
    {
        if (room.IsHeldBy(name, sender.Id))
        {
            return true;
        }

        NotHeld(sender, operation, name);
        return false;
    }

    /// <summary>
    /// A throw, loss or cancel: refused while another peer holds the name; a name nobody holds is relayed as before
    /// (a pushed door is thrown without a reservation).
    /// </summary>
    private static bool MayRelease(Room room, string name, TransportPeer sender, string operation)
    {
        if (!room.IsHeldByAnother(name, sender.Id))
        {
            return true;
        }

        NotHeld(sender, operation, name);
        return false;
    }

    /// <summary>
    /// Freeing an item: its holder, or any member once the holder has left the room or been killed (every client
    /// frees a leaver's or a dead survivor's items). A socket's reservation is freed only by the room's own rules.
    /// </summary>
    private static bool MayMakeAvailable(Room room, string name, TransportPeer sender)
    {
        if (!room.unavailableItems.TryGetValue(name, out string? occupant))
        {
            return false;
        }

        if (occupant.Length == 0 && (room.IsHeldBy(name, sender.Id) || room.HolderHasLeft(name) || room.HolderWasKilled(name)))
        {
            return true;
        }

        NotHeld(sender, "MakeItemAvailable", name);
        return false;
    }

    private static string Peer(TransportPeer peer) => "peer " + peer.Id.ToString(CultureInfo.InvariantCulture);

    // A flood of refused releases writes a bounded log, with the peer's text escaped.
    private static void NotHeld(TransportPeer sender, string operation, string name)
        => PeerLog.Failure(sender, "holder", operation + ": " + Peer(sender) + " does not hold " + LogText.Escape(name) + "; dropped", LogLevel.Warning);
}
