using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public TextTests() => canvas = Canvas();

    public void Dispose() => host.Dispose();

    private Text Label(float w, float h, string text, int size = 10)
    {
        Text t = Rect(canvas, "Label", 0f, 0f, w, h).With<Text>();
        t.fontSize = size;
        t.text = text;
        return t;
    }

    /// <summary>
    /// A tag is removed only if it is complete and its name and value are understood; otherwise it
    /// stays in the text, together with its closing tag.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("<size=30>big</size>", "big")]
    [InlineData("<color=red>r</color><color=#00FF00>g</color>", "rg")]
    [InlineData("<align=right>right</align>", "right")]
    [InlineData("a <unknown>tag</unknown> b", "a <unknown>tag</unknown> b")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("unclosed <b", "unclosed <b")]
    [InlineData("stray </b> close", "stray </b> close")]
    public void MarkupTagsStyleTheTextAndOthersStayLiteral(string marked, string visible)
    {
        Assert.Equal(visible, Label(500f, 50f, marked).plainText);
    }

    [Fact]
    public void RunsCarryBoldSizeAndColour()
    {
        Text t = Label(500f, 50f, "a<b>b<size=20><color=#FF0000>c</color></size></b>d");

        // Start and length index the text without tags, abcd. The c inherits bold from the outer
        // tag and takes size and colour from the inner ones, and d returns to the label's
        // settings. A null colour means no tag set one.
        Assert.Equal(
        [
            new TextRun(0, 1, null, 10f, FontStyle.Normal),
            new TextRun(1, 1, null, 10f, FontStyle.Bold),
            new TextRun(2, 1, new Color(1f, 0f, 0f, 1f), 20f, FontStyle.Bold),
            new TextRun(3, 1, null, 10f, FontStyle.Normal),
        ], t.Runs);
    }

    [Fact]
    public void MarkupOffShowsTagsAsTyped()
    {
        Text t = Label(500f, 50f, "<b>hi</b>");
        t.supportRichText = false;

        Assert.Equal("<b>hi</b>", t.plainText);
        // The tags now count as text: nine characters at 5 each.
        Assert.Equal(45f, t.preferredWidth);
    }

    [Fact]
    public void WrapsAtWordsAndBreaksLongWords()
    {
        // 5 units per character at size 10: 50 wide holds 10 characters.
        Text t = Label(50f, 100f, "one two three abcdefghijklmno");

        // The space at a break belongs to neither line, and the 15-letter word starts on a fresh
        // line before it is cut after 10.
        Assert.Equal(["one two", "three", "abcdefghij", "klmno"],
            t.Lines.Select(l => t.plainText.Substring(l.start, l.length)));
        Assert.Equal(48f, t.preferredHeight, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 44f)]
    [InlineData(TextAnchor.LowerRight, 80f, 88f)]
    public void AlignmentOffsetsTheLineInsideTheRect(TextAnchor anchor, float x, float y)
    {
        // The line measures 20 by 12, leaving 80 and 88 free; the centre takes half, 40 and 44. y
        // counts down from the top.
        Text t = Label(100f, 100f, "abcd");
        t.alignment = anchor;

        TextLine line = Assert.Single(t.Lines);
        Assert.Equal((x, y), (line.x, line.y));
    }

    [Fact]
    public void AlignTagOverridesTheHorizontalAlignmentOfItsLines()
    {
        Text t = Label(100f, 100f, "left\n<align=right>right</align>");

        // The word right is 25 wide, so its line starts at 100 - 25 = 75.
        Assert.Equal([0f, 75f], t.Lines.Select(l => l.x));
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFit()
    {
        Text t = Label(100f, 30f, "a\nb\nc");

        // Two lines take 24 of the 30 units; a third would need 36.
        Assert.Equal(2, t.Lines.Count);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.Lines.Count);
    }

    [Fact]
    public void AMeasurerInstalledLaterRelaysOutEveryText()
    {
        Text t = Label(1000f, 50f, "abc");
        Assert.Equal(15f, t.preferredWidth);

        // Nothing on the text itself changes, so swapping the static measurer must be enough to
        // renew its sizes: 3 * 10 * 2 = 60.
        TextMeasure.Current = new DoubleWidth();
        Assert.Equal(60f, t.preferredWidth);
        Assert.Equal(60f, t.Lines[0].width);
    }

    [Fact]
    public void GivenStringsAreMeasuredWithTheLabelsSettings()
    {
        Text t = Label(1000f, 50f, "", size: 20);

        Assert.Equal(50f, t.GetPreferredWidth("<b>abcde</b>"));
        // At size 20 a width of 30 holds three characters, so abcdef needs two lines of 24.
        Assert.Equal(48f, t.GetPreferredHeight("abcdef", 30f));
    }

    private sealed class DoubleWidth : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, Font? font) => text.Length * fontSize * 2f;
        public float LineHeight(float fontSize, Font? font) => fontSize;
    }
}
