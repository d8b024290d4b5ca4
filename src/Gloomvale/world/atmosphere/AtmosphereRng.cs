using System.Security.Cryptography;
using Gloomvale.Engine;

/// <summary>
/// The atmosphere's own draws, apart from the game's shared source, so scare sounds and flickers never shift the
/// draws a seeded match depends on; tests seed it.
/// </summary>
public static class AtmosphereRng
{
    private static IRandomSource source = new SeededRandom(RandomNumberGenerator.GetInt32(int.MaxValue));

    public static void Seed(int seed) => source = new SeededRandom(seed);

    /// <summary>An integer in [a, b).</summary>
    public static int Range(int a, int bExclusive) => bExclusive <= a ? a : source.Next(a, bExclusive);

    /// <summary>An integer in [a, b].</summary>
    public static int RangeInclusive(int a, int b) => b < a ? a : source.Next(a, b + 1);

    /// <summary>A float in [a, b], both ends included.</summary>
    public static float Range(float a, float bInclusive) => a + (bInclusive - a) * (source.Next(0, (1 << 24) + 1) / (float)(1 << 24));
}
