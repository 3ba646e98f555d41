/*
 * Places children in equal cells, whatever sizes they ask for themselves. Arrange gets the columns
 * and rows from Counts, measures the block they cover, aligns it inside the padding and hands each
 * cell to LayoutUtility.Place. GetPreferredSize answers a parent group or a size fitter, and its
 * height relies on the rectangle's current size, so the width should be settled first.
 */
namespace Kavro.Engine;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

/// <summary>
/// Horizontal fills a row before starting the next; Vertical fills a column first.
/// </summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays the children out in cells of one size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = new(100, 100);

    public Vector2 Spacing
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public GridCorner StartCorner
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = GridCorner.UpperLeft;

    public GridAxis StartAxis
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = GridAxis.Horizontal;

    public GridConstraint Constraint
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = GridConstraint.Flexible;

    public int ConstraintCount
    {
        get;
        set
        {
            // Compares the clamped value, so setting 0 when the count is already 1 reports no
            // layout change. The count stays at least 1 because Counts divides by it.
            if (field != Math.Max(1, value))
            {
                field = Math.Max(1, value);
                UiRegistry.LayoutChanged();
            }
        }
    } = 2;

    public override float GetMinSize(int axis) => GetPreferredSize(axis);

    public override float GetPreferredSize(int axis)
    {
        var n = LayoutChildren().Count;
        if (axis == 0)
        {
            // The flexible case aims at a square and does not look at the current width: 10
            // children ask for 4 columns.
            var cols = Constraint switch
            {
                GridConstraint.FixedColumnCount => ConstraintCount,
                GridConstraint.FixedRowCount => (int)Math.Ceiling(n / (double)ConstraintCount),
                _ => (int)Math.Ceiling(Math.Sqrt(n)),
            };
            // An empty grid still asks for one column, which also keeps the spacing term from
            // going negative.
            cols = Math.Max(1, cols);
            return Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X;
        }

        var (_, rows) = Counts(n, RectTransform.Size);
        return Padding.Vertical + rows * CellSize.Y + (rows - 1) * Spacing.Y;
    }

    /// <summary>
    /// Columns and rows for n children at the given size. A fixed count sets one of them and the
    /// other is rounded up to hold all children; the flexible case fits as many as it can along the
    /// start axis. Both results are at least 1, as Arrange divides by them.
    /// </summary>
    private (int Cols, int Rows) Counts(int n, Vector2 size)
    {
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = ConstraintCount;
                rows = (int)Math.Ceiling(n / (double)cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = ConstraintCount;
                cols = (int)Math.Ceiling(n / (double)rows);
                break;
            default:
                if (StartAxis == GridAxis.Horizontal)
                {
                    cols = FitCount(size.X - Padding.Horizontal, CellSize.X, Spacing.X);
                    rows = (int)Math.Ceiling(n / (double)cols);
                }
                else
                {
                    rows = FitCount(size.Y - Padding.Vertical, CellSize.Y, Spacing.Y);
                    cols = (int)Math.Ceiling(n / (double)rows);
                }

                break;
        }

        return (Math.Max(1, cols), Math.Max(1, rows));
    }

    /// <summary>
    /// A run of k cells has k - 1 gaps, so adding one spacing to the space lets it divide evenly:
    /// 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from
    /// rounding down to 2, and the guard avoids dividing by zero or less.
    /// </summary>
    private static int FitCount(float space, float cell, float spacing) =>
        cell + spacing <= 0 ? 1 : Math.Max(1, (int)Math.Floor((space + spacing + 0.001f) / (cell + spacing)));

    public override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0)
        {
            return;
        }

        var size = RectTransform.Size;
        var (cols, rows) = Counts(children.Count, size);
        // Cells along the start axis per line; a partial last line still uses the full line's width.
        var lineCells = StartAxis == GridAxis.Horizontal ? Math.Min(cols, children.Count) : cols;
        var lineRows = StartAxis == GridAxis.Vertical ? Math.Min(rows, children.Count) : rows;
        var usedW = lineCells * CellSize.X + (lineCells - 1) * Spacing.X;
        var usedH = lineRows * CellSize.Y + (lineRows - 1) * Spacing.Y;
        var align = LayoutUtility.AlignmentFractions(ChildAlignment);
        // Only the space left over by the block is shared by the alignment; a block larger than
        // the inner area gives a negative rest, so centre alignment overflows evenly on both
        // sides.
        var startX = Padding.Left + (size.X - Padding.Horizontal - usedW) * align.X;
        var startY = Padding.Top + (size.Y - Padding.Vertical - usedH) * align.Y;
        var flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal)
            {
                col = i % cols;
                row = i / cols;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }

            if (flipX)
            {
                // Mirrors within the used block, not the whole rectangle: with 3 columns from the
                // right, child 0 lands in column 2 and child 3 in column 2 of the next row.
                col = lineCells - 1 - col;
            }

            if (flipY)
            {
                row = lineRows - 1 - row;
            }

            LayoutUtility.Place(children[i], startX + col * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
