/*
 * Draws laid-out text glyph by glyph and finds the pixel x of a caret and a selection anchor on
 * the way. For each line, Draw calls Fill to copy codepoints and run styles into parallel arrays,
 * lets TextShaper shape them and work out the visual order, sums the shaped width, then walks that
 * order, moving a pen and passing glyphs to Quad. The arrays are fields reused for every line and
 * call, so one painter can't run two draws at once.
 */
using Gloomvale.Engine.UI;
using Raylib_cs;
using Num = System.Numerics;

namespace Gloomvale.Desktop;

/// <summary>
/// Draws a UI text from the model's own line layout (so what is drawn matches what was measured and hit):
/// each line's runs with their size, colour and weight, Arabic letters joined and right-to-left runs in
/// visual order, aligned again on the shaped width.
/// </summary>
internal sealed class TextPainter
{
    private readonly Fonts fonts;
    private readonly FontMeasurer measurer;
    /// <summary>
    /// This and the arrays below share one slot index, except order, and grow together in Fill.
    /// Just the first n slots belong to the current line; the rest are left over from earlier ones.
    /// </summary>
    private int[] cps = new int[128];
    /// <summary>
    /// order[k] is the slot drawn at the k-th place from the left.
    /// </summary>
    private int[] order = new int[128];
    private float[] sizes = new float[128];
    private Color[] colors = new Color[128];
    private bool[] bolds = new bool[128];
    private bool[] italics = new bool[128];
    /// <summary>
    /// Where each slot's character sits in the plain text. Slots and text positions drift apart
    /// because line breaks and low surrogates get no slot.
    /// </summary>
    private int[] plainIndex = new int[128];

    public TextPainter(Fonts fonts, FontMeasurer measurer)
    {
        this.fonts = fonts;
        this.measurer = measurer;
    }

    /// <summary>
    /// Draws <paramref name="text"/> whose rectangle's top-left is at <paramref name="origin"/> (screen pixels,
    /// y down), <paramref name="unit"/> pixels per UI unit. Returns the x (pixels) of the caret index when asked.
    /// </summary>
    public float Draw(Text text, Num.Vector2 origin, float unit, Color tint, float clipBottom, int caretIndex = -1) =>
        Draw(text, origin, unit, tint, clipBottom, caretIndex, -1, out _);

    /// <summary>
    /// As above, and also the x of <paramref name="anchorIndex"/> (the other end of a selection) when it lies
    /// on the caret's line, else NaN.
    /// </summary>
    public float Draw(Text text, Num.Vector2 origin, float unit, Color tint, float clipBottom, int caretIndex, int anchorIndex, out float anchorX)
    {
        anchorX = float.NaN;
        int caretLine = -1, anchorLine = -1;
        string plain = text.plainText;
        IReadOnlyList<TextRun> runs = text.Runs;
        IReadOnlyList<TextLine> lines = text.Lines;
        // NaN stands for "not found yet", so the first match is kept.
        float caretX = float.NaN;
        for (int li = 0; li < lines.Count; li++)
        {
            TextLine line = lines[li];
            float top = origin.Y + line.y * unit;
            // Stops instead of skipping, which relies on the lines running from top to bottom.
            if (top > clipBottom) break;
            int n = Fill(plain, runs, line.start, line.length, text, tint);
            // Shaping comes before measuring and ordering, because both must see the codepoints
            // that will be drawn.
            TextShaper.ShapeArabic(cps.AsSpan(0, n));
            bool rtl = TextShaper.IsRightToLeftParagraph(cps.AsSpan(0, n));
            TextShaper.VisualOrder(cps.AsSpan(0, n), rtl, order.AsSpan(0, n));
            float width = 0f, maxSize = 0f;
            for (int i = 0; i < n; i++)
            {
                maxSize = MathF.Max(maxSize, sizes[i]);
                // Advances are at raster size, so an advance of 24 at font size 16 adds 24 * 16 /
                // 48 = 8 UI units.
                if (cps[i] != TextShaper.Removed) width += measurer.Advance(cps[i], bolds[i]) * sizes[i] / Fonts.RasterSize;
            }
            // A line with no slots still needs a height to place its baseline.
            if (maxSize <= 0f) maxSize = text.fontSize;
            // Used as a number of half-shifts: if the layout's width is 100 and the shaped width
            // 90, then 0, 1 and 2 move the line by 0, 5 and 10 units, keeping its left edge,
            // centre or right edge in place.
            int h = (int)line.alignment % 3;
            float x = origin.X + (line.x + (line.width - width) * h * 0.5f) * unit;
            float lineHeightPx = line.height * unit;
            // Centres a box of 1.2 times the largest size in the line, then goes down by half the
            // extra leading plus the ascent. With size 20, unit 1, line height 24 and ascent 0.8
            // the baseline is 20 * (0.1 + 0.8) = 18 below the top. Smaller runs share this
            // baseline.
            float baseline = top + (lineHeightPx - maxSize * FontMeasurer.LineHeightRatio * unit) * 0.5f
                + maxSize * unit * (0.5f * (FontMeasurer.LineHeightRatio - 1f) + fonts.AscentFraction);
            for (int k = 0; k < n; k++)
            {
                int i = order[k];
                int cp = cps[i];
                // Tested before removed slots are skipped, so a caret at a character that shaping
                // dropped still gets a position.
                if (caretIndex >= 0 && plainIndex[i] == caretIndex && float.IsNaN(caretX)) { caretX = x; caretLine = li; }
                if (anchorIndex >= 0 && plainIndex[i] == anchorIndex && float.IsNaN(anchorX)) { anchorX = x; anchorLine = li; }
                if (cp == TextShaper.Removed) continue;
                float scale = sizes[i] * unit / Fonts.RasterSize;
                // Mirroring changes just the glyph looked up; the pen below still advances by
                // cps[i], matching the width summed earlier.
                if (rtl || TextShaper.IsRightToLeft(cp)) cp = TextShaper.Mirror(cp);
                Glyph g = fonts.Get(cp == '\t' ? ' ' : cp, bolds[i]);
                if (g.HasImage && colors[i].A > 0)
                {
                    var dest = new Rectangle(x + g.OffsetX * scale, baseline + g.TopFromBaseline * scale, g.Source.Width * g.SourceScale * scale, g.Source.Height * g.SourceScale * scale);
                    float slant = italics[i] ? 0.2f : 0f;
                    Quad(g, dest, colors[i], slant, baseline);
                    // Fakes bold with a second copy shifted right by 1/28 of the pixel size, but
                    // at least 0.6: 2 pixels at 56, 0.6 at 14.
                    if (g.FakeBold) Quad(g, dest with { X = dest.X + MathF.Max(0.6f, sizes[i] * unit / 28f) }, colors[i], slant, baseline);
                }
                x += measurer.Advance(cps[i], bolds[i]) * scale;
            }
            // The index after the last character has no slot, so it takes the pen's final
            // position. An index that also starts the next line stays on this one.
            if (caretIndex >= 0 && float.IsNaN(caretX) && caretIndex == line.start + line.length) { caretX = x; caretLine = li; }
            if (anchorIndex >= 0 && float.IsNaN(anchorX) && anchorIndex == line.start + line.length) { anchorX = x; anchorLine = li; }
        }
        // No line drawn held the caret, for instance because the text has no lines, so it falls
        // back to the left edge.
        if (caretIndex >= 0 && float.IsNaN(caretX)) { caretX = origin.X; caretLine = 0; }
        if (anchorIndex >= 0 && float.IsNaN(anchorX) && anchorIndex == 0) { anchorX = origin.X; anchorLine = 0; }
        if (anchorLine != caretLine) anchorX = float.NaN;
        return caretX;
    }

