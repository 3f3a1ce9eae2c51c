/*
 * Measures and places a grid over four layout passes, leaving the row and column arithmetic to
 * GridMath. The horizontal input pass refills the child list and reports widths, and the
 * horizontal set pass sizes the children. The vertical input pass then derives the rows from the
 * width the group has by that time, and the vertical set pass places the children. The order
 * matters because later passes reuse the child list and the settled width. Property setters mark
 * the layout dirty; writing the public fields directly does not.
 */
using System.Numerics;

namespace Engine.Ui.LayoutGroups;

/// <summary>Lays children out in cells of one size, filling rows or columns from a start corner.
/// Virtual so that custom grids can change the placement.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public GridCorner m_StartCorner = GridCorner.UpperLeft;
    public GridAxis m_StartAxis = GridAxis.Horizontal;
    public Vector2 m_CellSize = new(100, 100);
    public Vector2 m_Spacing;
    public GridConstraint m_Constraint = GridConstraint.Flexible;
    public int m_ConstraintCount = 2;

    (int, int)[] _cells = new (int, int)[16];

    public GridCorner StartCorner { get => m_StartCorner; set { m_StartCorner = value; SetDirty(); } }
    public GridAxis StartAxis { get => m_StartAxis; set { m_StartAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => m_CellSize; set { m_CellSize = value; SetDirty(); } }
    #pragma warning disable IDE1006 // names templates and scenes use
    public Vector2 spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    #pragma warning restore IDE1006
    public GridConstraint Constraint { get => m_Constraint; set { m_Constraint = value; SetDirty(); } }
    /// <summary>
    /// The floor of 1 here covers only this setter; GridMath applies it again to values written
    /// straight to the field.
    /// </summary>
    public int ConstraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var (minCols, prefCols) = GridMath.ColumnsWanted(m_Constraint, m_ConstraintCount, rectChildren.Count);
        float pad = m_Padding.horizontal;
        // One spacing comes off because n cells have n - 1 gaps: 3 columns of 100 with spacing 10
        // need 330 - 10 = 320 plus padding. LayoutUtility skips the flexible value of -1.
        SetLayoutInputForAxis(
            pad + (m_CellSize.X + m_Spacing.X) * minCols - m_Spacing.X,
            pad + (m_CellSize.X + m_Spacing.X) * prefCols - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows = GridMath.RowsNeeded(m_Constraint, m_ConstraintCount, rectChildren.Count, RectSize(0), m_Padding.horizontal, m_CellSize.X, m_Spacing.X);
        float min = m_Padding.vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    protected virtual void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // Horizontal pass only sizes the cells; positions need both axes.
            for (int i = 0; i < n; i++)
            {
                SetChildAlongAxis(rectChildren[i], 0, 0, m_CellSize.X);
                SetChildAlongAxis(rectChildren[i], 1, 0, m_CellSize.Y);
            }
            return;
        }
        // Growing drops the old contents, which is harmless because Cells rewrites the first n
        // entries. Entries past n are stale.
        if (_cells.Length < n) _cells = new (int, int)[Math.Max(n, _cells.Length * 2)];
        float w = RectSize(0) - m_Padding.horizontal, h = RectSize(1) - m_Padding.vertical;
        var (cols, rows) = GridMath.Cells(n, m_Constraint, m_ConstraintCount, m_StartCorner, m_StartAxis, w, h,
            m_CellSize.X, m_CellSize.Y, m_Spacing.X, m_Spacing.Y, _cells);
        float needX = cols * m_CellSize.X + (cols - 1) * m_Spacing.X;
        float needY = rows * m_CellSize.Y + (rows - 1) * m_Spacing.Y;
        // Space left over is split by the alignment: an inner width of 500 around a 320 wide grid
        // leaves 180, so centring starts it 90 after the left padding.
        float startX = m_Padding.left + (w - needX) * GetAlignmentOnAxis(0);
        float startY = m_Padding.top + (h - needY) * GetAlignmentOnAxis(1);
        for (int i = 0; i < n; i++)
        {
            var (cx, cy) = _cells[i];
            // Cells has already mirrored the coordinates for the start corner, so this formula
            // serves all four corners.
            PlaceCell(rectChildren[i], i, startX + (m_CellSize.X + m_Spacing.X) * cx, startY + (m_CellSize.Y + m_Spacing.Y) * cy);
        }
    }

    /// <summary>Puts one child at its cell, given as distances from the left and top edges.</summary>
    protected virtual void PlaceCell(RectTransform child, int index, float left, float top)
    {
        SetChildAlongAxis(child, 0, left, m_CellSize.X);
        SetChildAlongAxis(child, 1, top, m_CellSize.Y);
    }
}
