namespace GameServer;

/// <summary>
/// A room's members by connection id, enumerated in join order. Touched only on the main thread; enumeration
/// allocates nothing, so relays to a room cost no garbage.
/// </summary>
public sealed class MemberMap
{
    private readonly Dictionary<int, TransportPeer> byId = new();
    private readonly List<TransportPeer> ordered = new();

    public int Count => ordered.Count;

    public TransportPeer this[int id]
    {
        get => byId[id];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (byId.TryGetValue(id, out var old))
            {
                ordered[ordered.IndexOf(old)] = value;
            }
            else
            {
                ordered.Add(value);
            }

            byId[id] = value;
        }
    }

    public bool ContainsKey(int id) => byId.ContainsKey(id);

    public bool TryGetValue(int id, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TransportPeer peer) => byId.TryGetValue(id, out peer);

    public bool TryRemove(int id, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TransportPeer peer)
    {
        if (!byId.Remove(id, out peer))
        {
            return false;
        }

        ordered.Remove(peer);
        return true;
    }

    public bool Remove(int id) => TryRemove(id, out _);

    public void Clear()
    {
        byId.Clear();
        ordered.Clear();
    }

    /// <summary>The member at a join position (0 is the earliest member still in the room).</summary>
    public TransportPeer At(int index) => ordered[index];

    /// <summary>A copy of the members, for loops that change the map.</summary>
    public TransportPeer[] ToArray() => ordered.ToArray();

    public List<TransportPeer>.Enumerator GetEnumerator() => ordered.GetEnumerator();
}
