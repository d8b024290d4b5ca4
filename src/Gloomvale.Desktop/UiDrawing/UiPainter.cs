using System.Numerics;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>How an image fills its rectangle when it is not drawn whole.</summary>
internal enum FillKind { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// 2-D drawing of the UI in screen pixels (top-left origin): textured rectangles, partial fills,
/// nine-slice frames, glyph runs, and nested clip rectangles through the scissor.
/// </summary>
internal sealed class UiPainter
{
    private readonly Stack<Rectangle> clips = new();
    private int screenWidth, screenHeight;

    public int DrawnQuads { get; private set; }

    public void BeginFrame(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        clips.Clear();
        DrawnQuads = 0;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Clips what follows to the rectangle, inside any clip already in force.</summary>
    public void PushClip(Rectangle r)
    {
        if (clips.Count > 0) r = Intersect(r, clips.Peek());
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek());
        else
        {
            Rlgl.DrawRenderBatchActive();
            UiBatches.Flushed();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>True when the rectangle is entirely clipped away.</summary>
    public bool IsClippedOut(Rectangle r)
    {
        if (r.X >= screenWidth || r.Y >= screenHeight || r.X + r.Width <= 0 || r.Y + r.Height <= 0) return true;
        if (clips.Count == 0) return false;
        Rectangle c = clips.Peek();
        return r.X >= c.X + c.Width || r.Y >= c.Y + c.Height || r.X + r.Width <= c.X || r.Y + r.Height <= c.Y;
    }

    private void Apply(Rectangle r)
    {
        Rlgl.DrawRenderBatchActive();
        UiBatches.Flushed();
        Rlgl.EnableScissorTest();
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        // The scissor counts from the bottom of the framebuffer.
        Rlgl.Scissor(x, screenHeight - y - h, w, h);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>A textured rectangle; <paramref name="source"/> is in texture pixels from the top left.</summary>
    public void Image(Texture2D texture, Rectangle source, Rectangle dest, Color tint)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        UiBatches.Note(texture.Id);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        DrawnQuads++;
    }

    /// <summary>
    /// A nine-slice frame: the corners keep their size (insets in texture pixels times
    /// <paramref name="pixelScale"/>), the edges stretch along, the centre both ways.
    /// </summary>
    public void Sliced(Texture2D texture, Rectangle source, float left, float bottom, float right, float top, Rectangle dest, Color tint, float pixelScale, bool fillCenter)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        float l = left * pixelScale, r = right * pixelScale, t = top * pixelScale, b = bottom * pixelScale;
        // Borders wider than the frame shrink together.
        UiBatches.Note(texture.Id);
        if (l + r > dest.Width && l + r > 0) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + b > dest.Height && t + b > 0) { float k = dest.Height / (t + b); t *= k; b *= k; }
        Span<float> sx = [source.X, source.X + left, source.X + source.Width - right, source.X + source.Width];
        Span<float> sy = [source.Y, source.Y + top, source.Y + source.Height - bottom, source.Y + source.Height];
        Span<float> dx = [dest.X, dest.X + l, dest.X + dest.Width - r, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + t, dest.Y + dest.Height - b, dest.Y + dest.Height];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (s.Width <= 0 || s.Height <= 0 || d.Width <= 0 || d.Height <= 0) continue;
                Raylib.DrawTexturePro(texture, s, d, Vector2.Zero, 0f, tint);
            }
        DrawnQuads++;
    }

