/*
 * Arranges children in equal cells in two steps, each handling one axis per call, 0 for horizontal
 * and 1 for vertical. CalculateLayoutInput turns the child count and the constraint into the sizes
 * this group asks for, and SetLayout turns the group's actual rect into a position and size for
 * each child. With the Flexible constraint the vertical request depends on the current width, so
 * the horizontal layout has to be applied before it is calculated. The cell size is used in place
 * of whatever size a child has of its own.
 */
namespace Gloomvale.Engine.UI;

/// <summary>Children in cells of <see cref="cellSize"/>, filling rows (or columns) from <see cref="startCorner"/>.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetLayout decodes the numeric values: value % 2 is 1 for the right corners and value / 2 is
    /// 1 for the lower ones, so renumbering them would mirror the grid.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Vector2 cellSize { get; set; } = new(100f, 100f);
    public Vector2 spacing { get; set; } = Vector2.zero;
    public Constraint constraint { get; set; } = Constraint.Flexible;

    public int constraintCount
    {
        get => count;
        set => count = Math.Max(1, value);
    }

    private int count = 2;

    internal override void CalculateLayoutInput(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (constraint)
            {
                case Constraint.FixedColumnCount: minColumns = preferredColumns = count; break;
                // Subtracting 0.001 before rounding up keeps a quotient a hair above a whole
                // number from adding a column: 6 children in 3 rows give 2 columns, 7 give 3.
                case Constraint.FixedRowCount: minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)count - 0.001f); break;
                // The minimum is a single column, while the preferred shape is roughly square: 5
                // children give ceil(2.24) = 3 columns.
                default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
            }
            SetLayoutInputForAxis(
                padding.horizontal + (cellSize.x + spacing.x) * minColumns - spacing.x,
                padding.horizontal + (cellSize.x + spacing.x) * preferredColumns - spacing.x, -1f, 0);
            return;
        }
        int minRows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: minRows = (int)MathF.Ceiling(n / (float)count - 0.001f); break;
            case Constraint.FixedRowCount: minRows = count; break;
            default:
            {
                float width = rectTransform!.rect.width;
                // One spacing is added to the width because a row has one gap fewer than cells:
                // 320 wide with 100 cells and 10 spacing gives 330 / 110 = 3 columns.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
                break;
            }
        }
        float minSpace = padding.vertical + (cellSize.y + spacing.y) * minRows - spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    internal override void SetLayout(int axis)
    {
        List<RectTransform> list = rectChildren;
        int n = list.Count;
        if (n == 0) return;
        Vector2 size = rectTransform!.rect.size;
        int cellCountX, cellCountY;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = count;
                cellCountY = (int)MathF.Ceiling(n / (float)cellCountX - 0.001f);
                break;
            case Constraint.FixedRowCount:
                cellCountY = count;
                cellCountX = (int)MathF.Ceiling(n / (float)cellCountY - 0.001f);
                break;
            default:
                // A zero or negative pitch gives no usable quotient, so the count is treated as
                // unlimited and the clamps below cut it to the children present.
                cellCountX = cellSize.x + spacing.x <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                cellCountY = cellSize.y + spacing.y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
                break;
        }
        int cornerX = (int)startCorner % 2;
        int cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Only cells in use count for alignment and mirroring: 2 children under a limit of 3
            // columns form a block 2 wide, not 3.
            actualCellCountX = Math.Clamp(cellCountX, 1, n);
            actualCellCountY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, n);
            actualCellCountX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(
            actualCellCountX * cellSize.x + (actualCellCountX - 1) * spacing.x,
            actualCellCountY * cellSize.y + (actualCellCountY - 1) * spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors the index within the used block: with 3 columns, column 0 becomes 2, so
            // filling begins at the right.
            if (cornerX == 1) px = actualCellCountX - 1 - px;
            if (cornerY == 1) py = actualCellCountY - 1 - py;
            if (axis == 0) SetChildAlongAxis(list[i], 0, start.x + (cellSize.x + spacing.x) * px, cellSize.x);
            else SetChildAlongAxis(list[i], 1, start.y + (cellSize.y + spacing.y) * py, cellSize.y);
        }
    }
}
