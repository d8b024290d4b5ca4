/*
 * Answers size queries by having UiSystem compute one axis and then reading the results it leaves
 * on the RectTransform.
 */
namespace Gloomvale.Engine.UI;

/// <summary>The sizes a layout group would read from a rect transform (its content, group and layout element).</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => Compute(rect, 0).x;
    public static float GetPreferredWidth(RectTransform rect) => Compute(rect, 0).y;
    public static float GetFlexibleWidth(RectTransform rect) => Compute(rect, 0).z;
    public static float GetMinHeight(RectTransform rect) => Compute(rect, 1).x;
    public static float GetPreferredHeight(RectTransform rect) => Compute(rect, 1).y;
    public static float GetFlexibleHeight(RectTransform rect) => Compute(rect, 1).z;

    /// <summary>
    /// Packs minimum, preferred and flexible size into x, y and z, the order the getters rely on.
    /// The computation must come before the read, or the fields would still hold earlier results.
    /// </summary>
    private static Vector3 Compute(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        UiSystem.ComputeLayoutInput(rect, axis);
        return new Vector3(rect.layoutMin[axis], rect.layoutPreferred[axis], rect.layoutFlexible[axis]);
    }
}
