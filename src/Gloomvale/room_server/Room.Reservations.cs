namespace GameServer;

// The reservation table (unavailableItems) through one door: an item name reserved by a picking, inspecting or
// inventory peer (value ""), or a socket holding an object (value: the object). Each item reservation records its
// holder, so a departing peer's reservations go with it; the object-to-socket index keeps a placement from
// scanning the whole table.
public abstract partial class Room
{
    private readonly Dictionary<string, int> holders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> socketOfObject = new(StringComparer.Ordinal);
    private int itemEntries;

    /// <summary>Reserves an item name for a peer; false when the name (or a socket of that name) is already taken.</summary>
    public bool TryReserve(string name, TransportPeer holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!unavailableItems.TryAdd(name, ""))
        {
            return false;
        }

        holders[name] = holder.Id;
        itemEntries++;
        return true;
    }

    /// <summary>The peer id holding an item reservation, or null when the name is not reserved as an item.</summary>
    public int? HolderOf(string name) => holders.TryGetValue(name, out int id) ? id : null;

    /// <summary>Frees a name: an item reservation or a socket entry.</summary>
    public void Release(string name)
    {
        if (!unavailableItems.TryRemove(name, out string? content))
        {
            return;
        }

        holders.Remove(name);
        if (content.Length == 0)
        {
            itemEntries--;
        }
        else if (socketOfObject.TryGetValue(content, out string? socket) && socket == name)
        {
            socketOfObject.Remove(content);
        }
    }

    /// <summary>Puts an object into a free socket; false when the socket is taken.</summary>
    public bool TryPlaceInSocket(string socket, string objectName)
    {
        if (!unavailableItems.TryAdd(socket, objectName))
        {
            return false;
        }

        socketOfObject.TryAdd(objectName, socket);
        return true;
    }

    /// <summary>
    /// Whether an object sits in a socket. An empty name matches any item reservation, as a scan of the table's
    /// values for "" did.
    /// </summary>
    public bool IsInASocket(string objectName) => objectName.Length == 0 ? itemEntries > 0 : socketOfObject.ContainsKey(objectName);

    /// <summary>A placed item the placer keeps (a key): it stays reserved, but no longer as anyone's held item.</summary>
    public void KeepWithoutHolder(string name) => holders.Remove(name);

    /// <summary>Takes an object out of whatever socket holds it.</summary>
    public void RemoveFromSocket(string objectName)
    {
        if (objectName.Length > 0 && socketOfObject.TryGetValue(objectName, out string? socket))
        {
            Release(socket);
        }
    }

    /// <summary>Frees every item name a peer holds (it left the room or disconnected); sockets and kept keys stay.</summary>
    public int ReleaseHeldBy(int peerId)
    {
        List<string>? held = null;
        foreach (var (name, holder) in holders)
        {
            if (holder == peerId)
            {
                (held ??= new List<string>()).Add(name);
            }
        }

        if (held is null)
        {
            return 0;
        }

        foreach (string name in held)
        {
            Release(name);
        }

        return held.Count;
    }
}
