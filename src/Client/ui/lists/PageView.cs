/*
 * Supplies the geometry by which ListView places, shows and scrolls pages of one size along one
 * axis. Page centres lie one Pitch apart, and the content has (view - page) / 2 of padding at each
 * end, so the first and last pages can also be centred. The scrollable distance is therefore Pitch
 * times (count - 1), and the index, jump and snapping calculations all depend on that. Changing
 * the content size or the cell layout alone would put them out of step.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// Fixed-size pages centred in the viewport, scaled down by their distance from its centre, with snapping to the
/// nearest page. Main thread.
/// </summary>
public class PageView : ListView
{
    public PageDirectionEnum pageDirection;

    public Vector2 pageSize;

    public float spacing;

    public float pageScale = 0.7f;

    public float scaleRange = 200f;

    public bool snapping;

    public float snapSpeed = 1f;

    private bool Horizontal => pageDirection == PageDirectionEnum.Horizontal;

    private float PageLength => Horizontal ? pageSize.X : pageSize.Y;

    /// <summary>
    /// Distance between the centres of neighbouring pages. Index calculations divide by it, so page
    /// length plus spacing must not be 0.
    /// </summary>
    private float Pitch => PageLength + spacing;

    private float ViewLength => Horizontal ? ScrollView.rect.width : ScrollView.rect.height;

    private float ContentLength => Horizontal ? ScrollContent.rect.width : ScrollContent.rect.height;

    /// <summary>The page under the viewport's centre.</summary>
    public int ActiveCellsMiddleIndex => (int)MathF.Floor(GetCellIndexAtPositionStart(ScrolledStart() + ViewLength / 2f));

    public float GetCellIndexAtPositionXStart(float position) => GetCellIndexAtPositionStart(position);

    public float GetCellIndexAtPositionYStart(float position) => GetCellIndexAtPositionStart(position);

    public float GetCellIndexAtPositionXEnd(float position) => GetCellIndexAtPositionEnd(position);

    public float GetCellIndexAtPositionYEnd(float position) => GetCellIndexAtPositionEnd(position);

    protected override Vector2 CalculateContentSize(int cellCount)
    {
        var v = ViewLength;
        var l = PageLength;
        // With a view of 500, pages of 300, spacing 20 and 5 pages: 1500 + 80 + 200 = 1780, which
        // leaves 1280 to scroll, or 4 pitches of 320.
        var main = l * cellCount + spacing * Math.Max(cellCount - 1, 0) + (v - l);
        return Horizontal ? new Vector2(main, pageSize.Y) : new Vector2(pageSize.X, main);
    }

    protected override void CalculateCurrentActiveCellRange(Vector2 scrollPosition, out int startIndex, out int endIndex)
    {
        // scrollPosition is a normalised position, not a distance. The indices that follow are not
        // clamped to the cells here: at position 0 with a view of 500, pages of 300 and spacing
        // 20, they are -1 and 2.
        var s = ScrolledStart(Horizontal ? scrollPosition.X : scrollPosition.Y);
        startIndex = (int)MathF.Floor(GetCellIndexAtPositionStart(s));
        endIndex = (int)MathF.Floor(GetCellIndexAtPositionEnd(s + ViewLength));
    }

    protected override void LayoutCell(GameObject cell, int index)
    {
        var rect = (RectTransform)cell.transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.sizeDelta = pageSize;
        rect.pivot = new Vector2(0.5f, 0.5f);
        var v = ViewLength;
        var l = PageLength;
        // Anchored at the content's lower left corner with a central pivot, the position is the
        // page's centre. Page 0 lands at half the view length, and scaling shrinks a page around
        // its centre.
        var main = (v - l) / 2f + l / 2f + Pitch * index;
        rect.anchoredPosition = Horizontal ? new Vector2(main, pageSize.Y / 2f) : new Vector2(pageSize.X / 2f, main);
    }

    /// <summary>
    /// The padding already centres page 0 at zero scroll, so page n needs just n pitches.
    /// </summary>
    protected override Vector2 GetCellPositionAtIndex(int index) =>
        Horizontal ? new Vector2(Pitch * index, 0f) : new Vector2(0f, Pitch * index);

    protected override void UpdateCell(GameObject cell, int index)
    {
        if (scaleRange <= 0f)
            return;
        var page = (RectTransform)cell.transform;
        var d = Horizontal
            ? MathF.Abs(page.GetWorldCenterX() - ScrollView.GetWorldCenterX())
            : MathF.Abs(page.GetWorldCenterY() - ScrollView.GetWorldCenterY());
        // At scaleRange 200, a page 50 units off centre gets 1 / 1.25 = 0.8; one 200 units off
        // would get 0.5 and is held at a pageScale of 0.7.
        var scale = MathF.Max(pageScale, 1f / (d / scaleRange + 1f));
        page.localScale = new Vector3(scale, scale, scale);
    }

    protected override void UpdateSnapping()
    {
        if (!snapping)
            return;
        var content = ScrollContent;
        var r = ContentLength - ViewLength;
        var normalized = Horizontal ? ScrollRect.horizontalNormalizedPosition : ScrollRect.verticalNormalizedPosition;
        var k = MathF.Round(normalized * r / Pitch, MidpointRounding.ToEven);
        // Content is positioned around the middle of its range: with r = 1280 and a pitch of 320,
        // page 0 rests at 640 and page 4 at -640.
        var target = r / 2f - k * Pitch;
        var current = content.anchoredPosition;
        content.anchoredPosition = Horizontal
            ? new Vector2(GridView.SnapTowards(current.X, target, snapSpeed), current.Y)
            : new Vector2(current.X, GridView.SnapTowards(current.Y, target, snapSpeed));
    }

    private float GetCellIndexAtPositionStart(float position) => (position - (ViewLength - PageLength - spacing / 2f)) / Pitch;

    private float GetCellIndexAtPositionEnd(float position) => (position - (ViewLength - PageLength + spacing / 2f)) / Pitch + 1f;

    private float ScrolledStart() =>
        ScrolledStart(Horizontal ? ScrollRect.horizontalNormalizedPosition : ScrollRect.verticalNormalizedPosition);

    private float ScrolledStart(float normalized) => normalized * (ContentLength - ViewLength) + (ViewLength - PageLength) / 2f;
}
