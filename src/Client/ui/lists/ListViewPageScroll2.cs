using Engine;
using Engine.EventSystems;
using Engine.UI;
using Vorlune;

/// <summary>
/// Page turning on the <see cref="ListView"/> of its object: swipes and page toggles jump by
/// <see cref="pageCellNumber"/> cells, animated at one normalised unit a second. Main thread.
/// </summary>
public sealed class ListViewPageScroll2 : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public Toggle[] pageToggles = [];

    public int pageCellNumber = 5;

    public float touchDelta = 75f;

    public float touchSpeed = 150f;

    /// <summary>Animated jumps leave the toggles alone.</summary>
    public bool withoutToggle;

    private Action<bool>[] pageToggleEvents = [];
    private ScrollRect? scrollRect;
    private ListView? listView;
    private float dragBeginPosition;
    private float dragBeginTime;
    private int dragBeginPage;
    private int pageCount;
    private int currentPage;

    public event Action? JumpToPageEvent;

    private bool Horizontal => scrollRect is not null && scrollRect.horizontal;

    public void JumpToPage(int page)
    {
        if (!Jump(page, 1f))
            return;
        if (!withoutToggle)
            PageToggles.SwitchOnQuietly(pageToggles, pageToggleEvents, page);
        JumpToPageEvent?.Invoke();
    }

    public void JumpToPageImmidate(int page)
    {
        if (!Jump(page, -1f))
            return;
        PageToggles.SwitchOnQuietly(pageToggles, pageToggleEvents, page);
        JumpToPageEvent?.Invoke();
    }

    public void JumpToPageImmidateWithoutToggle(int page)
    {
        if (Jump(page, -1f))
            JumpToPageEvent?.Invoke();
    }

    public int GetNowPage() => currentPage;

    public void SetPageCellNumBer(int num)
    {
        if (num > 0)
            pageCellNumber = num;
    }

    public void SetPageCount(int count) => pageCount = count;

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragBeginPosition = Horizontal ? eventData.position.X : eventData.position.Y;
        dragBeginTime = Time.realtimeSinceStartup;
        dragBeginPage = CurrentPageFromScroll();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var delta = (Horizontal ? eventData.position.X : eventData.position.Y) - dragBeginPosition;
        JumpToPage(PageSwipe.Target(delta, Time.realtimeSinceStartup - dragBeginTime, touchDelta, touchSpeed, dragBeginPage, pageCount));
    }

    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>();
        listView = GetComponent<ListView>();
        pageCount = pageToggles.Length;
        pageToggleEvents = PageToggles.Listen(pageToggles, JumpToPage);
    }

    private bool Jump(int page, float speed)
    {
        if (listView is null || page < 0 || page >= pageCount)
            return false;
        currentPage = page;
        listView.JumpToIndex(page * pageCellNumber, 0f, speed);
        return true;
    }

    private int CurrentPageFromScroll()
    {
        if (scrollRect is null || pageCount <= 0)
            return currentPage;
        var p = Horizontal ? scrollRect.horizontalNormalizedPosition : 1f - scrollRect.verticalNormalizedPosition;
        if (p <= 0f)
            return 0;
        if (p >= 1f)
            return pageCount - 1;
        return (int)MathF.Floor(p / (1f / pageCount));
    }
}
