/*
 * Works out where equal-sized cells sit and which of them a scroll position shows, while the
 * ListView base class creates, recycles and updates the cells. An index becomes a line (index /
 * PerLine) and a slot in it (index % PerLine), and the pitch, cell size plus spacing, turns both
 * into positions. While the list is neither dragged nor jumping, Update also calls the snapping
 * step, which eases the content onto a line.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>Fixed-size cells in lines of <see cref="arrangeCount"/>, with optional snapping to a line. Main thread.</summary>
public class GridView : ListView
{
    public ScrollDirectionEnum scrollDirection;

    public FillDirectionEnum fillDirection;

    public Vector2 spacing;

    public Vector2 cellSize;

    public int arrangeCount = 1;

    public bool snapping;

    public float snapSpeed = 5f;

    // A count of 0 or less would divide by zero; it counts as one cell a line.
    private int PerLine => Math.Max(1, arrangeCount);

    private float PitchX => cellSize.X + spacing.X;

    private float PitchY => cellSize.Y + spacing.Y;

    public int GetCellIndexAtPositionXStart(float position) => PerLine * (int)MathF.Floor((position + spacing.X) / PitchX);

    /// <summary>
    /// The end is exclusive, hence the + 1: with cells of 100, spacing 10 and three a line,
    /// position 405 gives 3 × (3 + 1) = 12.
    /// </summary>
    public int GetCellIndexAtPositionXEnd(float position) => PerLine * ((int)MathF.Floor((position - spacing.X / 2f) / PitchX) + 1);

    public int GetCellIndexAtPositionYStart(float position) => PerLine * (int)MathF.Floor((position + spacing.Y) / PitchY);

    public int GetCellIndexAtPositionYEnd(float position) => PerLine * ((int)MathF.Floor((position - spacing.Y / 2f) / PitchY) + 1);

    protected override Vector2 CalculateContentSize(int cellCount)
    {
        var n = PerLine;
        // Rounds up so that a part-filled last line counts: 7 cells at 3 a line make (7 + 2) / 3 =
        // 3 lines.
        var lines = (cellCount + n - 1) / n;
        var (columns, rows) = scrollDirection == ScrollDirectionEnum.Horizontal ? (lines, n) : (n, lines);
        return new Vector2(cellSize.X * columns + spacing.X * (columns - 1), cellSize.Y * rows + spacing.Y * (rows - 1));
    }

    protected override void CalculateCurrentActiveCellRange(Vector2 scrollPosition, out int startIndex, out int endIndex)
    {
        var content = ScrollContent.rect.size;
        var view = ScrollView.rect.size;
        if (scrollDirection == ScrollDirectionEnum.Horizontal)
        {
            var s = scrollPosition.X * (content.X - view.X);
            startIndex = GetCellIndexAtPositionXStart(s);
            endIndex = GetCellIndexAtPositionXEnd(s + view.X);
        }
        else
        {
            // Normalised Y is 0 at the bottom while lines count from the top, so s is turned into
            // distances from the content's top.
            var s = scrollPosition.Y * (content.Y - view.Y);
            startIndex = GetCellIndexAtPositionYStart(content.Y - view.Y - s);
            endIndex = GetCellIndexAtPositionYEnd(content.Y - s);
        }
    }

    protected override void LayoutCell(GameObject cell, int index)
    {
        var n = PerLine;
        var line = index / n;
        var slot = index % n;
        if (fillDirection == FillDirectionEnum.Reverse)
            slot = n - 1 - slot;
        var rect = (RectTransform)cell.transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.sizeDelta = cellSize;
        if (scrollDirection == ScrollDirectionEnum.Vertical)
        {
            rect.pivot = new Vector2(0f, 1f);
            rect.anchoredPosition = new Vector2(slot * PitchX, ScrollContent.rect.height - line * PitchY);
        }
        else
        {
            rect.pivot = Vector2.Zero;
            rect.anchoredPosition = new Vector2(line * PitchX, slot * PitchY);
        }
    }

    /// <summary>
    /// Distance from the content's start, counted down from the top when vertical, unlike the
    /// anchored position in LayoutCell.
    /// </summary>
    protected override Vector2 GetCellPositionAtIndex(int index)
    {
        var n = PerLine;
        var line = index / n;
        var slot = index % n;
        return scrollDirection == ScrollDirectionEnum.Vertical
            ? new Vector2(slot * PitchX, line * PitchY)
            : new Vector2(line * PitchX, slot * PitchY);
    }

    protected override void UpdateSnapping()
    {
        if (!snapping)
            return;
        var content = ScrollContent;
        var contentSize = content.rect.size;
        var view = ScrollView.rect.size;
        var normalized = ScrollRect.normalizedPosition;
        var current = content.anchoredPosition;
        if (scrollDirection == ScrollDirectionEnum.Vertical)
        {
            // RefreshSize centres the content's anchors and pivot, so anchoredPosition is r / 2 at
            // normalised 0. Half a cell is added to pick the nearer line: with cells of 100 and
            // spacing 10, offset 49 goes back to 0 and offset 50 goes on to 110.
            var r = contentSize.Y - view.Y;
            var k = GetCellIndexAtPositionYStart(normalized.Y * r + cellSize.Y / 2f);
            var target = r / 2f - GetCellPositionAtIndex(k).Y;
            content.anchoredPosition = new Vector2(current.X, SnapTowards(current.Y, target, snapSpeed));
        }
        else
        {
            var r = contentSize.X - view.X;
            var k = GetCellIndexAtPositionXStart(normalized.X * r + cellSize.X / 2f);
            var target = r / 2f - GetCellPositionAtIndex(k).X;
            content.anchoredPosition = new Vector2(SnapTowards(current.X, target, snapSpeed), current.Y);
        }
    }

    /// <summary>One snapping step: a fraction of the way while farther than speed × 0.03, then the exact target.</summary>
    internal static float SnapTowards(float current, float target, float speed)
    {
        // The clamp keeps a long frame from overshooting. At speed 5 and 0.02 s a step covers a
        // tenth of the gap, and within 0.15 units the target is taken exactly.
        if (MathF.Abs(target - current) > speed * 0.03f)
            return current + (target - current) * Math.Clamp(Time.deltaTime * speed, 0f, 1f);
        return target;
    }
}
