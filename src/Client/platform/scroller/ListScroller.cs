/*
 * Shows a long list with only as many cell views as the view needs. ReloadData asks the delegate
 * for count and sizes, lays out the offsets and sizes the content; after that, a change of scroll
 * position, by code or by the user, leads to RefreshRange, which recycles the cells that left and
 * asks the delegate for those that entered. The delegate in turn calls GetCellView to reuse a
 * recycled view. Offsets, sizes and count hold the state of the last reload, so changed data,
 * spacing or direction needs ReloadData to show properly.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ListScrolling;

/// <summary>
/// A recycling scroller over the scroll rect of its object: cells of individual lengths along one axis, only the visible
/// ones alive, the others deactivated and kept per template for reuse. The content is anchored at the top (vertical) or
/// left (horizontal); scroll position 0 shows the first cell. Main thread.
/// </summary>
[RequireComponent(typeof(ScrollRect))]
public sealed partial class ListScroller : MonoBehaviour
{
    public ListScrollerDirection scrollDirection;

    public float spacing;

    /// <summary>
    /// Start of each cell along the axis, parallel to sizes. Must not decrease, as FirstAtOrAfter
    /// searches it by halves, so sizes plus spacing may not be negative.
    /// </summary>
    private readonly List<float> offsets = [];
    private readonly List<float> sizes = [];
    /// <summary>
    /// Not sorted by index: cells entering at the front are appended too.
    /// </summary>
    private readonly List<ListScrollerCellView> active = [];
    private readonly List<ListScrollerCellView> recycled = [];
    private ScrollRect? scrollRect;
    private IListScrollerDelegate? data;
    private Action<Vector2>? scrollChanged;
    /// <summary>
    /// The range shown is half-open: activeStart is in it, activeEnd is not.
    /// </summary>
    private int activeStart;
    private int activeEnd;
    private int count;

    public IListScrollerDelegate? Delegate
    {
        get => data;
        // Only stores the delegate; call ReloadData afterwards, or the old count and sizes stay in
        // use with the new data.
        set => data = value;
    }

    public ScrollRect ScrollRect => scrollRect ??= GetComponent<ScrollRect>()!;

    public int NumberOfCells => count;

    /// <summary>Content length along the scroll axis.</summary>
    public float ScrollSize => MathF.Max(0f, ContentLength - ViewLength);

    private bool Vertical => scrollDirection == ListScrollerDirection.Vertical;

    private RectTransform Content => ScrollRect.content ?? throw new InvalidOperationException("ListScroller: no content on " + name);

    private RectTransform View => ScrollRect.viewport ?? (RectTransform)ScrollRect.transform;

    private float ViewLength => Vertical ? View.rect.height : View.rect.width;

    /// <summary>
    /// No spacing after the last cell: sizes 100, 50, 80 with spacing 10 start at 0, 110, 170 and
    /// give 250. A view of 200 then leaves a ScrollSize of 50.
    /// </summary>
    private float ContentLength => count == 0 ? 0f : offsets[count - 1] + sizes[count - 1];

    /// <summary>How far the view has scrolled from the first cell, 0 to <see cref="ScrollSize"/>.</summary>
    public float ScrollPosition
    {
        // Scrolling on moves vertical content up (Y grows) but horizontal content left (X falls),
        // hence the minus sign.
        get => Vertical ? Content.anchoredPosition.Y : -Content.anchoredPosition.X;
        set
        {
            var position = Math.Clamp(value, 0f, ScrollSize);
            var anchored = Content.anchoredPosition;
            Content.anchoredPosition = Vertical ? new Vector2(anchored.X, position) : new Vector2(-position, anchored.Y);
            // Refreshes right away, so the cells match the new position before the setter returns.
            RefreshRange();
        }
    }

    /// <summary>A view for <paramref name="template"/>: a recycled one made from it, or a new instance.</summary>
    public ListScrollerCellView GetCellView(ListScrollerCellView template)
    {
        // Views of all templates share this list, so each is matched by its template. A reused
        // view still has its former contents, which the delegate must overwrite.
        for (var i = recycled.Count - 1; i >= 0; i--)
        {
            var view = recycled[i];
            if (view.template != template)
                continue;
            recycled.RemoveAt(i);
            view.gameObject.SetActive(true);
            return view;
        }
        var made = Instantiate(template);
        // Recorded so that the view can be found for this template once recycled.
        made.template = template;
        made.gameObject.SetActive(true);
        return made;
    }

    /// <summary>Asks the delegate for the count and sizes again and rebuilds the visible cells.</summary>
    public void ReloadData()
    {
        // Recycling first lets the rebuild below reuse these views.
        foreach (var view in active)
            Recycle(view);
        active.Clear();
        offsets.Clear();
        sizes.Clear();
        count = data is null ? 0 : Math.Max(0, data.GetNumberOfCells(this));
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            var size = data!.GetCellViewSize(this, i);
            offsets.Add(sum);
            sizes.Add(size);
            sum += size + spacing;
        }
        var content = Content;
        // Anchored to the top or left edge and stretched across the other axis, where a sizeDelta
        // of 0 means as wide or high as the parent.
        content.anchorMin = Vertical ? new Vector2(0f, 1f) : Vector2.Zero;
        content.anchorMax = Vertical ? Vector2.One : new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 1f);
        content.sizeDelta = Vertical ? new Vector2(0f, ContentLength) : new Vector2(ContentLength, 0f);
        activeStart = activeEnd = 0;
        // Not a no-op: the setter clamps the old position to the new ScrollSize and fills the
        // emptied range. At 500 with a new ScrollSize of 120, the list lands on 120.
        ScrollPosition = ScrollPosition;
    }

    /// <summary>Calls <see cref="ListScrollerCellView.RefreshCellView"/> on every active cell.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var view in active)
            view.RefreshCellView();
    }

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable removes the same delegate instance.
        scrollChanged ??= _ => RefreshRange();
        ScrollRect.onValueChanged.AddListener(scrollChanged);
    }

    protected override void OnDisable()
    {
        if (scrollChanged is not null)
            ScrollRect.onValueChanged.RemoveListener(scrollChanged);
    }

    private void RefreshRange()
    {
        if (data is null || count == 0)
            return;
        var position = ScrollPosition;
        var start = FirstAtOrAfter(position);
        // The search skips a cell that began before the edge but still reaches into view. With the
        // cells at 0, 110, 170 and position 120 it returns 2, but cell 1 ends at 160, so start
        // becomes 1. At 105, in the gap, start stays 1.
        if (start > 0 && offsets[start - 1] + sizes[start - 1] > position)
            start--;
        var end = FirstAtOrAfter(position + ViewLength);
        // The count check matters after a reload, when the range is reset but no cell exists yet.
        if (start == activeStart && end == activeEnd && active.Count > 0)
            return;
        // Leaving cells go first so that the delegate can reuse them below; backwards, because
        // RemoveAt shifts later entries.
        for (var i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].dataIndex >= start && active[i].dataIndex < end)
                continue;
            Recycle(active[i]);
            active.RemoveAt(i);
        }
        for (var index = start; index < end; index++)
        {
            if (active.Exists(v => v.dataIndex == index))
                continue;
            var view = data.GetCellView(this, index, index);
            // Set only after the delegate returns, so inside its GetCellView a reused view still
            // carries its old index.
            view.dataIndex = index;
            view.cellIndex = index;
            Place(view, index);
            active.Add(view);
        }
        activeStart = start;
        activeEnd = end;
    }

    private void Place(ListScrollerCellView view, int index)
    {
        var rect = (RectTransform)view.transform;
        rect.SetParent(Content, false);
        rect.pivot = new Vector2(0f, 1f);
        if (Vertical)
        {
            rect.anchorMin = new Vector2(0f, 1f);
            rect.anchorMax = Vector2.One;
            rect.sizeDelta = new Vector2(0f, sizes[index]);
            // Y points up, so a cell lies at minus its offset: the one starting at 170 gets -170.
            rect.anchoredPosition = new Vector2(0f, -offsets[index]);
        }
        else
        {
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = new Vector2(0f, 1f);
            rect.sizeDelta = new Vector2(sizes[index], 0f);
            rect.anchoredPosition = new Vector2(offsets[index], 0f);
        }
    }

    private void Recycle(ListScrollerCellView view)
    {
        // Does not touch the active list; callers remove the view there themselves.
        view.gameObject.SetActive(false);
        recycled.Add(view);
    }

    /// <summary>The first cell whose start is at or after <paramref name="position"/>, by binary search.</summary>
    private int FirstAtOrAfter(float position)
    {
        // Cells below lo start before the position, cells from hi on start at or after it. Returns
        // count when no cell does, which serves RefreshRange as an exclusive end.
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (position <= offsets[mid])
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }
}
