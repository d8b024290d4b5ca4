/*
 * Paints the surface textures from arithmetic, without image files, and hands them out as
 * materials. For picks the painter for a surface name, wraps its texture in a material and keeps
 * that in a static cache. The painters give Paint a colour rule to run for each pixel, and the
 * rules draw on Hash for fine grain, Smooth for broad stains and Shade to scale a colour. No
 * random generator is involved, so a surface gets the same pixels on each run.
 */
using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>
/// The school's surface textures, drawn here: brick, tiles, wood, metal, plaster, concrete, grass, fence and
/// asphalt, worn and dark so the building reads as an old school at night. One material per surface name.
/// </summary>
public static class SchoolTextures
{
    private const int Size = 128;
    /// <summary>
    /// Materials are shared: changing one changes every surface that uses it. Names match by exact
    /// case, and an unknown name is not stored.
    /// </summary>
    private static readonly Dictionary<string, Material> cache = new(StringComparer.Ordinal);

    public static Material? For(string surface)
    {
        if (cache.TryGetValue(surface, out Material? m)) return m;
        Texture2D? t = surface switch
        {
            "brick" => Brick(),
            "tiles" => Tiles(),
            "wood" => Wood(),
            "metal" => Metal(),
            "plaster" => Plaster(),
            "concrete" => Concrete(),
            "grass" => Noise(new Color(0.12f, 0.16f, 0.09f, 1f), 0.35f, 11),
            "fence" => Fence(),
            "asphalt" => Noise(new Color(0.13f, 0.13f, 0.14f, 1f), 0.25f, 5),
            _ => null,
        };
        if (t is null) return null;
        t.name = "School " + surface;
        // Mesh coordinates are metres: one texture covers two metres.
        m = new Material(MapMaterials.Shader) { color = Color.white, mainTexture = t, mainTextureScale = new Vector2(0.5f, 0.5f), name = surface };
        cache[surface] = m;
        return m;
    }

