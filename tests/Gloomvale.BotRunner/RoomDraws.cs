using System.Diagnostics;
using Gloomvale.Engine;

namespace Gloomvale.BotRunner;

/// <summary>
/// The host's random source: the room server's draws (the monster's seat, the item layout, its timers) come from a
/// stream of their own seeded by the host's seed, every other draw from the game's. The two share one source in the
/// game, and the frames a host runs while it waits for the others (each drawing for its lamps) depend on real time,
/// so with one stream a seed would not fix the room's draws; with two, it does.
/// </summary>
internal sealed class RoomDraws(IRandomSource game, int seed) : IRandomSource
{
    private readonly SeededRandom room = new(seed);

    public static void Install(int seed) => Rng.Source = new RoomDraws(Rng.Source, seed);

    private IRandomSource Source => FromRoomServer() ? room : game;

    public int Next(int minInclusive, int maxExclusive) => Source.Next(minInclusive, maxExclusive);

    public double NextDouble() => Source.NextDouble();

    private static readonly System.Reflection.Assembly roomServer = typeof(GameServer.ServerSettings).Assembly;

    /// <summary>How many draws were the room server's, and how many in all.</summary>
    public static (long Room, long All) Counts => Rng.Source is RoomDraws d ? (d.roomDraws, d.allDraws) : (0, 0);

    private long roomDraws, allDraws;

    // A draw is the room server's when a caller within a few frames is its code (the few: the draw helpers between,
    // some of them inlined). One capture of the stack a draw.
    private bool FromRoomServer()
    {
        allDraws++;
        var trace = new StackTrace(2, false);
        int n = Math.Min(trace.FrameCount, 6);
        for (int i = 0; i < n; i++)
        {
            if (trace.GetFrame(i)?.GetMethod()?.DeclaringType is { } type && type.Assembly == roomServer)
            {
                roomDraws++;
                return true;
            }
        }
        return false;
    }
}
