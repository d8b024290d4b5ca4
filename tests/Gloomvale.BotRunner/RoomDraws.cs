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

    // A draw is the room server's when a caller within a few frames is its code (the few: the draw helpers between,
    // some of them inlined).
    private static bool FromRoomServer()
    {
        for (int depth = 1; depth < 8; depth++)
        {
            Type? type = new StackFrame(depth, false).GetMethod()?.DeclaringType;
            if (type is null) return false;
            if (type.Assembly == roomServer) return true;
        }
        return false;
    }
}
