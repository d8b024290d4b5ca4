/*
 * Turns a string into styled runs, then into measured and placed lines, and caches each stage.
 * EnsureParsed produces the plain text with its runs and alignment marks and raises parseVersion;
 * EnsureLayout and PreferredSize compare that number and their other inputs with the ones saved
 * last time and redo their work only on a difference. Both rely on BreakLines for wrapping,
 * PreferredSize through MeasureBlock. Setters start no work: it happens when a result is read.
 */
namespace Gloomvale.Engine.UI;

/// <summary>
/// A label. With <see cref="supportRichText"/> the markup tags style runs of the text; switch it off for text a player
/// wrote, so tags show as typed. Lines wrap at the rectangle's width; preferred sizes come from <see cref="TextMeasure"/>.
/// </summary>
public class Text : Graphic
{
    /// <summary>
    /// Run positions index into plain, not textValue, so both must come from the same parse. The
    /// list is refilled in place, so a caller holding Runs sees later changes.
    /// </summary>
    [NonSerialized] private readonly List<TextRun> runs = [];
    [NonSerialized] private readonly List<RichText.AlignMark> aligns = [];
    [NonSerialized] private readonly List<TextLine> lines = [];
    private string textValue = string.Empty;
    [NonSerialized] private string plain = string.Empty;
    [NonSerialized] private bool parseDirty = true;
    [NonSerialized] private int parseSize = -1;
    [NonSerialized] private FontStyle parseStyle;
    [NonSerialized] private bool parseRich;
    /// <summary>
    /// Saved inputs of the last layout. The -1 matches no parseVersion, which counts up from 0, so
    /// the first read lays out.
    /// </summary>
    [NonSerialized] private int layoutKeyParse = -1, layoutMeasurer = -1, parseVersion;
    [NonSerialized] private float layoutWidth = -1f, layoutHeight = -1f, layoutSpacing;
    [NonSerialized] private TextAnchor layoutAlign;
    [NonSerialized] private HorizontalWrapMode layoutWrap;
    [NonSerialized] private int prefParse = -1, prefMeasurer = -1;
    [NonSerialized] private float prefWidthFor = float.NaN, prefSpacing, prefW, prefH;
    [NonSerialized] private HorizontalWrapMode prefWrap;
    [NonSerialized] private VerticalWrapMode layoutVWrap;

    public string text
    {
        get => textValue;
        set
        {
            string v = value ?? string.Empty;
            if (ReferenceEquals(v, textValue) || v == textValue) return;
            textValue = v;
            parseDirty = true;
        }
    }

    public Font? font
    {
        get => fontValue;
        // A font does not alter the parse; the flag is set so that parseVersion rises and both the
        // layout and the preferred size are measured again.
        set { if (!ReferenceEquals(fontValue, value)) { fontValue = value; parseDirty = true; } }
    }

    private Font? fontValue = Font.Default;
    public int fontSize { get; set; } = 14;
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float lineSpacing { get; set; } = 1f;
    public bool supportRichText { get; set; } = true;
    public bool resizeTextForBestFit { get; set; }

    /// <summary>The visible text: markup removed when rich text is on.</summary>
    public string plainText { get { EnsureParsed(); return plain; } }

    public IReadOnlyList<TextRun> Runs { get { EnsureParsed(); return runs; } }

