namespace Util;

/// <summary>One world snapshot of the online game server.</summary>
public struct WorldSnapshot
{
    public WorldSnapshot(ushort tick, List<PlayerState> playerStates)
    {
        this.tick = tick;
        this.playerStates = playerStates;
    }

    /// <summary>The server's tick counter (55 per second, wrapping from 65535 to 0).</summary>
    public ushort tick;

    /// <summary>The caller's list, filled in wire order by the reader.</summary>
    public List<PlayerState> playerStates;
}
