using Engine;
using Engine.EventSystems;
using Engine.UI;
using ListScrolling;

/// <summary>
/// Page turning on a scroller: swipes and page toggles jump by <see cref="pageCellNumber"/> cells. Main thread.
/// </summary>
public sealed class ListViewPageScroll : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public Toggle[] pageToggles = [];

    public int pageCellNumber = 5;

    public float touchDelta = 75f;

    public float touchSpeed = 150f;

    public float duration = 0.2f;

    public bool needCalcPage = true;

    private Func<float, bool>? m_ChangeFuncCheck;
    private Action<bool>[] pageToggleEvents = [];
    private ScrollRect? scrollRect;
    private ListScroller? scroller;
    private float dragBeginPosition;
    private float dragBeginTime;
    private int dragBeginPage;
    private int pageCount;
    private int currentPage;

    public event Action? JumpToPageEvent;

    private bool Horizontal => scroller is not null && scroller.scrollDirection == ListScrollerDirection.Horizontal;

    public void JumpToPage(int page)
    {
        if (scroller is null || page < 0 || page >= pageCount)
            return;
        currentPage = page;
        scroller.JumpToDataIndexForce(page * pageCellNumber, 0f, 0f, false, ListScrollerTweenType.linear, duration, () => Completed(page));
    }

    public void JumpToPageImmidate(int page)
    {
        if (scroller is null || page < 0 || page >= pageCount)
            return;
        currentPage = page;
        scroller.JumpToDataIndex(page * pageCellNumber, 0f, 0f, false, ListScrollerTweenType.immediate, 0f, () => Completed(page));
    }

    public int GetNowPage() => currentPage;

    public int GetCurrentPage()
    {
        if (scrollRect is null)
            return currentPage;
        var p = Horizontal ? scrollRect.horizontalNormalizedPosition : 1f - scrollRect.verticalNormalizedPosition;
        if (p <= 0f)
            return 0;
        if (p >= 1f)
            return pageCount - 1;
        return needCalcPage ? (int)MathF.Floor(p / (1f / pageCount)) : currentPage;
    }

    public void SetPageCellNumBer(int num)
    {
        if (num > 0)
            pageCellNumber = num;
    }

    public void SetPageCount(int count) => pageCount = count;

    public void SetChangeAction(Func<float, bool>? checkFunc) => m_ChangeFuncCheck = checkFunc;

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragBeginPosition = Horizontal ? eventData.position.X : eventData.position.Y;
        dragBeginTime = Time.realtimeSinceStartup;
        dragBeginPage = GetCurrentPage();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var delta = (Horizontal ? eventData.position.X : eventData.position.Y) - dragBeginPosition;
        var page = PageSwipe.Target(delta, Time.realtimeSinceStartup - dragBeginTime, touchDelta, touchSpeed, dragBeginPage, pageCount);
        if (page != dragBeginPage && m_ChangeFuncCheck is not null && !CheckChange(delta))
            page = dragBeginPage;
        JumpToPage(page);
    }

    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>();
        scroller = GetComponent<ListScroller>();
        pageCount = pageToggles.Length;
        pageToggleEvents = PageToggles.Listen(pageToggles, JumpToPage);
    }

    private bool CheckChange(float delta)
    {
        try
        {
            return m_ChangeFuncCheck!(delta);
        }
        catch (Exception e)
        {
            Debug.LogError("ListViewPageScroll: page change check failed: " + e.Message);
            return false;
        }
    }

    private void Completed(int page)
    {
        PageToggles.SwitchOnQuietly(pageToggles, pageToggleEvents, page);
        JumpToPageEvent?.Invoke();
    }
}