    /// <summary>One glyph quad; a slant leans it right above the baseline (italic from an upright face).</summary>
    private static void Quad(Glyph g, Rectangle dest, Color color, float slant, float baseline)
    {
        UiBatches.Note(g.Atlas.Id);
        if (slant == 0f)
        {
            Raylib.DrawTexturePro(g.Atlas, g.Source, dest, Num.Vector2.Zero, 0f, color);
            return;
        }
        float tw = g.Atlas.Width, th = g.Atlas.Height;
        float u0 = g.Source.X / tw, u1 = (g.Source.X + g.Source.Width) / tw, v0 = g.Source.Y / th, v1 = (g.Source.Y + g.Source.Height) / th;
        // The shift is the height above the baseline times the slant: an edge 30 pixels above
        // moves 6 right at 0.2, and one 5 below moves 1 left.
        float topShift = (baseline - dest.Y) * slant, bottomShift = (baseline - dest.Y - dest.Height) * slant;
        // Makes room for all four vertices first, since a batch flush must not fall in the middle
        // of a quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(g.Atlas.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Corners go top left, bottom left, bottom right, top right; reversing this winding would
        // let back-face culling drop the quad.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dest.X + topShift, dest.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dest.X + bottomShift, dest.Y + dest.Height);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dest.X + dest.Width + bottomShift, dest.Y + dest.Height);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dest.X + dest.Width + topShift, dest.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Loads one line into the slot arrays and returns the number of slots, which can be less than
    /// length.
    /// </summary>
    private int Fill(string plain, IReadOnlyList<TextRun> runs, int start, int length, Text text, Color tint)
    {
        if (cps.Length < length)
        {
            // At least doubles, so that growing line lengths don't cause a resize each time.
            int size = Math.Max(length, cps.Length * 2);
            Array.Resize(ref cps, size);
            Array.Resize(ref order, size);
            Array.Resize(ref sizes, size);
            Array.Resize(ref colors, size);
            Array.Resize(ref bolds, size);
            Array.Resize(ref italics, size);
            Array.Resize(ref plainIndex, size);
        }
        int n = 0;
        // Moves forward only, as i does, so the runs must be in text order. Characters past the
        // last run keep its style.
        int run = 0;
        for (int i = start; i < start + length && i < plain.Length; i++)
        {
            char c = plain[i];
            // A surrogate pair becomes one slot, made at its high half and carrying that half's
            // index.
            if (c == '\n' || c == '\r' || char.IsLowSurrogate(c)) continue;
            int cp = char.IsHighSurrogate(c) && i + 1 < plain.Length ? char.ConvertToUtf32(c, plain[i + 1]) : c;
            while (run < runs.Count - 1 && i >= runs[run].start + runs[run].length) run++;
            TextRun r = runs.Count > 0 ? runs[run] : new TextRun(0, plain.Length, null, text.fontSize, text.fontStyle);
            cps[n] = cp;
            sizes[n] = r.fontSize;
            bolds[n] = (r.style & FontStyle.Bold) != 0;
            italics[n] = (r.style & FontStyle.Italic) != 0;
            plainIndex[n] = i;
            if (r.color is { } rc)
            {
                Color own = SceneRenderer.ToRl(rc, opaque: false);
                // A run's own colour replaces the tint's, but the alphas multiply so fading still
                // works: 128 with a tint alpha of 128 gives 64.
                colors[n] = new Color(own.R, own.G, own.B, (byte)(own.A * tint.A / 255));
            }
            else colors[n] = tint;
            n++;
        }
        return n;
    }
}
