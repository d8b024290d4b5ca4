namespace GameServer;

// The reservation table's indexes and the departure rule. An object-to-socket index keeps a placement from scanning
// the whole table; a departing peer's held item names go with it, while sockets and kept keys stay, since every
// client still shows them placed.
public abstract partial class Room
{
    private readonly Dictionary<string, string> socketOfObject = new(StringComparer.Ordinal);
    private readonly HashSet<string> keptItems = new(StringComparer.Ordinal);
    private int itemEntries;

    /// <summary>Reserves an item name for a peer; false when the name (or a socket of that name) is already taken.</summary>
    public bool TryReserve(string name, TransportPeer holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        return Reserve(name, "", holder.Id);
    }

    /// <summary>The peer id holding a reservation, or null when the name is not reserved.</summary>
    public int? HolderOf(string name) => unavailableItems.ContainsKey(name) && reservationHolders.TryGetValue(name, out int id) ? id : null;

    /// <summary>Puts an object into a free socket for a peer; false when the socket is taken.</summary>
    public bool TryPlaceInSocket(string socket, string objectName, TransportPeer placer)
    {
        ArgumentNullException.ThrowIfNull(placer);
        return Reserve(socket, objectName, placer.Id);
    }

    /// <summary>
    /// Whether an object sits in a socket. An empty name matches any item reservation, as a scan of the table's
    /// values for "" did.
    /// </summary>
    public bool IsInASocket(string objectName) => objectName.Length == 0 ? itemEntries > 0 : socketOfObject.ContainsKey(objectName);

    /// <summary>Takes an object out of whatever socket holds it.</summary>
    public void RemoveFromSocket(string objectName)
    {
        if (objectName.Length > 0 && socketOfObject.TryGetValue(objectName, out string? socket))
        {
            Release(socket);
        }
    }

    /// <summary>A placed item its placer keeps (a key): it stays reserved when the placer leaves.</summary>
    public void KeepWithoutHolder(string name)
    {
        if (unavailableItems.ContainsKey(name))
        {
            keptItems.Add(name);
        }
    }

    /// <summary>Frees every item name a peer holds (it left the room or disconnected); sockets and kept keys stay.</summary>
    public int ReleaseHeldBy(int peerId)
    {
        List<string>? held = null;
        foreach (var (name, holder) in reservationHolders)
        {
            if (holder == peerId && unavailableItems.TryGetValue(name, out string? occupant) && occupant.Length == 0 && !keptItems.Contains(name))
            {
                (held ??= new List<string>()).Add(name);
            }
        }

        foreach (string name in held ?? [])
        {
            Release(name);
        }

        return held?.Count ?? 0;
    }

    private void Indexed(string name, string occupant)
    {
        if (occupant.Length == 0)
        {
            itemEntries++;
        }
        else
        {
            socketOfObject.TryAdd(occupant, name);
        }
    }

    private void Unindexed(string name, string occupant)
    {
        keptItems.Remove(name);
        if (occupant.Length == 0)
        {
            itemEntries--;
        }
        else if (socketOfObject.TryGetValue(occupant, out string? socket) && socket == name)
        {
            socketOfObject.Remove(occupant);
        }
    }
}
