/*
 * Gathers the children that take part in layout and supplies the sizing and placement arithmetic
 * concrete groups build on. CollectChildren refills the shared child list, CalculateLayoutInput is
 * where a subclass stores its totals through SetLayoutInputForAxis, and SetLayout is where it can
 * place children with GetStartOffset and SetChildAlongAxis. Axis 0 is horizontal and axis 1
 * vertical throughout. While activated, the group is registered in its RectTransform's layoutGroup
 * slot.
 */
namespace Gloomvale.Engine.UI;

/// <summary>
/// Places its active children (those not ignoring layout) inside its rectangle minus <see cref="padding"/>, aligned by
/// <see cref="childAlignment"/>. Inactive children take no space. Layout runs before events and before drawing.
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    [NonSerialized] private readonly List<RectTransform> children = [];

    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    internal Vector2 totalMin, totalPreferred, totalFlexible;

    /// <summary>The children laid out in the current pass.</summary>
    protected List<RectTransform> rectChildren => children;

    internal void CollectChildren()
    {
        children.Clear();
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.gameObject.activeInHierarchy) continue;
            if (c.layoutElement is { ignoreLayout: true }) continue;
            children.Add(c);
        }
    }

    internal abstract void CalculateLayoutInput(int axis);

    internal abstract void SetLayout(int axis);

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected float GetAlignmentOnAxis(int axis)
    {
        // The anchor is read as row * 3 + column, with integer division giving the row. Value 5
        // yields (5 % 3) * 0.5 = 1 on axis 0 and (5 / 3) * 0.5 = 0.5 on axis 1.
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform!.rect.size[axis];
        // With 200 available, 150 required including padding, a left padding of 10 and alignment
        // 0.5, the content starts at 10 + 50 * 0.5 = 35. Content that is too large makes the
        // surplus negative, which moves the start back unless the alignment is 0.
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, child.sizeDelta[axis]);

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.layoutGroup = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        // The slot is cleared only if it still holds this group, so another group registered on
        // the same transform keeps its place.
        if (transform is RectTransform rt && ReferenceEquals(rt.layoutGroup, this)) rt.layoutGroup = null;
    }
}
