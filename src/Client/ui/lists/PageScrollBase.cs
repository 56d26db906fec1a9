using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// What the two paging components share: the page toggles (each jumps to its page), the swipe measured from drag begin
/// to drag end, the page counters and the jump notice. Subclasses say how a page is jumped to. Main thread.
/// </summary>
public abstract class PageScrollBase : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public Toggle[] pageToggles = [];

    public int pageCellNumber = 5;

    public float touchDelta = 75f;

    public float touchSpeed = 150f;

    private Action<bool>[] pageToggleEvents = [];
    private float dragBeginPosition;
    private float dragBeginTime;
    private int dragBeginPage;

    protected ScrollRect? scrollRect;

    protected int pageCount;

    protected int currentPage;

    public event Action? JumpToPageEvent;

    protected abstract bool Horizontal { get; }

    public abstract void JumpToPage(int page);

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
        dragBeginPage = PageAtDragBegin();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var delta = (Horizontal ? eventData.position.X : eventData.position.Y) - dragBeginPosition;
        var page = PageSwipe.Target(delta, Time.realtimeSinceStartup - dragBeginTime, touchDelta, touchSpeed, dragBeginPage, pageCount);
        JumpToPage(Swiped(page, dragBeginPage, delta));
    }

    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>();
        pageCount = pageToggles.Length;
        pageToggleEvents = PageToggles.Listen(pageToggles, JumpToPage);
    }

    /// <summary>The page a swipe from <paramref name="beginPage"/> by <paramref name="delta"/> goes to; by default <paramref name="page"/>.</summary>
    protected virtual int Swiped(int page, int beginPage, float delta) => page;

    /// <summary>The page a drag starts on.</summary>
    protected abstract int PageAtDragBegin();

    /// <summary>
    /// The page the scroll position shows: the first at the start, the last at the end, in between the page of that
    /// fraction (or the current page without <paramref name="calculate"/>).
    /// </summary>
    protected int PageFromScroll(bool calculate)
    {
        if (scrollRect is null || pageCount <= 0)
            return currentPage;
        var p = Horizontal ? scrollRect.horizontalNormalizedPosition : 1f - scrollRect.verticalNormalizedPosition;
        if (p <= 0f)
            return 0;
        if (p >= 1f)
            return pageCount - 1;
        return calculate ? (int)MathF.Floor(p / (1f / pageCount)) : currentPage;
    }

    /// <summary>Switches <paramref name="page"/>'s toggle on without starting a jump, then tells the listeners.</summary>
    protected void Arrived(int page, bool switchToggle)
    {
        if (switchToggle)
            PageToggles.SwitchOnQuietly(pageToggles, pageToggleEvents, page);
        JumpToPageEvent?.Invoke();
    }
}
