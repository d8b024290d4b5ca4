using Gloomvale.Engine;

/// <summary>
/// The perks' icons, drawn here: one 48 x 48 picture per perk id, a shape of its own in a light tone on a
/// transparent ground (the type colour is drawn behind it). Made once and kept.
/// </summary>
public static class PerkIcons
{
    public const int Size = 48;

    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    private enum Shape
    {
        Disc,
        Ring,
        Cross,
        Diamond,
        Triangle,
        Bars,
        Star,
        Eye,
    }

    /// <summary>The icon of a perk id; none for the empty-slot marker and unknown ids.</summary>
    public static Sprite? Get(string perk)
    {
        int index = Array.IndexOf(GameManager.PerkIds, perk);
        if (index <= 0) return null;
        if (cache.TryGetValue(perk, out Sprite? s) && s) return s;
        s = Draw(perk, index - 1);
        cache[perk] = s;
        return s;
    }

    /// <summary>A fresh world draws its icons anew.</summary>
    internal static void ResetStatics() => cache.Clear();

    /// <summary>The empty-slot picture: a plus.</summary>
    public static Sprite Plus()
    {
        if (cache.TryGetValue("+", out Sprite? s) && s) return s;
        var t = new Texture2D(Size, Size) { name = "PerkPlus" };
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool on = (Math.Abs(x - Size / 2) < 3 && Math.Abs(y - Size / 2) < 14) || (Math.Abs(y - Size / 2) < 3 && Math.Abs(x - Size / 2) < 14);
                t.SetPixel(x, y, on ? new Color(0.8f, 0.8f, 0.8f, 1f) : new Color(0f, 0f, 0f, 0f));
            }
        }
        t.Apply();
        s = Sprite.Create(t, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
        cache["+"] = s;
        return s;
    }

    /// <summary>Whether the pixel at (x, y) of perk number <paramref name="n"/> (0 to 30) is part of its shape.</summary>
    public static bool Inside(int n, int x, int y)
    {
        var shape = (Shape)(n % 8);
        int variant = n / 8;
        float cx = x - (Size - 1) / 2f, cy = y - (Size - 1) / 2f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        float scale = 20f - variant * 2.5f;
        bool core = shape switch
        {
            Shape.Disc => r < scale,
            Shape.Ring => r < scale && r > scale - 6f,
            Shape.Cross => (MathF.Abs(cx) < 4f || MathF.Abs(cy) < 4f) && r < scale + 2f,
            Shape.Diamond => MathF.Abs(cx) + MathF.Abs(cy) < scale + 2f,
            Shape.Triangle => cy > -scale && cy < scale * 0.8f && MathF.Abs(cx) < (cy + scale) * 0.6f,
            Shape.Bars => MathF.Abs(cy) < scale && ((int)(cx + Size) / 6) % 2 == 0 && MathF.Abs(cx) < scale,
            Shape.Star => r < scale && (r < scale * 0.45f || MathF.Abs(MathF.Sin(MathF.Atan2(cy, cx) * 2.5f)) > 0.8f),
            _ => MathF.Abs(cy) < scale * 0.5f * MathF.Sqrt(MathF.Max(0f, 1f - cx * cx / (scale * scale))) && !(r < 5f && r > 2.5f),
        };
        // A mark of its own per variant keeps shapes of one kind apart: a dot in a corner.
        bool mark = variant > 0 && MathF.Abs(cx - 18f) < 2.5f * variant && MathF.Abs(cy - 18f) < 2.5f;
        return core || mark;
    }

    // A light tone that runs round the colour wheel with h.
    private static float Tone(float h) => 0.65f + 0.35f * MathF.Cos(h * MathF.Tau);

    private static Sprite Draw(string perk, int n)
    {
        var t = new Texture2D(Size, Size) { name = "Perk_" + perk };
        float hue = (n * 0.161f) % 1f;
        var ink = new Color(Tone(hue), Tone(hue + 1f / 3f), Tone(hue + 2f / 3f), 1f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++) t.SetPixel(x, y, Inside(n, x, y) ? ink : new Color(0f, 0f, 0f, 0f));
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }
}