    /// <summary>Lines laid out in the current rectangle.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            Rect r = rectTransform?.rect ?? default;
            EnsureLayout(r.width, r.height);
            return lines;
        }
    }

    /// <summary>Width of the text on one line per hard line break.</summary>
    public float preferredWidth => MeasureBlock(plainText, runs, float.PositiveInfinity, out _);

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            float w = horizontalOverflow == HorizontalWrapMode.Wrap ? (rectTransform?.rect.width ?? float.PositiveInfinity) : float.PositiveInfinity;
            // Reading plainText refreshes runs as well, so the two match. Unlike PreferredSize,
            // this measures again on each read.
            MeasureBlock(plainText, runs, w, out float h);
            return h;
        }
    }

    /// <summary>Preferred width of another string with this label's settings.</summary>
    public float GetPreferredWidth(string s)
    {
        var r = new List<TextRun>();
        string p = RichText.Parse(s ?? string.Empty, supportRichText, fontSize, fontStyle, r, []);
        return MeasureBlock(p, r, float.PositiveInfinity, out _);
    }

    /// <summary>Preferred height of another string wrapped at <paramref name="width"/> (infinite: no wrapping).</summary>
    public float GetPreferredHeight(string s, float width = float.PositiveInfinity)
    {
        var r = new List<TextRun>();
        string p = RichText.Parse(s ?? string.Empty, supportRichText, fontSize, fontStyle, r, []);
        MeasureBlock(p, r, width, out float h);
        return h;
    }

    internal override bool ProvidesLayout => true;

    internal override Vector2 PreferredSize(float widthForHeight)
    {
        EnsureParsed();
        float w = horizontalOverflow == HorizontalWrapMode.Wrap ? widthForHeight : float.PositiveInfinity;
        // Layout asks every frame; measure again only when the text, its style or the width changed.
        if (prefParse != parseVersion || prefMeasurer != TextMeasure.Version || !(prefWidthFor == w || (float.IsPositiveInfinity(w) && float.IsPositiveInfinity(prefWidthFor))) ||
            prefSpacing != lineSpacing || prefWrap != horizontalOverflow)
        {
            prefW = MeasureBlock(plain, runs, float.PositiveInfinity, out _);
            MeasureBlock(plain, runs, w, out prefH);
            prefParse = parseVersion;
            prefMeasurer = TextMeasure.Version;
            prefWidthFor = w;
            prefSpacing = lineSpacing;
            prefWrap = horizontalOverflow;
        }
        return new Vector2(prefW, prefH);
    }

    private void EnsureParsed()
    {
        // Size, style and the rich text switch are plain properties that set no flag, so their
        // changes are found by comparing here.
        if (!parseDirty && parseSize == fontSize && parseStyle == fontStyle && parseRich == supportRichText) return;
        plain = RichText.Parse(textValue, supportRichText, fontSize, fontStyle, runs, aligns);
        parseDirty = false;
        parseSize = fontSize;
        parseStyle = fontStyle;
        parseRich = supportRichText;
        parseVersion++;
    }

    private void EnsureLayout(float width, float height)
    {
        EnsureParsed();
        if (layoutKeyParse == parseVersion && layoutMeasurer == TextMeasure.Version && layoutWidth == width &&
            layoutHeight == height && layoutAlign == alignment && layoutWrap == horizontalOverflow &&
            layoutVWrap == verticalOverflow && layoutSpacing == lineSpacing) return;
        layoutKeyParse = parseVersion;
        layoutMeasurer = TextMeasure.Version;
        layoutWidth = width;
        layoutHeight = height;
        layoutAlign = alignment;
        layoutWrap = horizontalOverflow;
        layoutVWrap = verticalOverflow;
        layoutSpacing = lineSpacing;

        lines.Clear();
        float maxWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        BreakLines(plain, runs, maxWidth, lines);

        float total = 0f;
        for (int i = 0; i < lines.Count; i++) total += lines[i].height;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0f;
            int keep = 0;
            // Keeps whole lines only: at height 40, lines of 16 reach 16, 32 and 48, so two stay.
            // The 0.01 absorbs rounding when the lines fit exactly.
            while (keep < lines.Count && used + lines[keep].height <= height + 0.01f) { used += lines[keep].height; keep++; }
            if (keep < lines.Count) lines.RemoveRange(keep, lines.Count - keep);
            total = used;
        }
        // The number holds row times 3 plus column: 5 is row 1, column 2, so the block is centred
        // vertically and lines go to the right unless a mark says otherwise. With height 40 and 32
        // used, y starts at 4.
        int a = (int)alignment;
        float vAlign = (a / 3) * 0.5f;
        float y = (height - total) * vAlign;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine l = lines[i];
            // The mark in force at the line's first character decides for the whole line, so one
            // that starts mid-line shows from the next line on.
            int h = HorizontalAlignAt(l.start, a % 3);
            float x = (width - l.width) * (h * 0.5f);
            var anchor = (TextAnchor)(a / 3 * 3 + h);
            lines[i] = l with { x = x, y = y, alignment = anchor };
            y += l.height;
        }
    }

    /// <summary>
    /// Relies on marks sorted by start: the last one at or before index wins, and a negative
    /// horizontal returns to the fallback.
    /// </summary>
    private int HorizontalAlignAt(int index, int fallback)
    {
        int h = fallback;
        for (int i = 0; i < aligns.Count; i++)
        {
            if (aligns[i].start > index) break;
            h = aligns[i].horizontal < 0 ? fallback : aligns[i].horizontal;
        }
        return h;
    }

    private float MeasureBlock(string p, List<TextRun> r, float maxWidth, out float height)
    {
        // One list serves every label on this thread, so the lines must be summed up before
        // anything else measures; a measurer that called back into here would empty it.
        var scratch = MeasureScratch;
        scratch.Clear();
        BreakLines(p, r, maxWidth, scratch);
        float w = 0f;
        height = 0f;
        for (int i = 0; i < scratch.Count; i++)
        {
            w = MathF.Max(w, scratch[i].width);
            height += scratch[i].height;
        }
        return w;
    }

    /// <summary>
    /// Filled by the property because an initialiser on a ThreadStatic field runs for one thread
    /// only.
    /// </summary>
    [ThreadStatic] private static List<TextLine>? measureScratch;
    private static List<TextLine> MeasureScratch => measureScratch ??= [];

    private void BreakLines(string p, List<TextRun> r, float maxWidth, List<TextLine> output)
    {
        if (p.Length == 0) return;
        ITextMeasurer m = TextMeasure.Current;
        Font? f = font;
        int runIndex = 0;
        int lineStart = 0;
        float lineWidth = 0f;
        float lineMaxSize = 0f;
        int lastSpace = -1;
        // Line width without and with the last space, kept so a wrap there needs no second
        // measuring.
        float widthBeforeSpace = 0f, widthThroughSpace = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            while (runIndex < r.Count - 1 && i >= r[runIndex].start + r[runIndex].length) runIndex++;
            float size = r.Count > 0 ? r[runIndex].fontSize : fontSize;
            FontStyle st = r.Count > 0 ? r[runIndex].style : fontStyle;
            char c = p[i];
            if (c == '\n')
            {
                // An empty line has seen no character, so it takes its height from the run at the
                // line break.
                output.Add(MakeLine(lineStart, i - lineStart, lineWidth, lineMaxSize > 0 ? lineMaxSize : size, m, f));
                lineStart = i + 1;
                lineWidth = 0f;
                lineMaxSize = 0f;
                lastSpace = -1;
                continue;
            }
            // A surrogate pair is measured as one character at its high half and its low half is
            // skipped here, so a wrap cannot split it.
            if (char.IsLowSurrogate(c)) continue;
            int len = char.IsHighSurrogate(c) && i + 1 < p.Length ? 2 : 1;
            float cw = m.MeasureWidth(p.AsSpan(i, len), size, st, f);
            // Each line takes at least one character, so a width narrower than a glyph still moves
            // forward.
            if (lineWidth + cw > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // For "ab cd" with characters 10 wide and a limit of 45, d would reach 50:
                    // "ab" leaves with width 20, the space is dropped, and the new line starts
                    // with 40 - 30 = 10 for c.
                    output.Add(MakeLine(lineStart, lastSpace - lineStart, widthBeforeSpace, lineMaxSize, m, f));
                    lineStart = lastSpace + 1;
                    lineWidth -= widthThroughSpace;
                }
                else
                {
                    output.Add(MakeLine(lineStart, i - lineStart, lineWidth, lineMaxSize, m, f));
                    lineStart = i;
                    lineWidth = 0f;
                }
                lineMaxSize = size;
                lastSpace = -1;
            }
            lineWidth += cw;
            lineMaxSize = MathF.Max(lineMaxSize, size);
            if (c == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = lineWidth - cw;
                widthThroughSpace = lineWidth;
            }
        }
        // Also runs after a trailing line break, so "a\n" yields two lines.
        output.Add(MakeLine(lineStart, p.Length - lineStart, lineWidth, lineMaxSize > 0 ? lineMaxSize : fontSize, m, f));
    }

    /// <summary>
    /// Position stays 0 until EnsureLayout sets it; measuring reads only width and height.
    /// </summary>
    private TextLine MakeLine(int start, int length, float width, float size, ITextMeasurer m, Font? f) =>
        new(start, length, width, m.LineHeight(size, f) * lineSpacing, alignment, 0f, 0f);
}
