namespace Gloomvale.Engine.UI;

/// <summary>Layout runs every frame before events and drawing; these force it now or mark it for the next pass.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the canvas holding <paramref name="layoutRoot"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        UiSystem.LayoutNow(layoutRoot);
    }

    /// <summary>Re-layout at the next layout pass (which runs every frame anyway).</summary>
    public static void MarkLayoutForRebuild(RectTransform layoutRoot) => ArgumentNullException.ThrowIfNull(layoutRoot);
}
