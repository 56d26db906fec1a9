/*
 * Wraps the layout children into rows and positions them, one axis per pass. SetLayout collects a
 * row in the shared rowList until the next child would overflow, then LayoutRow places that row at
 * the top given by CalculateRowVerticalOffset. A measuring pass runs the same wrapping but moves
 * nothing. CalculateLayoutInputVertical has to run before a placing pass, because middle alignment
 * reads the layoutHeight it stores.
 */
using Engine;
using Engine.UI;

public partial class FlowLayoutGroup
{
    /// <summary>
    /// One pass over the children on <paramref name="axis"/>: fills rows while they fit and places each finished row
    /// unless <paramref name="measureOnly"/>; returns the total height (reported as the vertical size when measuring).
    /// </summary>
    public float SetLayout(int axis, bool measureOnly)
    {
        var groupHeight = rectTransform.rect.height;
        var available = FitsWidth ? workingRowWidth : rectTransform.rect.width - padding.left - padding.right;
        var lower = IsLowerAlign;
        // Distance from the bottom edge when lower-aligned, otherwise from the top edge.
        var y = (float)(lower ? padding.bottom : padding.top);
        LastRowWidth = 0f;
        maxRowWidth = 0f;
        float rowWidth = 0f, rowHeight = 0f;
        var rowIndex = 0;
        var n = rectChildren.Count;
        rowList.Clear();
        for (var i = 0; i < n; i++)
        {
            // Lower alignment builds rows from the bottom up, so it starts with the last child;
            // row 0 is then the bottom row.
            var child = rectChildren[lower ? n - 1 - i : i];
            // The clamp lets an over-wide child still fit an empty row, so a wrap never leaves an
            // empty row behind.
            var width = MathF.Min(LayoutUtility.GetPreferredSize(child, 0), available);
            var height = LayoutUtility.GetPreferredSize(child, 1);
            // rowWidth already holds the gap after the previous child: with 100 available and a
            // gap of 5, widths 45 and 50 give 50 + 50 and stay together.
            if (rowWidth + width > available)
            {
                if (!measureOnly)
                    LayoutRow(rowWidth - spacing.X, rowHeight, available, padding.left, CalculateRowVerticalOffset(groupHeight, y, rowHeight), axis, rowIndex);
                rowIndex++;
                rowList.Clear();
                y += rowHeight + spacing.Y;
                rowWidth = rowHeight = 0f;
            }
            rowList.Add(child);
            rowHeight = MathF.Max(rowHeight, height);
            rowWidth += width;
            if (i < n - 1)
                rowWidth += spacing.X;
            maxRowWidth = MathF.Max(maxRowWidth, rowWidth);
        }
        if (!measureOnly)
        {
            rowWidth -= spacing.X;
            LayoutRow(rowWidth, rowHeight, available - (rowList.Count >= 2 ? spacing.X : 0f), padding.left, CalculateRowVerticalOffset(groupHeight, y, rowHeight), axis, rowIndex);
        }
        rowList.Clear();
        LastRowWidth = rowWidth;
        // y already contains one padding, so only the opposite one is added: paddings of 10, rows
        // 20 and 30 and a gap of 5 give 35 + 30 + 10 = 75.
        var total = y + rowHeight + (lower ? padding.top : padding.bottom);
        if (measureOnly && axis == 1)
            SetLayoutInputForAxis(total, total, -1f, 1);
        return total;
    }

    /// <summary>The top of a row: from the bottom when lower-aligned, round the middle of the whole height when middle-aligned.</summary>
    public float CalculateRowVerticalOffset(float groupHeight, float yOffset, float currentRowHeight)
    {
        // Turns the distance from the bottom into one from the top: 200 - 10 - 30 = 160.
        if (IsLowerAlign)
            return groupHeight - yOffset - currentRowHeight;
        if (IsMiddleAlign)
            return yOffset + groupHeight * 0.5f - layoutHeight * 0.5f;
        return yOffset;
    }

    /// <summary>Places the items of the row being built on <paramref name="axis"/>, from <paramref name="xStart"/> plus the row's padding and alignment shift.</summary>
    public void LayoutRow(float rowWidth, float rowHeight, float maxWidth, float xStart, float rowOffset, int axis, int rowIndex)
    {
        var x = xStart;
        if (rowPadding is not null && rowIndex >= 0 && rowIndex < rowPadding.Length)
            x += rowPadding[rowIndex];
        if (IsCenterAlign)
            x += (rectTransform.sizeDelta.X - rowWidth) * 0.5f;
        else if (IsRightAlign)
            x += rectTransform.sizeDelta.X - rowWidth;
        var lower = IsLowerAlign;
        var middle = IsMiddleAlign;
        var count = rowList.Count;
        for (var j = 0; j < count; j++)
        {
            // A lower-aligned row was collected last child first; reading it backwards restores
            // left-to-right child order.
            var item = rowList[lower ? count - 1 - j : j];
            var width = MathF.Min(LayoutUtility.GetPreferredSize(item, 0), maxWidth);
            var height = LayoutUtility.GetPreferredSize(item, 1);
            // Middle child alignment overrides rowAlignment, and lower child alignment makes Upper
            // act like Lower.
            var top = middle ? rowOffset + (rowHeight - height) * 0.5f : rowAlignment switch
            {
                RowAnchor.Lower => rowOffset + rowHeight - height,
                RowAnchor.Middle => rowOffset + (rowHeight - height) * 0.5f,
                _ => lower ? rowOffset + rowHeight - height : rowOffset,
            };
            if (axis == 0)
                SetChildAlongAxis(item, 0, x, width);
            else
                SetChildAlongAxis(item, 1, top, height);
            x += width + spacing.X;
        }
    }
}