    /// <summary>The image repeated at its own size (times <paramref name="pixelScale"/>) across the rectangle.</summary>
    public void Tiled(Texture2D texture, Rectangle source, Rectangle dest, Color tint, float pixelScale)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        float tw = source.Width * pixelScale, th = source.Height * pixelScale;
        // Too many tiles to be worth drawing one by one: stretch instead.
        if (tw < 1f || th < 1f || dest.Width / tw * (dest.Height / th) > 4096f) { Image(texture, source, dest, tint); return; }
        UiBatches.Note(texture.Id);
        for (float y = dest.Y; y < dest.Y + dest.Height - 0.01f; y += th)
        {
            float h = MathF.Min(th, dest.Y + dest.Height - y);
            for (float x = dest.X; x < dest.X + dest.Width - 0.01f; x += tw)
            {
                float w = MathF.Min(tw, dest.X + dest.Width - x);
                var s = new Rectangle(source.X, source.Y, source.Width * w / tw, source.Height * h / th);
                Raylib.DrawTexturePro(texture, s, new Rectangle(x, y, w, h), Vector2.Zero, 0f, tint);
            }
        }
        DrawnQuads++;
    }

    /// <summary>
    /// A partly filled image. <paramref name="origin"/> follows the toolkit: horizontal 0 left, 1 right;
    /// vertical 0 bottom, 1 top; radial 90 the corner (0 bottom-left, then clockwise); radial 180 the edge
    /// (0 bottom, 1 left, 2 top, 3 right); radial 360 the start direction (0 bottom, 1 right, 2 top, 3 left).
    /// </summary>
    public void Filled(Texture2D texture, Rectangle source, Rectangle dest, Color tint, FillKind kind, int origin, float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || tint.A == 0) return;
        if (amount >= 1f) { Image(texture, source, dest, tint); return; }
        switch (kind)
        {
            case FillKind.Horizontal:
            {
                float w = dest.Width * amount, sw = source.Width * amount;
                bool fromRight = origin == 1;
                var d = new Rectangle(fromRight ? dest.X + dest.Width - w : dest.X, dest.Y, w, dest.Height);
                var s = new Rectangle(fromRight ? source.X + source.Width - sw : source.X, source.Y, sw, source.Height);
                Image(texture, s, d, tint);
                return;
            }
            case FillKind.Vertical:
            {
                float h = dest.Height * amount, sh = source.Height * amount;
                bool fromTop = origin == 1;
                var d = new Rectangle(dest.X, fromTop ? dest.Y : dest.Y + dest.Height - h, dest.Width, h);
                var s = new Rectangle(source.X, fromTop ? source.Y : source.Y + source.Height - sh, source.Width, sh);
                Image(texture, s, d, tint);
                return;
            }
            default:
                Radial(texture, source, dest, tint, kind, origin, amount, clockwise);
                return;
        }
    }

    private void Radial(Texture2D texture, Rectangle source, Rectangle dest, Color tint, FillKind kind, int origin, float amount, bool clockwise)
    {
        // Work in the rectangle's unit square with y up: (0,0) bottom left, (1,1) top right.
        Vector2 centre;
        float startDeg, sweepDeg;
        switch (kind)
        {
            case FillKind.Radial90:
            {
                Vector2[] corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
                centre = corners[origin & 3];
                // The quarter inside the square, swept clockwise from its counter-clockwise edge.
                float inside = (origin & 3) switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                startDeg = clockwise ? inside + 90f : inside;
                sweepDeg = 90f;
                break;
            }
            case FillKind.Radial180:
            {
                Vector2[] edges = [new(0.5f, 0), new(0, 0.5f), new(0.5f, 1), new(1, 0.5f)];
                centre = edges[origin & 3];
                float inside = (origin & 3) switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                startDeg = clockwise ? inside + 180f : inside;
                sweepDeg = 180f;
                break;
            }
            default:
            {
                centre = new Vector2(0.5f, 0.5f);
                startDeg = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweepDeg = 360f;
                break;
            }
        }
        float sweep = sweepDeg * amount * (clockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0f;
        // The square's corners seen from the centre split the border into straight pieces.
        ReadOnlySpan<Vector2> squareCorners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        foreach (Vector2 c in squareCorners)
        {
            Vector2 d = c - centre;
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float rel = Wrap(clockwise ? startDeg - a : a - startDeg);
            if (rel > 0.01f && rel < MathF.Abs(sweep) - 0.01f) angles[n++] = clockwise ? -rel : rel;
        }
        angles[n++] = sweep;
        angles[..n].Sort();
        if (clockwise) angles[..n].Reverse();
        // Room for every vertex first (a full batch is drawn out), then the texture after the mode: a new mode
        // starts a draw with the default texture.
        Rlgl.CheckRenderBatchLimit(3 * n);
        UiBatches.Note(texture.Id, triangles: true);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vector2 p0 = Border(centre, startDeg + angles[i]);
            Vector2 p1 = Border(centre, startDeg + angles[i + 1]);
            Vertex(centre, texture, source, dest);
            // Counter-clockwise on screen either way; culling is off.
            Vertex(p0, texture, source, dest);
            Vertex(p1, texture, source, dest);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawnQuads++;
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Where a ray from the centre at the given angle leaves the unit square.</summary>
    private static Vector2 Border(Vector2 c, float deg)
    {
        float r = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        if (float.IsInfinity(t)) t = 0;
        Vector2 p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    private static void Vertex(Vector2 unit, Texture2D texture, Rectangle source, Rectangle dest)
    {
        float u = (source.X + source.Width * unit.X) / Math.Max(1, texture.Width);
        float v = (source.Y + source.Height * (1 - unit.Y)) / Math.Max(1, texture.Height);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(dest.X + dest.Width * unit.X, dest.Y + dest.Height * (1 - unit.Y));
    }
}
