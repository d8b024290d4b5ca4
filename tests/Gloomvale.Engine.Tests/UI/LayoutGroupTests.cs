/*
 * Checks where layout components place and size their children: vertical, horizontal and grid
 * groups, the content size fitter, nested groups and a forced rebuild. Tests build a panel under
 * the canvas, set up the group, add children through Child, then usually step one frame, in which
 * the layout is applied. The results are compared as exact rects, with y growing upward, so the
 * first row of a vertical group has the largest y.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public LayoutGroupTests() => canvas = Canvas();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets only the size; the position is left to the parent's layout group.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w, float h)
    {
        RectTransform rt = Node(parent, name);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopWithPaddingAndSpacingAndSkipsInactiveChildren()
    {
        RectTransform panel = Rect(canvas, "Panel", 100f, 100f, 200f, 400f);
        VerticalLayoutGroup group = panel.With<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 0);
        group.spacing = 5f;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        RectTransform a = Child(panel, "A", 50f, 30f);
        RectTransform hidden = Child(panel, "Hidden", 50f, 999f);
        hidden.gameObject.SetActive(false);
        RectTransform b = Child(panel, "B", 50f, 40f);

        host.Step();

        // Widths are controlled and expanded to the inner width; heights are the children's own.
        Assert.Equal(new Rect(110f, 450f, 180f, 30f), a.screenRect);
        // The panel's top is 500. After 20 padding, A fills 450 to 480; after 5 spacing, B's top
        // is 445 and its bottom 405. The hidden child adds neither height nor a second spacing,
        // which would have put B at 400.
        Assert.Equal(new Rect(110f, 405f, 180f, 40f), b.screenRect);
    }

    [Fact]
    public void HorizontalGroupSharesSurplusByFlexibleWidth()
    {
        RectTransform row = Rect(canvas, "Row", 0f, 0f, 300f, 50f);
        HorizontalLayoutGroup group = row.With<HorizontalLayoutGroup>();
        // Off, so that flexibleWidth alone decides who gets the surplus.
        group.childForceExpandWidth = false;
        RectTransform fixedOne = Child(row, "Fixed", 0f, 0f);
        LayoutElement fe = fixedOne.With<LayoutElement>();
        fe.preferredWidth = 100f;
        RectTransform stretchy = Child(row, "Stretchy", 0f, 0f);
        LayoutElement se = stretchy.With<LayoutElement>();
        se.preferredWidth = 50f;
        se.flexibleWidth = 1f;

        host.Step();

        Assert.Equal(new Rect(0f, 0f, 100f, 50f), fixedOne.screenRect);
        // Preferred widths use 150 of 300, and the remaining 150 all goes to the only flexible
        // child: 50 + 150 = 200.
        Assert.Equal(new Rect(100f, 0f, 200f, 50f), stretchy.screenRect);
    }

    /// <summary>
    /// The 100 wide child leaves 200 free: none, half or all of it goes to its left.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 100f)]
    [InlineData(TextAnchor.UpperRight, 200f)]
    public void ChildAlignmentPlacesTheRowInsideTheSurplus(TextAnchor alignment, float expectedX)
    {
        RectTransform row = Rect(canvas, "Row", 0f, 0f, 300f, 50f);
        HorizontalLayoutGroup group = row.With<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        group.childControlWidth = false;
        group.childAlignment = alignment;
        RectTransform only = Child(row, "Only", 100f, 50f);

        host.Step();

        Assert.Equal(expectedX, only.screenRect.x, 3);
    }

    /// <summary>
    /// Horizontal rows hold three cells, so index 3 starts the second row. Vertical columns hold
    /// four, as 240 / 50 allows, so index 3 ends the first column at y 40 and index 4 starts the
    /// next at x 110. From the lower right, cell 0 takes the right end of the lower of two rows,
    /// and cell 4 the middle of the upper one.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 3, 0f, 140f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 3, 0f, 40f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 4, 110f, 190f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 0, 220f, 140f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 4, 110f, 190f)]
    public void GridFillsCellsFromItsStartCorner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int index, float x, float y)
    {
        RectTransform grid = Rect(canvas, "Grid", 0f, 0f, 340f, 240f);
        GridLayoutGroup g = grid.With<GridLayoutGroup>();
        g.cellSize = new Vector2(100f, 50f);
        g.spacing = new Vector2(10f, 0f);
        g.startCorner = corner;
        g.startAxis = axis;
        var cells = new List<RectTransform>();
        // The 1 by 1 size is deliberately unlike cellSize, which must replace it.
        for (int i = 0; i < 5; i++) cells.Add(Child(grid, "Cell" + i, 1f, 1f));

        host.Step();

        // 340 wide fits three 100-wide cells with 10 spacing; rows of 50 from the top (y 190) down; the block stays top-left.
        Assert.Equal(new Rect(x, y, 100f, 50f), cells[index].screenRect);
    }

    [Fact]
    public void ContentSizeFitterGrowsWithItsTextAndWrapsAtItsWidth()
    {
        RectTransform label = Rect(canvas, "Label", 0f, 0f, 100f, 10f);
        Text text = label.With<Text>();
        text.fontSize = 20;
        text.text = "abcdefghij";
        ContentSizeFitter fitter = label.With<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        host.Step();
        // Fixed-width estimate: 10 characters × 10 wide; one line of 24.
        Assert.Equal(new Vector2(100f, 24f), label.rect.size);

        // The width is now set by hand while the height still follows the text. At 10 per
        // character, 45 holds four, so ten characters wrap as 4, 4 and 2: three lines of 24 make
        // 72.
        fitter.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        label.sizeDelta = new Vector2(45f, label.sizeDelta.y);
        host.Step();
        Assert.Equal(new Vector2(45f, 72f), label.rect.size);
        Assert.Equal(3, text.Lines.Count);
    }

    [Fact]
    public void NestedGroupTakesTheHeightItsChildrenPrefer()
    {
        RectTransform column = Rect(canvas, "Column", 0f, 0f, 200f, 500f);
        VerticalLayoutGroup outer = column.With<VerticalLayoutGroup>();
        outer.childForceExpandHeight = false;
        RectTransform inner = Child(column, "Inner", 0f, 0f);
        VerticalLayoutGroup innerGroup = inner.With<VerticalLayoutGroup>();
        innerGroup.spacing = 10f;
        innerGroup.childForceExpandHeight = false;
        for (int i = 0; i < 3; i++) Child(inner, "Item" + i, 0f, 0f).With<LayoutElement>().preferredHeight = 20f;
        RectTransform after = Child(column, "After", 0f, 0f);
        after.With<LayoutElement>().preferredHeight = 30f;

        host.Step();

        // Three items of 20 and two gaps of 10 make 80. The inner group thus spans 420 to 500, and
        // the next child, 30 high, starts at 390.
        Assert.Equal(80f, inner.rect.height, 3);
        Assert.Equal(new Rect(0f, 390f, 200f, 30f), after.screenRect);
    }

    [Fact]
    public void ForcedRebuildPlacesANewChildWithinTheSameFrame()
    {
        RectTransform panel = Rect(canvas, "Panel", 0f, 0f, 200f, 300f);
        VerticalLayoutGroup group = panel.With<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.childControlHeight = false;
        Child(panel, "First", 10f, 50f);
        // Lays out the panel once without the new child, so that its place can only come from the
        // forced rebuild.
        host.Step();

        RectTransform added = Child(panel, "Added", 10f, 50f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // First takes 250 to 300, so the new child's bottom edge is at 200; its width of 10 is
        // replaced by the panel's 200.
        Assert.Equal(new Rect(0f, 200f, 200f, 50f), added.screenRect);
        Assert.Equal(100f, LayoutUtility.GetPreferredHeight(panel));
    }
}