    /// <summary>
    /// Turns a grid position and seed into a repeatable value from 0 to 1, both ends included.
    /// Overflow is expected here and wraps, which is why the arithmetic is unchecked.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xffff) / 65535f;
        }
    }

    /// <summary>
    /// Blends the hashes of the four lattice corners around a pixel, with lattice points scale
    /// pixels apart. Corner indices wrap at the texture's width so the pattern repeats without a
    /// seam: with scale 16 the period is 8, and at x = 127 the right-hand corner is 8 % 8 = 0, the
    /// column that x = 0 starts from. This needs coordinates of zero or more and a scale that
    /// divides Size.
    /// </summary>
    private static float Smooth(float x, float y, int seed, float scale)
    {
        float fx = x / scale, fy = y / scale;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        int period = Math.Max(1, (int)(Size / scale));
        float a = Hash(ix % period, iy % period, seed), b = Hash((ix + 1) % period, iy % period, seed);
        float c = Hash(ix % period, (iy + 1) % period, seed), d = Hash((ix + 1) % period, (iy + 1) % period, seed);
        float u = tx * tx * (3 - 2 * tx), v = ty * ty * (3 - 2 * ty);
        return Mathf.Lerp(Mathf.Lerp(a, b, u), Mathf.Lerp(c, d, u), v);
    }

    private static Texture2D Paint(Func<int, int, Color> pixel)
    {
        var t = new Texture2D(Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    private static Texture2D Brick() => Paint((x, y) =>
    {
        const int rowH = 16, brickW = 32;
        int row = y / rowH;
        // Odd rows shift by half a brick, 16 pixels, and wrap at the edge. In row 1, x = 120 gives
        // bx = 8 and x = 0 gives bx = 16, both in brick 0, so a brick cut by the edge keeps one
        // tone.
        int bx = (x + (row % 2) * brickW / 2) % Size;
        bool mortar = y % rowH < 2 || bx % brickW < 2;
        if (mortar) return Shade(new Color(0.32f, 0.3f, 0.27f, 1f), 0.8f + 0.2f * Hash(x, y, 3));
        float tone = 0.75f + 0.25f * Hash(bx / brickW, row, 7) + 0.1f * (Smooth(x, y, 9, 8f) - 0.5f);
        return Shade(new Color(0.42f, 0.17f, 0.12f, 1f), tone);
    });

    private static Texture2D Tiles() => Paint((x, y) =>
    {
        bool grout = x % 32 < 2 || y % 32 < 2;
        if (grout) return new Color(0.2f, 0.21f, 0.2f, 1f);
        bool dark = ((x / 32) + (y / 32)) % 2 == 0;
        float dirt = 0.85f + 0.15f * Smooth(x, y, 4, 16f);
        return Shade(dark ? new Color(0.36f, 0.4f, 0.38f, 1f) : new Color(0.55f, 0.56f, 0.52f, 1f), dirt);
    });

    private static Texture2D Wood() => Paint((x, y) =>
    {
        int plank = y / 16;
        bool gap = y % 16 == 0;
        // The plank number shifts the wave and seeds its distortion, so neighbouring planks do not
        // show the same grain.
        float grain = 0.5f + 0.5f * MathF.Sin((x + plank * 37) * 0.15f + Smooth(x, y, plank, 8f) * 6f);
        float tone = gap ? 0.4f : 0.7f + 0.2f * grain + 0.1f * Hash(plank, 0, 2);
        return Shade(new Color(0.36f, 0.23f, 0.13f, 1f), tone);
    });

    private static Texture2D Metal() => Paint((x, y) =>
    {
        // A stud sits at the middle of each 16-pixel cell; squared distance below 5 makes it a dot
        // five pixels across.
        bool stud = (x % 16 - 8) * (x % 16 - 8) + (y % 16 - 8) * (y % 16 - 8) < 5;
        float rust = Smooth(x, y, 12, 16f);
        Color baseColor = rust > 0.7f ? new Color(0.2f, 0.12f, 0.08f, 1f) : new Color(0.16f, 0.17f, 0.19f, 1f);
        return Shade(baseColor, (stud ? 1.15f : 0.9f) + 0.1f * Hash(x, y, 1));
    });

    private static Texture2D Plaster() => Paint((x, y) =>
    {
        float stain = Smooth(x, y, 21, 32f);
        Color wall = y < 40 ? new Color(0.22f, 0.3f, 0.26f, 1f) : new Color(0.46f, 0.44f, 0.38f, 1f);
        // Runs after the two-colour choice because it overrides it: rows 40 to 42 become the dark
        // line between the lower and upper wall colours.
        if (y is >= 40 and < 43) wall = new Color(0.18f, 0.16f, 0.14f, 1f);
        return Shade(wall, 0.8f + 0.2f * stain + 0.05f * Hash(x, y, 8));
    });

    private static Texture2D Concrete() => Noise(new Color(0.3f, 0.3f, 0.29f, 1f), 0.3f, 17);

    /// <summary>
    /// The two weights add up to 1, so brightness stays within half of amount either side of 1: an
    /// amount of 0.35 gives factors from 0.825 to 1.175.
    /// </summary>
    private static Texture2D Noise(Color c, float amount, int seed) => Paint((x, y) =>
        Shade(c, 1f - amount * 0.5f + amount * (0.6f * Smooth(x, y, seed, 16f) + 0.4f * Hash(x, y, seed))));

    private static Texture2D Fence() => Paint((x, y) =>
    {
        bool bar = x % 16 < 3 || y % 64 < 3;
        // The gaps are painted as dark, opaque pixels, since Shade sets alpha to 1.
        return bar ? Shade(new Color(0.2f, 0.2f, 0.22f, 1f), 0.8f + 0.2f * Hash(x, y, 5)) : Shade(new Color(0.08f, 0.09f, 0.1f, 1f), 0.9f + 0.1f * Smooth(x, y, 6, 8f));
    });
}
