/*
 * Keeps an image in one byte array that SetPixel, SetPixels and direct writes to rawData all
 * change in place. None of these touches version, so a batch of writes must end with Apply, whose
 * bump tells a backend to upload again. Colours are rounded to bytes on the way in, so GetPixel
 * may return a slightly different value.
 */
namespace Gloomvale.Engine;

/// <summary>An RGBA image made by the project's own code. Pixels are stored bottom row first, 4 bytes each.</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
        name = "Texture2D";
    }

    /// <summary>The RGBA bytes, bottom row first. Call <see cref="Apply"/> after writing them directly.</summary>
    public byte[] rawData => pixels;

    public static Texture2D whiteTexture { get; } = Solid(Color.white, "White");

    public static Texture2D Solid(Color c, string textureName)
    {
        var t = new Texture2D(1, 1) { name = textureName };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    public void SetPixel(int x, int y, Color c)
    {
        // The uint casts turn negatives into huge values, so one comparison per axis rejects both
        // ends; outside writes are dropped, whereas GetPixel clamps to the edge.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        // Surplus colours are ignored, and a short array leaves the remaining pixels unchanged.
        int n = Math.Min(colors.Length, width * height);
        for (int i = 0; i < n; i++) SetPixel(i % width, i / width, colors[i]);
    }

    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int i = 0; i < result.Length; i++) result[i] = GetPixel(i % width, i / width);
        return result;
    }

    public void Apply() => version++;

    /// <summary>
    /// Clamps after rounding, so 1.2 gives 306 and then 255 instead of wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
