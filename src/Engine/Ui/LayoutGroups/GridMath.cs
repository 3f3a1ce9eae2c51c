/*
 * Turns a child count, a constraint and the available space into column and row counts and a cell
 * for each child. ColumnsWanted and RowsNeeded serve the two input passes of the grid group, while
 * Cells serves the final placement. The methods keep no state; Cells writes its result into a span
 * from the caller, which must hold at least childCount entries.
 */
namespace Engine.Ui.LayoutGroups;

/// <summary>
/// Cells decodes these numbers: the remainder by 2 selects the right side and the quotient by 2 the
/// lower side, so the values must not be reordered.
/// </summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
public enum GridAxis { Horizontal = 0, Vertical = 1 }
public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>The cell arithmetic of the grid group, free of any transform.</summary>
public static class GridMath
{
    /// <summary>Columns the grid wants at least and by preference.</summary>
    public static (int Min, int Preferred) ColumnsWanted(GridConstraint constraint, int constraintCount, int childCount)
    {
        int n = Math.Max(1, constraintCount);
        // A flexible grid can shrink to one column but prefers a roughly square shape: 10 children
        // give the root 3.16, so 4 columns.
        return constraint switch
        {
            GridConstraint.FixedColumnCount => (n, n),
            GridConstraint.FixedRowCount => (CeilDiv(childCount, n), CeilDiv(childCount, n)),
            _ => (1, (int)MathF.Ceiling(MathF.Sqrt(childCount))),
        };
    }

    /// <summary>Rows the grid needs for its children, given the width it was laid out to.</summary>
    public static int RowsNeeded(GridConstraint constraint, int constraintCount, int childCount, float width,
        float padHorizontal, float cellX, float spacingX)
    {
        int n = Math.Max(1, constraintCount);
        return constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(childCount, n),
            GridConstraint.FixedRowCount => n,
            _ => CeilDiv(childCount, FitCount(width - padHorizontal, cellX, spacingX)),
        };
    }

    /// <summary>How many cells of <paramref name="cell"/> fit in <paramref name="space"/>, at least one.</summary>
    public static int FitCount(float space, float cell, float spacing)
    {
        if (cell + spacing <= 0f) return int.MaxValue;
        // Adding one spacing to the space makes up for the last cell having no gap after it: 320
        // with cells of 100 and spacing 10 gives 330 / 110 = 3. The small extra keeps rounding
        // error from losing a cell that fits exactly.
        return Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / (cell + spacing)));
    }

    /// <summary>
    /// Cell coordinates (column from the left, row from the top) of every child and the occupied grid size.
    /// </summary>
    public static (int Columns, int Rows) Cells(int childCount, GridConstraint constraint, int constraintCount,
        GridCorner startCorner, GridAxis startAxis, float innerWidth, float innerHeight, float cellX, float cellY,
        float spacingX, float spacingY, Span<(int Column, int Row)> cells)
    {
        int countX, countY;
        int n = Math.Max(1, constraintCount);
        if (constraint == GridConstraint.FixedColumnCount)
        {
            countX = n;
            countY = childCount > 0 ? CeilDiv(childCount, countX) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            countY = n;
            countX = childCount > 0 ? CeilDiv(childCount, countY) : 1;
        }
        else
        {
            countX = FitCount(innerWidth, cellX, spacingX);
            countY = FitCount(innerHeight, cellY, spacingY);
        }

        int perMain, actualX, actualY;
        // Counting an empty grid as one child keeps the upper bounds below at 1, since Math.Clamp
        // throws when its maximum is under its minimum.
        int maxCount = Math.Max(1, childCount);
        if (startAxis == GridAxis.Horizontal)
        {
            // perMain is how many children go along the start axis before the next line begins. It
            // stays unclamped, while the actual counts shrink to the children present so that
            // alignment ignores empty cells.
            perMain = countX;
            actualX = Math.Clamp(countX, 1, maxCount);
            actualY = Math.Clamp(countY, 1, CeilDiv(maxCount, perMain));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, maxCount);
            actualX = Math.Clamp(countX, 1, CeilDiv(maxCount, perMain));
        }

        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        for (int i = 0; i < childCount; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirroring uses the actual counts. With 5 children in 2 fixed columns from the lower
            // right, the grid is 2 by 3 and child 4 moves from (0, 2) to (1, 0).
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            cells[i] = (x, y);
        }
        return (actualX, actualY);
    }

    /// <summary>
    /// Rounds up in integers for a non-negative a: 7 over 3 is 9 / 3 = 3, and 0 over 3 stays 0.
    /// </summary>
    static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
