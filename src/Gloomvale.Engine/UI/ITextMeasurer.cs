namespace Gloomvale.Engine.UI;

/// <summary>Measures text for layout. The desktop backend installs one with real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the characters at a font size, in UI units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, Font? font);

    /// <summary>Distance between baselines at a font size.</summary>
    float LineHeight(float fontSize, Font? font);
}
