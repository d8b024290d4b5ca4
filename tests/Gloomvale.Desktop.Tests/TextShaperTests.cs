namespace Gloomvale.Desktop.Tests;

public class TextShaperTests
{
    private static int[] Cps(string s)
    {
        var list = new List<int>();
        for (int i = 0; i < s.Length; i++)
        {
            list.Add(char.ConvertToUtf32(s, i));
            if (char.IsHighSurrogate(s[i])) i++;
        }
        return [.. list];
    }

    [Fact]
    public void ArabicLettersTakeTheirJoinedFormsAndLamAlefBecomesOneGlyph()
    {
        // beh-alef-beh: initial beh, final alef (alef never joins forward), isolated beh.
        int[] text = Cps("\u0628\u0627\u0628");
        TextShaper.ShapeArabic(text);
        Assert.Equal([0xFE91, 0xFE8E, 0xFE8F], text);

        // seen in the middle of a word takes the medial form.
        text = Cps("\u0628\u0633\u0645");
        TextShaper.ShapeArabic(text);
        Assert.Equal([0xFE91, 0xFEB4, 0xFEE2], text);

        // lam + alef: one ligature, the alef's place is marked removed, and a following letter starts fresh.
        text = Cps("\u0644\u0627\u0628");
        TextShaper.ShapeArabic(text);
        Assert.Equal([0xFEFB, TextShaper.Removed, 0xFE8F], text);

        // Latin text is left alone.
        text = Cps("abc");
        TextShaper.ShapeArabic(text);
        Assert.Equal(Cps("abc"), text);
    }

    [Theory]
    [InlineData("abc", false, new[] { 0, 1, 2 })]
    // A right-to-left word inside left-to-right text is reversed in place.
    [InlineData("ab \u05D0\u05D1\u05D2 c", false, new[] { 0, 1, 2, 5, 4, 3, 6, 7 })]
    // Two right-to-left words with the space between them form one run.
    [InlineData("\u05D0\u05D1 \u05D2", true, new[] { 3, 2, 1, 0 })]
    // A left-to-right word in a right-to-left line keeps its own order, placed from the right.
    [InlineData("\u05D0 ab", true, new[] { 2, 3, 1, 0 })]
    public void RightToLeftRunsAreLaidOutInVisualOrder(string text, bool rtl, int[] expected)
    {
        int[] cps = Cps(text);
        Assert.Equal(rtl, TextShaper.IsRightToLeftParagraph(cps));
        var order = new int[cps.Length];
        TextShaper.VisualOrder(cps, rtl, order);
        Assert.Equal(expected, order);
    }
}
