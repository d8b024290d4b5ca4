namespace Gloomvale.Desktop.Tests;

/// <summary>A frame read back as 16 x 9 tiles of luma: a drawn frame has some light and its tiles differ.</summary>
internal static class FrameTiles
{
    private const int Columns = 16, Rows = 9;

    public static (float Mean, float Spread) LumaSpread(FrameImage f)
    {
        var tiles = new List<float>(Columns * Rows);
        int tw = f.Width / Columns, th = f.Height / Rows;
        for (int ty = 0; ty < Rows; ty++)
            for (int tx = 0; tx < Columns; tx++) tiles.Add(f.Luma(tx * tw, ty * th, tw, th));
        float mean = tiles.Average();
        return (mean, MathF.Sqrt(tiles.Average(t => (t - mean) * (t - mean))));
    }

    /// <summary>The mean difference of two frames' tiles.</summary>
    public static float Difference(FrameImage a, FrameImage b)
    {
        float sum = 0f;
        int tw = a.Width / Columns, th = a.Height / Rows;
        for (int ty = 0; ty < Rows; ty++)
            for (int tx = 0; tx < Columns; tx++) sum += MathF.Abs(a.Luma(tx * tw, ty * th, tw, th) - b.Luma(tx * tw, ty * th, tw, th));
        return sum / (Columns * Rows);
    }
}
