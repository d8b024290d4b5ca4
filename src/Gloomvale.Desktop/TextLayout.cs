/*
 * Turns a string with inline tags into positioned glyph quads ready to be drawn. Layout drives a
 * fixed sequence: Parse fills chars with one styled entry per codepoint, Shape swaps in joined
 * Arabic forms, Measure sets advances, BreakLines cuts the entries into lines, and EmitLine walks
 * each line in visual order to add quads. The steps pass data through shared fields (chars with
 * count, lines, scratchCps), so they only work in that order. A new Layout call overwrites the
 * previous results, so Quads, Width, Height and LineCount must be read before it.
 */
using System.Globalization;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>Where a block of text sits in its rectangle.</summary>
internal enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One glyph to draw, in pixels relative to the text rectangle's top left.</summary>
internal struct GlyphQuad
{
    public Texture2D Atlas;
    public Rectangle Source;
    public Rectangle Dest;
    public Color Color;
    /// <summary>
    /// Copied from the glyph; the layout itself does not act on it.
    /// </summary>
    public bool FakeBold;
}

/// <summary>
/// Lays text out with the window's fonts: the rich-text tags (b, size, color, align), word wrapping
/// (CJK breaks anywhere), Arabic joining and right-to-left runs. The buffers are reused, so laying out the
/// same kind of text every frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Line height as a multiple of the font size. The extra fifth is split evenly above and below
    /// the text, see AddLine.
    /// </summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// One entry per codepoint, not per UTF-16 char, so indices into chars do not match indices
    /// into the source string once tags, surrogate pairs or carriage returns have been read.
    /// </summary>
    private struct Styled
    {
        public int Codepoint;
        public float Size;
        public Color Color;
        public bool Bold;
        public sbyte Align; // -1 none, 0 left, 1 center, 2 right
        public float Advance;
    }

    private struct Line
    {
        public int Start, End; // [Start, End) in chars
        /// <summary>
        /// Width leaves out trailing spaces. Ascent is the distance from the line's top down to its
        /// baseline.
        /// </summary>
        public float Width, Height, Ascent;
        public sbyte Align;
    }

    private readonly Fonts fonts;
    private Styled[] chars = new Styled[256];
    private int count;
    private readonly List<Line> lines = [];
    private readonly List<GlyphQuad> quads = [];
    /// <summary>
    /// Holds the whole text in Shape, then one line at a time in EmitLine. Shape copies its result
    /// back into chars before that reuse, so nothing may rely on the contents afterwards.
    /// </summary>
    private int[] scratchCps = new int[256];
    /// <summary>
    /// Visual order of the line being emitted, as offsets from the line's start rather than indices
    /// into chars.
    /// </summary>
    private int[] order = new int[256];
    /// <summary>
    /// Each stack keeps the value an opening tag replaced, for its closing tag to restore. Parse
    /// clears them, so a tag left open does not affect the next text.
    /// </summary>
    private readonly Stack<float> sizeStack = new();
    private readonly Stack<Color> colorStack = new();
    private readonly Stack<sbyte> alignStack = new();

    public TextLayout(Fonts fonts) => this.fonts = fonts;

    /// <summary>
    /// The live list, not a copy: the next Layout clears and refills it. It is empty after a layout
    /// with emit off.
    /// </summary>
    public IReadOnlyList<GlyphQuad> Quads => quads;

    /// <summary>Width of the widest line of the last layout.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines of the last layout.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// At least 1 after a layout, because even empty text produces one line.
    /// </summary>
    public int LineCount => lines.Count;

    /// <summary>
    /// Lays out <paramref name="text"/> inside a box of <paramref name="boxWidth"/> by <paramref name="boxHeight"/>.
    /// <paramref name="wrap"/> breaks lines at the box width; glyph quads are produced when <paramref name="emit"/>.
    /// </summary>
    public void Layout(string text, float fontSize, Color color, bool bold, bool rich, bool wrap, float boxWidth, float boxHeight, TextAnchor anchor, bool emit = true)
    {
        // Shaping has to come before measuring, since a joined form has its own advance and the
        // second half of a ligature has none.
        Parse(text ?? string.Empty, fontSize, color, bold, rich);
        Shape();
        Measure();
        // With an infinite width no character can overflow, so only newlines end a line.
        BreakLines(wrap ? boxWidth : float.PositiveInfinity);
        quads.Clear();
        float total = 0, widest = 0;
        foreach (Line l in lines) { total += l.Height; widest = MathF.Max(widest, l.Width); }
        Width = widest;
        Height = total;
        // Measuring alone stops here: the size and line count are set and no quads are made.
        if (!emit) return;
        // Relies on TextAnchor being declared row by row with three columns each. MiddleRight is
        // 5, giving row 1 and column 2.
        int row = (int)anchor / 3, column = (int)anchor % 3;
        // When the text is taller than the box, y becomes negative for middle and lower rows, so
        // the overflow goes out of the top as well or instead.
        float y = row switch { 0 => 0, 1 => (boxHeight - total) / 2, _ => boxHeight - total };
        for (int li = 0; li < lines.Count; li++)
        {
            Line line = lines[li];
            // An align tag in the line overrides the anchor's column. Both use 0, 1, 2 for left,
            // center, right.
            int align = line.Align >= 0 ? line.Align : column;
            float x = align switch { 0 => 0, 1 => (boxWidth - line.Width) / 2, _ => boxWidth - line.Width };
            EmitLine(line, x, y + line.Ascent);
            y += line.Height;
        }
    }

    /// <summary>
    /// Size for the single line of a text that yields no characters, so that it still has a height.
    /// </summary>
    private float emptySize;

    private void Parse(string text, float fontSize, Color color, bool bold, bool rich)
    {
        emptySize = fontSize;
        count = 0;
        sizeStack.Clear();
        colorStack.Clear();
        alignStack.Clear();
        float size = fontSize;
        int boldDepth = bold ? 1 : 0;
        sbyte align = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                // A '<' with no '>' after it, or one whose tag ApplyTag rejects, falls through and
                // is laid out as an ordinary character, so "a < b" shows as written.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, fontSize, ref size, ref color, ref boldDepth, ref align))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            int cp = c;
            // A valid surrogate pair becomes one codepoint and the increment skips its second
            // half. An unpaired surrogate is kept as it is.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            // Dropped so that "\r\n" breaks the line once, on the newline.
            if (cp == '\r') continue;
            if (count == chars.Length) Array.Resize(ref chars, chars.Length * 2);
            chars[count++] = new Styled { Codepoint = cp, Size = size, Color = color, Bold = boldDepth > 0, Align = align };
        }
    }

    /// <summary>
    /// Returns true when the tag was understood and should vanish from the text. Each path that
    /// returns false leaves the styles and stacks untouched, because the tag is then shown
    /// literally. Names are matched exactly, in lower case and without extra spaces.
    /// </summary>
    private bool ApplyTag(ReadOnlySpan<char> tag, float baseSize, ref float size, ref Color color, ref int boldDepth, ref sbyte align)
    {
        if (tag.SequenceEqual("b")) { boldDepth++; return true; }
        // The depth starts at 1 when the whole text is bold, so a lone closing tag turns that bold
        // off. The floor of 0 keeps surplus closing tags from cancelling a later opening one.
        if (tag.SequenceEqual("/b")) { boldDepth = Math.Max(0, boldDepth - 1); return true; }
        if (tag.SequenceEqual("/size")) { size = sizeStack.Count > 0 ? sizeStack.Pop() : baseSize; return true; }
        if (tag.SequenceEqual("/color")) { if (colorStack.Count > 0) color = colorStack.Pop(); return true; }
        if (tag.SequenceEqual("/align")) { align = alignStack.Count > 0 ? alignStack.Pop() : (sbyte)-1; return true; }
        if (tag.StartsWith("size="))
        {
            ReadOnlySpan<char> v = Unquote(tag[5..]);
            // The percentage applies to the size given to Layout, not to the enclosing tag's: with
            // a base of 20, "size=50%" inside "size=40" gives 10.
            if (v.EndsWith("%") && float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct)) { sizeStack.Push(size); size = baseSize * pct / 100f; return true; }
            if (v.EndsWith("px")) v = v[..^2];
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0) { sizeStack.Push(size); size = s; return true; }
            return false;
        }
        if (tag.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out Color parsed)) return false;
            colorStack.Push(color);
            // The tag's alpha is scaled by the current one, so text laid out with a
            // half-transparent colour stays faded inside colour tags: 255 * 128 / 255 gives 128.
            color = new Color(parsed.R, parsed.G, parsed.B, (byte)(parsed.A * color.A / 255));
            return true;
        }
        if (tag.StartsWith("align="))
        {
            ReadOnlySpan<char> v = Unquote(tag[6..]);
            // -2 marks an unknown word, because -1 already means no alignment.
            sbyte a = v.SequenceEqual("left") ? (sbyte)0 : v.SequenceEqual("center") ? (sbyte)1 : v.SequenceEqual("right") ? (sbyte)2 : (sbyte)-2;
            if (a == -2) return false;
            alignStack.Push(align);
            align = a;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips quotes only when both ends carry the same one. The length check keeps a single quote
    /// character from counting as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>Reads a colour name or #RGB, #RRGGBB, #RRGGBBAA.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            ReadOnlySpan<char> hex = v[1..];
            // Eight digits just fill a uint; a longer value that overflows it fails here, and
            // other unsupported lengths fail in the switch.
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
            switch (hex.Length)
            {
                // Multiplying by 17 repeats the hex digit, so F becomes 255 and 8 becomes 136
                // (0x88).
                case 3: color = new Color((byte)(((n >> 8) & 0xF) * 17), (byte)(((n >> 4) & 0xF) * 17), (byte)((n & 0xF) * 17), (byte)255); return true;
                case 6: color = new Color((byte)(n >> 16), (byte)(n >> 8), (byte)n, (byte)255); return true;
                case 8: color = new Color((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n); return true;
                default: return false;
            }
        }
        (bool ok, Color c) = v switch
        {
            "red" => (true, new Color(255, 0, 0, 255)),
            "green" => (true, new Color(0, 128, 0, 255)),
            "blue" => (true, new Color(0, 0, 255, 255)),
            "white" => (true, new Color(255, 255, 255, 255)),
            "black" => (true, new Color(0, 0, 0, 255)),
            "yellow" => (true, new Color(255, 255, 0, 255)),
            "cyan" or "aqua" => (true, new Color(0, 255, 255, 255)),
            "magenta" or "fuchsia" => (true, new Color(255, 0, 255, 255)),
            "grey" or "gray" => (true, new Color(128, 128, 128, 255)),
            "orange" => (true, new Color(255, 165, 0, 255)),
            "purple" => (true, new Color(128, 0, 128, 255)),
            "brown" => (true, new Color(165, 42, 42, 255)),
            "lime" => (true, new Color(0, 255, 0, 255)),
            "navy" => (true, new Color(0, 0, 128, 255)),
            "maroon" => (true, new Color(128, 0, 0, 255)),
            "olive" => (true, new Color(128, 128, 0, 255)),
            "teal" => (true, new Color(0, 128, 128, 255)),
            "silver" => (true, new Color(192, 192, 192, 255)),
            "darkblue" => (true, new Color(0, 0, 160, 255)),
            "lightblue" => (true, new Color(173, 216, 230, 255)),
            _ => (false, Color.White),
        };
        color = c;
        return ok;
    }

    private void Shape()
    {
        if (scratchCps.Length < count) scratchCps = new int[chars.Length];
        for (int i = 0; i < count; i++) scratchCps[i] = chars[i].Codepoint;
        // Joining works paragraph by paragraph.
        int start = 0;
        // Runs one step past the last entry so that a final paragraph without a newline is shaped
        // too. For "ab\ncd" the spans are 0 to 2 and 3 to 5, with the newline left out.
        for (int i = 0; i <= count; i++)
        {
            if (i < count && chars[i].Codepoint != '\n') continue;
            TextShaper.ShapeArabic(scratchCps.AsSpan(start, i - start));
            start = i + 1;
        }
        // Shaping replaces codepoints in place without moving them, so each one still belongs to
        // the style at its index.
        for (int i = 0; i < count; i++) chars[i].Codepoint = scratchCps[i];
    }

    private void Measure()
    {
        for (int i = 0; i < count; i++)
        {
            ref Styled s = ref chars[i];
            if (s.Codepoint == TextShaper.Removed || s.Codepoint == '\n') { s.Advance = 0; continue; }
            int cp = s.Codepoint == '\t' ? ' ' : s.Codepoint;
            Glyph g = fonts.Get(cp, s.Bold);
            // Advances are stored for the raster size and scaled to the wanted one. A tab is
            // measured as four spaces.
            s.Advance = g.Advance * s.Size / Fonts.RasterSize * (s.Codepoint == '\t' ? 4 : 1);
        }
    }

    private static bool BreaksAnywhere(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x3000 && cp <= 0x30FF;

    private void BreakLines(float maxWidth)
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0;
        int lastBreak = -1; // index after which a break may go
        // Line width up to and including the character at lastBreak, used to work out what is
        // carried over to the next line.
        float widthAtBreak = 0;
        for (int i = 0; i < count; i++)
        {
            int cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                AddLine(lineStart, i, i + 1);
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            float adv = chars[i].Advance;
            // Spaces may hang past the edge instead of starting a new line. Requiring i to be past
            // lineStart puts at least one character on each wrapped line, even when the box is
            // narrower than a glyph.
            if (width + adv > maxWidth && i > lineStart && cp != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    // Example with advances of 10 and a limit of 50: in "abc def" the 'e'
                    // overflows, the break after the space has widthAtBreak 40, so the line takes
                    // "abc " and the next one starts with "d" at width 10.
                    AddLine(lineStart, lastBreak + 1, lastBreak + 1);
                    lineStart = lastBreak + 1;
                    width -= widthAtBreak;
                }
                else
                {
                    // No break was found in this line, so the word is split just before the
                    // character that overflows.
                    AddLine(lineStart, i, i);
                    lineStart = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += adv;
            // A break may go after a space, and on either side of a character that breaks
            // anywhere. The width has already been increased here, so widthAtBreak includes this
            // character.
            if (cp == ' ' || BreaksAnywhere(cp) || (i + 1 < count && BreaksAnywhere(chars[i + 1].Codepoint)))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
        }
        // Added unconditionally, so a text ending in a newline gets an empty last line.
        AddLine(lineStart, count, count);
    }

    private void AddLine(int start, int end, int next)
    {
        _ = next;
        float width = 0, size = 0;
        sbyte align = -1;
        // Trailing spaces take no room in alignment.
        int visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].Codepoint == ' ') visibleEnd--;
        // Trailing spaces still count towards the line's height, though not its width. The first
        // character with an alignment sets it for the whole line.
        for (int i = start; i < end; i++)
        {
            if (i < visibleEnd) width += chars[i].Advance;
            size = MathF.Max(size, chars[i].Size);
            if (align < 0) align = chars[i].Align;
        }
        // An empty line keeps the height of the text around it.
        if (size == 0 && count > 0) size = chars[Math.Clamp(start, 0, count - 1)].Size;
        if (size == 0) size = emptySize;
        // The largest size on the line sets both values, so mixed sizes share one baseline. At
        // size 20 the height is 24 and the baseline lies 2 pixels plus 20 times the ascent
        // fraction below the top.
        lines.Add(new Line { Start = start, End = end, Width = width, Height = size * LineSpacing, Ascent = size * (0.5f * (LineSpacing - 1f) + fonts.AscentFraction), Align = align });
    }

    private void EmitLine(Line line, float x, float baseline)
    {
        int n = line.End - line.Start;
        if (n <= 0) return;
        if (order.Length < n) order = new int[Math.Max(n, order.Length * 2)];
        if (scratchCps.Length < n) scratchCps = new int[Math.Max(n, chars.Length)];
        for (int i = 0; i < n; i++) scratchCps[i] = chars[line.Start + i].Codepoint;
        ReadOnlySpan<int> cps = scratchCps.AsSpan(0, n);
        // Shaped letters still count as right-to-left, since IsRightToLeft also covers the
        // presentation form ranges.
        bool rtl = TextShaper.IsRightToLeftParagraph(cps);
        // The result can be ignored: order is filled with plain logical order even when there is
        // nothing to reorder.
        TextShaper.VisualOrder(cps, rtl, order.AsSpan(0, n));
        for (int k = 0; k < n; k++)
        {
            int i = line.Start + order[k];
            Styled s = chars[i];
            int cp = s.Codepoint;
            if (cp == TextShaper.Removed || cp == '\n') continue;
            if (cp != ' ' && cp != '\t')
            {
                // Only the drawn glyph is swapped; the pen still moves by the advance measured for
                // the unmirrored character.
                if (TextShaper.IsRightToLeft(cp) || rtl) cp = TextShaper.Mirror(cp);
                Glyph g = fonts.Get(cp, s.Bold);
                if (g.HasImage)
                {
                    float scale = s.Size / Fonts.RasterSize;
                    quads.Add(new GlyphQuad
                    {
                        Atlas = g.Atlas,
                        Source = g.Source,
                        Dest = new Rectangle(x + g.OffsetX * scale, baseline + g.TopFromBaseline * scale, g.Source.Width * g.SourceScale * scale, g.Source.Height * g.SourceScale * scale),
                        Color = s.Color,
                        FakeBold = g.FakeBold,
                    });
                }
            }
            // Outside the drawing branch, so spaces, tabs and glyphs without an image also move
            // the pen.
            x += s.Advance;
        }
    }
}
