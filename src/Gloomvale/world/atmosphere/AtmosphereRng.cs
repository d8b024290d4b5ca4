using System.Security.Cryptography;
using Gloomvale.Engine;

/// <summary>
/// The atmosphere's own draws, apart from the game's shared source, so scare sounds and flickers never shift the
/// draws a seeded match depends on. Unseeded in the game; once the game's source is seeded (a test, a bot run) this
/// one follows from that seed, so door scares come at the same moments in every run of it; a test may seed it apart.
/// </summary>
public static class AtmosphereRng
{
    private static IRandomSource source = new SeededRandom(RandomNumberGenerator.GetInt32(int.MaxValue));
    private static int followedVersion;

    public static void Seed(int seed)
    {
        source = new SeededRandom(seed);
        followedVersion = Rng.SeedVersion;
    }

    private static IRandomSource Source
    {
        get
        {
            if (followedVersion != Rng.SeedVersion)
            {
                followedVersion = Rng.SeedVersion;
                // Its own stream, not a copy of the game's draws.
                source = new SeededRandom(unchecked(Rng.LastSeed * 747796405 + 0x2545F491));
            }
            return source;
        }
    }

    /// <summary>An integer in [a, b).</summary>
    public static int Range(int a, int bExclusive) => bExclusive <= a ? a : Source.Next(a, bExclusive);

    /// <summary>An integer in [a, b].</summary>
    public static int RangeInclusive(int a, int b) => b < a ? a : Source.Next(a, b + 1);

    /// <summary>A float in [a, b], both ends included.</summary>
    public static float Range(float a, float bInclusive) => a + (bInclusive - a) * (Source.Next(0, (1 << 24) + 1) / (float)(1 << 24));
}
