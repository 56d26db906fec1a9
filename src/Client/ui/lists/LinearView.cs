/*
 * Places cells of differing lengths one after another and finds those a scroll position shows. On
 * each size refresh the base class calls CalculateContentSize, which asks the size delegate about
 * the cells and stores their lengths and running start offsets in the two arrays. Range lookup,
 * layout and jump positions then read those arrays, so a changed cell size takes effect at the
 * next Reload.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// One line of cells of individual sizes. The offset arrays are grown to the count, never shrunk, and the visible range
/// is found by binary search over them. Main thread.
/// </summary>
public class LinearView : ListView
{
    public ScrollDirectionEnum scrollDirection;

    public float spacing;

    public float[] cellSizeArray = [];

    public float[] cellOffsetArray = [];

    private bool Horizontal => scrollDirection == ScrollDirectionEnum.Horizontal;

    /// <summary>The first index in <paramref name="lo"/>..<paramref name="hi"/> − 1 whose offset is at least <paramref name="position"/>; <paramref name="hi"/> when none.</summary>
    public int GetCellIndexAtPosition(float position, int lo, int hi)
    {
        // Needs ascending offsets. With offsets 0, 110, 170 and position 120, mid 1 lies before
        // the position, so lo becomes 2; mid 2 then fits and the answer is 2.
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (position <= cellOffsetArray[mid])
                hi = mid;
            else
                lo = mid + 1;
        }
        return hi;
    }

    protected override bool HasRequiredDelegates() => base.HasRequiredDelegates() && GetCellSizeDel is not null;

    protected override Vector2 CalculateContentSize(int cellCount)
    {
        if (cellCount == 0)
            return Vector2.Zero;
        // Entries past cellCount may remain from a longer list, so lookups must stop at CellCount.
        if (cellSizeArray.Length < cellCount)
            cellSizeArray = new float[cellCount];
        if (cellOffsetArray.Length < cellCount)
            cellOffsetArray = new float[cellCount];
        var sum = 0f;
        var cross = 0f;
        for (var i = 0; i < cellCount; i++)
        {
            var size = CellSizeAt(i);
            var length = Horizontal ? size.X : size.Y;
            cellSizeArray[i] = length;
            cellOffsetArray[i] = sum;
            // Lengths 100, 50, 80 with spacing 10 give offsets 0, 110, 170 and a sum of 260, which
            // includes a gap after the last cell.
            sum += length + spacing;
            cross = MathF.Max(cross, Horizontal ? size.Y : size.X);
        }
        return Horizontal ? new Vector2(sum, cross) : new Vector2(cross, sum);
    }

    protected override void CalculateCurrentActiveCellRange(Vector2 scrollPosition, out int startIndex, out int endIndex)
    {
        var content = ScrollContent.rect.size;
        var view = ScrollView.rect.size;
        var (normalized, contentLength, viewLength) = Horizontal
            ? (scrollPosition.X, content.X, view.X)
            : (scrollPosition.Y, content.Y, view.Y);
        // Counted from the edge where the normalised position is 0, which is also where LayoutCell
        // puts cell 0.
        var s = normalized * (contentLength - viewLength);
        startIndex = GetCellIndexAtPosition(s, 0, CellCount);
        // The end is exclusive, so a cell that starts exactly at the view's far edge stays out.
        endIndex = GetCellIndexAtPosition(s + viewLength, 0, CellCount);
        // The cell cut by the leading edge starts before s.
        if (startIndex > 0)
            startIndex--;
    }

    protected override void LayoutCell(GameObject cell, int index)
    {
        var rect = (RectTransform)cell.transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        // The size across the line stays the cell's own.
        var size = rect.sizeDelta;
        if (Horizontal)
        {
            rect.anchoredPosition = new Vector2(cellOffsetArray[index], 0f);
            rect.sizeDelta = new Vector2(cellSizeArray[index], size.Y);
        }
        else
        {
            rect.anchoredPosition = new Vector2(0f, cellOffsetArray[index]);
            rect.sizeDelta = new Vector2(size.X, cellSizeArray[index]);
        }
    }

    protected override Vector2 GetCellPositionAtIndex(int index) =>
        Horizontal ? new Vector2(cellOffsetArray[index], 0f) : new Vector2(0f, cellOffsetArray[index]);
}
