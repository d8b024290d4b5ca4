using System.Collections.Concurrent;

namespace GameServer;

// Who holds each reservation, so that only the holder can place or free what it took.
public abstract partial class Room
{
    /// <summary>The peer id that took each reserved name (items, objects held up to look at or carried, sockets).</summary>
    public readonly ConcurrentDictionary<string, int> reservationHolders = new();

    /// <summary>Reserves the name for the peer; false when it is already reserved.</summary>
    public bool Reserve(string name, string occupant, int holder)
    {
        if (!unavailableItems.TryAdd(name, occupant))
        {
            return false;
        }

        reservationHolders[name] = holder;
        Indexed(name, occupant);
        return true;
    }

    /// <summary>Frees the name's reservation, whoever holds it.</summary>
    public void Release(string name)
    {
        reservationHolders.TryRemove(name, out _);
        if (unavailableItems.TryRemove(name, out string? occupant))
        {
            Unindexed(name, occupant);
        }
    }

    /// <summary>True while the name is reserved by that peer.</summary>
    public bool IsHeldBy(string name, int peerId) =>
        unavailableItems.ContainsKey(name) && reservationHolders.TryGetValue(name, out int holder) && holder == peerId;

    /// <summary>True while the name is reserved by some peer other than this one.</summary>
    public bool IsHeldByAnother(string name, int peerId) => unavailableItems.ContainsKey(name) && !IsHeldBy(name, peerId);

    /// <summary>
    /// True when the name is reserved by a survivor who has been killed: every client frees what the dead held, so
    /// it is not left taken for the rest of the match.
    /// </summary>
    public bool HolderWasKilled(string name) =>
        reservationHolders.TryGetValue(name, out int holder) && clients.TryGetValue(holder, out TransportPeer? peer) &&
        !peer.Player.isGhost && !survivorsAlive.Contains(holder);

    /// <summary>True when the name is reserved and its holder is no longer a member of this room.</summary>
    public bool HolderHasLeft(string name) =>
        unavailableItems.ContainsKey(name) && (!reservationHolders.TryGetValue(name, out int holder) || !clients.ContainsKey(holder));
}
