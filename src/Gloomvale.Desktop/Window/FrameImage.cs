using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>A frame read back from the window: RGBA8, top row first.</summary>
public sealed class FrameImage
{
    private readonly byte[] rgba;

    public FrameImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("size mismatch", nameof(rgba));
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) with y counted from the top.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The mean colour (0..255 per channel) of a rectangle given from the top left.</summary>
    public (float R, float G, float B) Mean(int x, int y, int width, int height)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        width = Math.Clamp(width, 1, Width - x);
        height = Math.Clamp(height, 1, Height - y);
        double r = 0, g = 0, b = 0;
        for (int yy = y; yy < y + height; yy++)
        {
            for (int xx = x; xx < x + width; xx++)
            {
                int i = (yy * Width + xx) * 4;
                r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2];
            }
        }
        double n = (double)width * height;
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Mean brightness (0..255) of a rectangle.</summary>
    public float Luma(int x, int y, int width, int height)
    {
        var (r, g, b) = Mean(x, y, width, height);
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    /// <summary>Writes the frame as a PNG file.</summary>
    public unsafe bool SavePng(string path)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }
}
