using Gloomvale.Engine;

namespace GameServer;

/// <summary>The room server's draws: independent uniform whole numbers, both ends included.</summary>
internal static class ServerRandom
{
    /// <summary>A draw from a to b, both included.</summary>
    public static int Range(int a, int b)
    {
        if (b < a)
        {
            (a, b) = (b, a);
        }

        return Rng.Source.Next(a, b + 1);
    }

    /// <summary>
    /// Fills <paramref name="into"/> entry by entry with draws from a to b, redrawing a value that an earlier entry
    /// (or <paramref name="exclude"/>) holds.
    /// </summary>
    public static void DistinctPick(int[] into, int a, int b, int[]? exclude = null)
    {
        for (int i = 0; i < into.Length; i++)
        {
            int value;
            do
            {
                value = Range(a, b);
            }
            while (Array.IndexOf(into, value, 0, i) >= 0 || (exclude is not null && Array.IndexOf(exclude, value) >= 0));

            into[i] = value;
        }
    }

    /// <summary>The first 12 characters of a new GUID's standard text (8 hex digits, a hyphen, 3 hex digits).</summary>
    public static string GuidPrefix() => Rng.NewGuid().ToString("D")[..12];
}
