/*
 * Lays children out in one line along a main axis chosen by isVertical, while on the cross axis
 * each child is fitted by itself. CalculateLayoutInput combines the children's sizes into totals,
 * and SetLayout reads those totals back to share out the real size, so the calculation for an axis
 * has to come before its layout. Both read a child through ChildSizes, which keeps measured and
 * applied sizes consistent. Axis 0 is horizontal and 1 is vertical.
 */
namespace Gloomvale.Engine.UI;

/// <summary>Children in a row or a column with <see cref="spacing"/>; optionally sized and expanded by the group.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool reverseArrangement { get; set; }

    protected abstract bool isVertical { get; }

    internal override void CalculateLayoutInput(int axis)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMinimum = combinedPadding, totalPref = combinedPadding, totalFlex = 0f;
        // True on the cross axis: a row gets false for axis 0 and true for axis 1, a column the
        // reverse.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> list = rectChildren;
        for (int i = 0; i < list.Count; i++)
        {
            ChildSizes(list[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMinimum = MathF.Max(min + combinedPadding, totalMinimum);
                totalPref = MathF.Max(preferred + combinedPadding, totalPref);
                totalFlex = MathF.Max(flexible, totalFlex);
            }
            else
            {
                // Spacing is added after each child and taken off once below: preferred sizes 50
                // and 70 with spacing 10 and padding 20 give 20 + 60 + 80 - 10 = 150.
                totalMinimum += min + spacing;
                totalPref += preferred + spacing;
                totalFlex += flexible;
            }
        }
        if (!alongOtherAxis && list.Count > 0)
        {
            totalMinimum -= spacing;
            totalPref -= spacing;
        }
        totalPref = MathF.Max(totalMinimum, totalPref);
        SetLayoutInputForAxis(totalMinimum, totalPref, totalFlex, axis);
    }

    internal override void SetLayout(int axis)
    {
        float size = rectTransform!.rect.size[axis];
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> list = rectChildren;
        int n = list.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < n; k++)
            {
                RectTransform child = list[k];
                ChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // Only a flexible child grows past its preferred size: with 80 inside the padding,
                // minimum 20 and preferred 50, it gets 50, or 80 if flexible. With less room than
                // its minimum it keeps the minimum and overflows.
                float requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else SetChildAlongAxis(child, axis, startOffset + (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0f;
        // Space beyond the preferred total goes to flexible children by weight: 300 for a
        // preferred 200 with total weight 2 gives 50 per unit. With no weight at all, the whole
        // run is shifted by the alignment instead.
        float surplusSpace = size - GetTotalPreferredSize(axis);
        if (surplusSpace > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0f)
                itemFlexibleMultiplier = surplusSpace / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Between the two totals the children grow in step: size 150 with totals 100 and 200 puts
        // each one halfway. The test avoids dividing by zero when the totals match.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < n; k++)
        {
            RectTransform child = list[reverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            // A child that keeps its own size is aligned inside its slot: one of 60 in a slot of
            // 100 moves by 40 times the alignment.
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignmentOnAxis);
            pos += childSize + spacing;
        }
    }

    private static void ChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        // The current size serves as both minimum and preferred, so the shrinking step in
        // SetLayout can't squeeze the slot.
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = child.layoutMin[axis];
            preferred = MathF.Max(min, child.layoutPreferred[axis]);
            flexible = child.layoutFlexible[axis];
        }
        // This also reaches children whose size isn't controlled: their slot widens while they
        // keep their size. A weight above 1 is kept.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
