/*
 * Turns pages by having the ListScroller on the same object jump to a page's first cell. A swipe
 * is resolved in the base class and then passes through Swiped, where the script check can hold it
 * on its begin page. currentPage changes as soon as a jump is ordered, while the toggle and the
 * listeners wait for the scroller's completion callback.
 */
using Engine;
using ListScrolling;

/// <summary>
/// Page turning on a scroller: swipes and page toggles jump by <see cref="PageScrollBase.pageCellNumber"/> cells; a
/// change check may veto a swipe. Main thread.
/// </summary>
public sealed class ListViewPageScroll : PageScrollBase
{
    public float duration = 0.2f;

    public bool needCalcPage = true;

    private Func<float, bool>? m_ChangeFuncCheck;
    private ListScroller? scroller;

    protected override bool Horizontal => scroller is not null && scroller.scrollDirection == ListScrollerDirection.Horizontal;

    public override void JumpToPage(int page)
    {
        if (scroller is null || page < 0 || page >= pageCount)
            return;
        currentPage = page;
        // The target is the page's first cell: page 2 at 5 cells a page is data index 10.
        scroller.JumpToDataIndexForce(page * pageCellNumber, 0f, 0f, false, ListScrollerTweenType.linear, duration, () => Arrived(page, true));
    }

    public void JumpToPageImmidate(int page)
    {
        if (scroller is null || page < 0 || page >= pageCount)
            return;
        currentPage = page;
        scroller.JumpToDataIndex(page * pageCellNumber, 0f, 0f, false, ListScrollerTweenType.immediate, 0f, () => Arrived(page, true));
    }

    public int GetCurrentPage() => PageFromScroll(needCalcPage);

    public void SetChangeAction(Func<float, bool>? checkFunc) => m_ChangeFuncCheck = checkFunc;

    protected override void Awake()
    {
        scroller = GetComponent<ListScroller>();
        base.Awake();
    }

    protected override int PageAtDragBegin() => GetCurrentPage();

    /// <summary>
    /// The base class jumps to whatever is returned, so a veto still scrolls a half-dragged list
    /// back to its begin page.
    /// </summary>
    protected override int Swiped(int page, int beginPage, float delta) =>
        page != beginPage && m_ChangeFuncCheck is not null && !CheckChange(delta) ? beginPage : page;

    private bool CheckChange(float delta)
    {
        try
        {
            return m_ChangeFuncCheck!(delta);
        }
        catch (Exception e)
        {
            Debug.LogError("ListViewPageScroll: page change check failed: " + e.Message);
            // A check that throws counts as a veto.
            return false;
        }
    }
}
