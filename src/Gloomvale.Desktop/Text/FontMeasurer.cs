using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop;

/// <summary>The UI model's text measurer with the window's real glyph advances.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public const float LineHeightRatio = 1.2f;

    private readonly Fonts fonts;

    public FontMeasurer(Fonts fonts) => this.fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, Font? font)
    {
        bool bold = (style & FontStyle.Bold) != 0;
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n' || c == '\r') continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            else if (char.IsLowSurrogate(c)) continue;
            width += Advance(cp, bold);
        }
        return width * fontSize / Fonts.RasterSize;
    }

    /// <summary>Advance at the raster size.</summary>
    public float Advance(int codepoint, bool bold) => codepoint == '\t' ? fonts.Get(' ', bold).Advance * 4 : fonts.Get(codepoint, bold).Advance;

    public float LineHeight(float fontSize, Font? font) => fontSize * LineHeightRatio;
}
