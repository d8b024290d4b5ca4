namespace Gloomvale.Engine.UI;

/// <summary>Headless estimate: every character is half the font size wide, lines are 1.2 × the size apart.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public const float CharWidthRatio = 0.5f;
    public const float LineHeightRatio = 1.2f;

    public static FixedWidthTextMeasurer Instance { get; } = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, Font? font)
    {
        int n = 0;
        foreach (char c in text) if (!char.IsLowSurrogate(c) && c != '\n') n++;
        return n * fontSize * CharWidthRatio;
    }

    public float LineHeight(float fontSize, Font? font) => fontSize * LineHeightRatio;
}
