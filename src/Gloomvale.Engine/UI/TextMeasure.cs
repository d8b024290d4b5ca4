namespace Gloomvale.Engine.UI;

/// <summary>The measurer every text uses; swapping it invalidates every cached text layout.</summary>
public static class TextMeasure
{
    private static ITextMeasurer current = FixedWidthTextMeasurer.Instance;

    public static ITextMeasurer Current
    {
        get => current;
        set
        {
            current = value ?? FixedWidthTextMeasurer.Instance;
            Version++;
        }
    }

    internal static int Version { get; private set; }

    internal static void Reset() => Current = FixedWidthTextMeasurer.Instance;
}
