using Gloomvale.Engine;
using Util;

namespace GameliftClient;

// World snapshots: the states of every player, read into one reused list.
public static partial class ClientHandleNetLib
{
    /// <summary>Applies one decoded snapshot (tick, states in wire order, full form); set by the entity interpolation.</summary>
    public delegate void WorldSnapshotHandler(WorldSnapshot snapshot, bool full);

    /// <summary>Cleared and refilled by each snapshot message.</summary>
    public static readonly List<PlayerState> playerStates = new();

    /// <summary>What the game does with a snapshot; until it is set, snapshots are decoded and logged.</summary>
    public static WorldSnapshotHandler? WorldSnapshotReceived;

    public static void FullWorldState(MessageReader r) => Snapshot(r, full: true);

    public static void WorldState(MessageReader r) => Snapshot(r, full: false);

    private static void Snapshot(MessageReader r, bool full)
    {
        playerStates.Clear();
        WorldSnapshot snapshot = full ? r.GetFullWorldSnapshot(playerStates) : r.GetWorldSnapshot(playerStates);
        WorldSnapshotHandler? handler = WorldSnapshotReceived;
        if (handler is not null)
        {
            handler(snapshot, full);
            return;
        }
        PendingSnapshot(full ? "FullWorldState" : "WorldState", snapshot.tick, playerStates.Count);
    }
}
