/*
 * Arranges children in equal cells, ignoring the sizes they ask for. The two Calculate methods
 * turn the child count and the constraint into the size the grid reports; the two SetLayout
 * methods share SetCellsAlongAxis, which sizes the cells in the horizontal pass and positions them
 * in the vertical one. The vertical calculation and the placement both read the rectangle's
 * current width, so the result depends on the width being set beforehand.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays children out in a grid of equal cells, filling rows (or columns) from a start corner; the number of columns or
/// rows is free (as many as fit), or fixed by <see cref="constraintCount"/>. Main thread.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are part of the placement arithmetic: the remainder by 2 selects the right side
    /// and the quotient by 2 the lower side, so they can't be reordered freely.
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

    [SerializeField]
    protected Corner m_StartCorner = Corner.UpperLeft;

    [SerializeField]
    protected Axis m_StartAxis = Axis.Horizontal;

    [SerializeField]
    protected Vector2 m_CellSize = new(100f, 100f);

    [SerializeField]
    protected Vector2 m_Spacing = Vector2.Zero;

    [SerializeField]
    protected Constraint m_Constraint = Constraint.Flexible;

    [SerializeField]
    protected int m_ConstraintCount = 2;

    public Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>Columns or rows when the constraint fixes them (at least 1).</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        // The count is used as a divisor, so zero and negative values are raised to 1 here.
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns;
        int preferredColumns;
        var count = rectChildren.Count;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = m_ConstraintCount;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            // Rounds up so a partly filled column still counts: 10 children in 3 rows give 3.33,
            // so 4 columns. The small subtraction keeps a rounding error just above a whole number
            // from adding a column.
            minColumns = preferredColumns = Mathf.CeilToInt(count / (float)m_ConstraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // With a free constraint the grid prefers a roughly square shape: 10 children give a
            // root of 3.16, so 4 columns, while a single column is the minimum.
            preferredColumns = Mathf.CeilToInt(MathF.Sqrt(count));
        }
        // Each column adds a cell and a gap, and the one gap too many is taken off: 4 columns of
        // 100 with spacing 10 need 4 * 110 - 10 = 430 plus padding. The -1 reports flexible size
        // as not set.
        SetLayoutInputForAxis(
            padding.horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            padding.horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = rectChildren.Count;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minRows = Mathf.CeilToInt(count / (float)m_ConstraintCount - 0.001f);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            minRows = m_ConstraintCount;
        }
        else
        {
            var width = rectTransform.rect.width;
            // One spacing is added because the last column needs no gap after it. A width of 320
            // without padding, with cells of 100 and spacing 10, gives 330 / 110 = 3 columns;
            // without the addition it would be 2.
            var columns = Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            minRows = Mathf.CeilToInt(count / (float)columns);
        }
        var minSpace = padding.vertical + (m_CellSize.Y + m_Spacing.Y) * minRows - m_Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var count = rectChildren.Count;
        if (axis == 0)
        {
            // The horizontal pass only sizes the cells; the vertical pass places them once both sizes are known.
            foreach (var rect in rectChildren)
            {
                m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                // Both anchors at the same point, the parent's upper left, make sizeDelta the
                // cell's actual size.
                rect.anchorMin = Vector2.UnitY;
                rect.anchorMax = Vector2.UnitY;
                rect.sizeDelta = m_CellSize;
            }
            return;
        }
        var width = rectTransform.rect.width;
        var height = rectTransform.rect.height;
        var cellCountX = 1;
        var cellCountY = 1;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            if (count > cellCountX)
                cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            if (count > cellCountY)
                cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // Cells that take no room, or less than none, would make the division meaningless, so
            // the count becomes unlimited and is cut down to the children present below.
            cellCountX = m_CellSize.X + m_Spacing.X <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            cellCountY = m_CellSize.Y + m_Spacing.Y <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((height - padding.vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
        }
        var cornerX = (int)m_StartCorner % 2;
        var cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis;
        int actualX;
        int actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            // The wrap length keeps the full capacity, while the actual counts are limited to the
            // children present, so that alignment works on the occupied block.
            cellsPerMainAxis = cellCountX;
            actualX = Mathf.Clamp(cellCountX, 1, count);
            // A fixed row count stays reserved even if filling by rows uses fewer: 5 children with
            // 4 fixed rows get 2 columns and fill 3 rows, yet the block is aligned as 4 rows high.
            actualY = m_Constraint == Constraint.FixedRowCount
                ? Math.Min(cellCountY, count)
                : Mathf.Clamp(cellCountY, 1, Mathf.CeilToInt(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Mathf.Clamp(cellCountY, 1, count);
            actualX = m_Constraint == Constraint.FixedColumnCount
                ? Math.Min(cellCountX, count)
                : Mathf.Clamp(cellCountX, 1, Mathf.CeilToInt(count / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x;
            int y;
            if (m_StartAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands at x = 1, y = 1.
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }
            // Mirrors the index for a right or lower start corner; in 3 columns, x = 0 becomes 2.
            // The block itself stays where the alignment put it.
            if (cornerX == 1)
                x = actualX - 1 - x;
            if (cornerY == 1)
                y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * x, m_CellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * y, m_CellSize.Y);
        }
    }
}
