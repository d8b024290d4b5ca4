using System.Security.Cryptography;

namespace Gloomvale.Engine;

/// <summary>Every random draw of the game goes through here; tests seed <see cref="Source"/> or replace it.</summary>
public static class Rng
{
    private static IRandomSource source = new SeededRandom(RandomNumberGenerator.GetInt32(int.MaxValue));

    public static IRandomSource Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Seed(int seed)
    {
        source = new SeededRandom(seed);
        LastSeed = seed;
        SeedVersion++;
    }

    /// <summary>The seed last given to <see cref="Seed"/>; side streams of draws follow it so a seeded run is seeded whole.</summary>
    public static int LastSeed { get; private set; }

    /// <summary>Counts the calls of <see cref="Seed"/>; 0 while the source is the unseeded one of start-up.</summary>
    public static int SeedVersion { get; private set; }

    /// <summary>An integer in [a, b).</summary>
    public static int Range(int a, int bExclusive) => source.Next(a, bExclusive);

    /// <summary>An integer in [a, b].</summary>
    public static int RangeInclusive(int a, int b)
    {
        if (b < a) return a;
        if (b == int.MaxValue) return (int)Math.Min(int.MaxValue, a + (long)(source.NextDouble() * ((long)b - a + 1)));
        return source.Next(a, b + 1);
    }

    /// <summary>A float in [a, b], both ends included.</summary>
    public static float Range(float a, float bInclusive) => a + (bInclusive - a) * UnitInclusive(source);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => UnitInclusive(source);

    private static float UnitInclusive(IRandomSource r) => r.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    public static T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(items));
        return items[source.Next(0, items.Count)];
    }

    /// <summary>Fisher-Yates with the given generator (the shared source when none is given).</summary>
    public static void Shuffle<T>(IList<T> items, IRandomSource? rng = null)
    {
        ArgumentNullException.ThrowIfNull(items);
        IRandomSource r = rng ?? source;
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = r.Next(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>A version-4 GUID drawn from the source, so seeded runs give the same GUIDs.</summary>
    public static Guid NewGuid()
    {
        Span<byte> b = stackalloc byte[16];
        for (int i = 0; i < 16; i += 2)
        {
            int v = source.Next(0, 1 << 16);
            b[i] = (byte)v;
            b[i + 1] = (byte)(v >> 8);
        }
        b[7] = (byte)((b[7] & 0x0F) | 0x40);
        b[8] = (byte)((b[8] & 0x3F) | 0x80);
        return new Guid(b);
    }

    /// <summary>An independent generator seeded from the source.</summary>
    public static IRandomSource NewGenerator() => new SeededRandom(source.Next(int.MinValue, int.MaxValue));
}
