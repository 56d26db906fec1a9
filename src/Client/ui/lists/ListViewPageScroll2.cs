using Vorlune;

/// <summary>
/// Page turning on the <see cref="ListView"/> of its object: swipes and page toggles jump by
/// <see cref="PageScrollBase.pageCellNumber"/> cells, animated at one normalised unit a second. Main thread.
/// </summary>
public sealed class ListViewPageScroll2 : PageScrollBase
{
    /// <summary>Animated jumps leave the toggles alone.</summary>
    public bool withoutToggle;

    private ListView? listView;

    protected override bool Horizontal => scrollRect is not null && scrollRect.horizontal;

    public override void JumpToPage(int page)
    {
        if (Jump(page, 1f))
            Arrived(page, !withoutToggle);
    }

    public void JumpToPageImmidate(int page)
    {
        if (Jump(page, -1f))
            Arrived(page, true);
    }

    public void JumpToPageImmidateWithoutToggle(int page)
    {
        if (Jump(page, -1f))
            Arrived(page, false);
    }

    protected override void Awake()
    {
        listView = GetComponent<ListView>();
        base.Awake();
    }

    protected override int PageAtDragBegin() => PageFromScroll(true);

    private bool Jump(int page, float speed)
    {
        if (listView is null || page < 0 || page >= pageCount)
            return false;
        currentPage = page;
        listView.JumpToIndex(page * pageCellNumber, 0f, speed);
        return true;
    }
}
