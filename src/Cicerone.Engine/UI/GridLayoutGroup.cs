/*
 * Turns a child's index into a column and row and gives every child the cell size, ignoring the
 * sizes the children report themselves. The layout pass measures and arranges the horizontal axis
 * first, then the vertical. The horizontal measure fills rectChildren, which the three later steps
 * reuse. The vertical measure relies on the width just arranged, because in flexible mode that
 * width decides how many columns fit and so how many rows are needed.
 */
using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Children in cells of one size, filled row by row (or column by column) from a start corner.
/// The number of columns is fixed, or the number of rows is fixed, or (flexible) as many columns
/// as fit the group's width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 cell = new(100, 100);
    private Vector2 gap;
    private Corner corner;
    private Axis axisOrder;
    private Constraint rule;
    private int count = 2;

    public Vector2 cellSize { get => cell; set => Set(ref cell, value); }
    public Vector2 spacing { get => gap; set => Set(ref gap, value); }
    public Corner startCorner { get => corner; set => Set(ref corner, value); }
    public Axis startAxis { get => axisOrder; set => Set(ref axisOrder, value); }
    public Constraint constraint { get => rule; set => Set(ref rule, value); }
    /// <summary>
    /// Kept at 1 or more because the count divides the number of children below.
    /// </summary>
    public int constraintCount { get => count; set => Set(ref count, Math.Max(1, value)); }

    public override void CalculateLayoutInput(int axis)
    {
        var n = 0;
        if (axis == 0)
        {
            CollectChildren();
            n = rectChildren.Count;
            int minColumns, preferredColumns;
            switch (rule)
            {
                case Constraint.FixedColumnCount: minColumns = preferredColumns = count; break;
                // Integer division rounded up: 7 children in 3 rows give 9 / 3 = 3 columns.
                case Constraint.FixedRowCount: minColumns = preferredColumns = (n + count - 1) / count; break;
                // Accepts a single column but prefers a roughly square grid: 7 children ask for 3
                // columns.
                default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
            }
            // Each column is counted with a gap, then the last gap is taken off: 3 columns of 100
            // with gap 10 need 330 - 10 = 320 plus padding.
            SetLayoutInputForAxis(
                padding.horizontal + (cell.X + gap.X) * minColumns - gap.X,
                padding.horizontal + (cell.X + gap.X) * preferredColumns - gap.X,
                -1, 0);
            return;
        }
        n = rectChildren.Count;
        int minRows;
        switch (rule)
        {
            case Constraint.FixedColumnCount: minRows = (n + count - 1) / count; break;
            case Constraint.FixedRowCount: minRows = count; break;
            default:
                var columns = FittingCount(RectSize(0), padding.horizontal, cell.X, gap.X);
                minRows = (n + columns - 1) / columns;
                break;
        }
        var space = padding.vertical + (cell.Y + gap.Y) * minRows - gap.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayout(int axis)
    {
        var n = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes only; both positions are set with the vertical axis, once the group's height is known.
            for (var i = 0; i < n; i++)
            {
                LayoutUtility.SetChildAlongAxis(rectChildren[i], 0, LayoutUtility.Get(rectChildren[i].AnchoredPosition, 0) - cell.X * rectChildren[i].Pivot.X, cell.X);
            }
            return;
        }
        // With no children the clamps below would get a maximum under their minimum and throw.
        if (n == 0) return;

        int cellsX, cellsY;
        if (rule == Constraint.FixedColumnCount) { cellsX = count; cellsY = (n + count - 1) / count; }
        else if (rule == Constraint.FixedRowCount) { cellsY = count; cellsX = (n + count - 1) / count; }
        else
        {
            cellsX = FittingCount(RectSize(0), padding.horizontal, cell.X, gap.X);
            cellsY = FittingCount(RectSize(1), padding.vertical, cell.Y, gap.Y);
        }

        int perMainAxis, actualX, actualY;
        if (axisOrder == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            // Counts the rows to align as one block. A fixed row count stays reserved even if
            // filling by rows leaves some empty: 4 children with 3 fixed rows make 2 columns and
            // fill 2 rows, yet 3 are kept.
            actualY = rule == Constraint.FixedRowCount ? Math.Min(cellsY, n) : Math.Clamp(cellsY, 1, (n + perMainAxis - 1) / perMainAxis);
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = rule == Constraint.FixedColumnCount ? Math.Min(cellsX, n) : Math.Clamp(cellsX, 1, (n + perMainAxis - 1) / perMainAxis);
        }

        var required = new Vector2(actualX * cell.X + (actualX - 1) * gap.X, actualY * cell.Y + (actualY - 1) * gap.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        var flipX = corner is Corner.UpperRight or Corner.LowerRight;
        var flipY = corner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int x, y;
            // With 3 cells per row, child 4 lands in column 1 of row 1.
            if (axisOrder == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors within the block, so with 3 columns the first child takes column 2.
            if (flipX) x = actualX - 1 - x;
            if (flipY) y = actualY - 1 - y;
            LayoutUtility.SetChildAlongAxis(rectChildren[i], 0, start.X + (cell.X + gap.X) * x, cell.X);
            LayoutUtility.SetChildAlongAxis(rectChildren[i], 1, start.Y + (cell.Y + gap.Y) * y, cell.Y);
        }
    }

    /// <summary>
    /// Adding one gap to the inner size lets each cell count as cell plus gap: (320 + 10) / 110 =
    /// 3. The 0.001 stops float rounding from losing a cell that fits exactly. A step of zero or
    /// less sets no limit and avoids the division.
    /// </summary>
    private static int FittingCount(float size, float pad, float cellSize, float spacing) =>
        cellSize + spacing <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size - pad + spacing + 0.001f) / (cellSize + spacing)));
}
