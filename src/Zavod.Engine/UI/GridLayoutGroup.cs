/*
 * Places the children in equal cells, filled row by row, and reports the size such a grid needs.
 * The column count drives the rest: Columns works it out, and both the height in Measure and the
 * placing in Arrange follow from it. With a flexible constraint it comes from the current width of
 * the rectangle, so the width has to be settled before the height is measured or the children are
 * arranged.
 */
using System.Numerics;

namespace Zavod.Engine.UI;

/// <summary>Children in cells of one size, row by row from the top-left corner, with spacing between cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridConstraint constraint = GridConstraint.Flexible;
    private int constraintCount = 2;

    public Vector2 CellSize
    {
        get => cellSize;
        set => SetLayoutValue(ref cellSize, value);
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => SetLayoutValue(ref spacing, value);
    }

    public GridConstraint Constraint
    {
        get => constraint;
        set => SetLayoutValue(ref constraint, value);
    }

    public int ConstraintCount
    {
        get => constraintCount;
        set => SetLayoutValue(ref constraintCount, value);
    }

    protected internal override (float Min, float Preferred, float Flexible) Measure(int axis)
    {
        var count = LayoutChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = Math.Max(1, ConstraintCount);
                    break;
                case GridConstraint.FixedRowCount:
                    // 7 children in 3 rows need 3 columns; no children give 0, and the extent is
                    // then the padding alone.
                    minColumns = preferredColumns = (int)Math.Ceiling(count / (float)Math.Max(1, ConstraintCount));
                    break;
                default:
                    minColumns = 1;
                    // Aims at a roughly square grid: 10 children have a square root of 3.16, so 4
                    // columns.
                    preferredColumns = (int)Math.Ceiling(Math.Sqrt(count));
                    break;
            }

            return (Extent(0, minColumns), Extent(0, preferredColumns), -1);
        }

        var rows = (int)Math.Ceiling(count / (float)Columns());
        var height = Extent(1, rows);
        return (height, height, -1);
    }

    protected internal override void Arrange(int axis)
    {
        var columns = Columns();
        var rows = (int)Math.Ceiling(LayoutChildren.Count / (float)columns);
        // Columns left empty don't count, so 2 children in a grid of 5 columns are aligned as a
        // block 2 cells wide.
        var usedColumns = Math.Min(columns, LayoutChildren.Count);
        var required = axis == 0
            ? (usedColumns * CellSize.X) + (Math.Max(0, usedColumns - 1) * Spacing.X)
            : (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
        var start = StartOffset(axis, required);
        for (var i = 0; i < LayoutChildren.Count; i++)
        {
            var cell = axis == 0 ? i % columns : i / columns;
            var step = axis == 0 ? CellSize.X + Spacing.X : CellSize.Y + Spacing.Y;
            SetChild(LayoutChildren[i], axis, start + (cell * step), axis == 0 ? CellSize.X : CellSize.Y);
        }
    }

    private int Columns()
    {
        // Counts an empty group as one child, so the fixed-row case can't return 0, which the
        // callers divide by.
        var count = Math.Max(1, LayoutChildren.Count);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                return (int)Math.Ceiling(count / (float)Math.Max(1, ConstraintCount));
            default:
                var width = Rect.Size.X - Padding.Horizontal;
                // A row has one gap fewer than cells, so one spacing is added to the width before
                // dividing: 320 with cells of 100 and spacing of 10 gives 330 / 110 = 3. The 0.001
                // keeps a rounding error from losing a column that just fits.
                return Math.Max(1, (int)Math.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    private float Extent(int axis, int cells) => axis == 0
        ? Padding.Horizontal + (cells * CellSize.X) + (Math.Max(0, cells - 1) * Spacing.X)
        : Padding.Vertical + (cells * CellSize.Y) + (Math.Max(0, cells - 1) * Spacing.Y);
}
