/*
 * Connects a scroller to a list of cells and passes state between them in the shared context.
 * Awake attaches the drag handlers, and Initialize registers ShowAt and UpdateSelection with the
 * scroller, so its movement places cells and its selection changes refresh them. UpdateData
 * publishes the curves, fills the cells and gives the scroller its item count. SelectCell depends
 * on that data, since it ignores an index outside it. Dragging clears the selection, and
 * exceptions from the drag and move-end callbacks are logged.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using ScrollViews;

namespace InfiniteScrollView;

/// <summary>
/// A carousel-like list of the items 0..n − 1 whose cells are shaped by five curves of their place in the view; with
/// the pool's loop setting the list wraps around. Selecting an item scrolls it to the middle and reports the move's end.
/// Scripts drive it through <see cref="LuaCallInfiniteScrollView"/>. Main thread.
/// </summary>
public class InfiniteScrollView : ScrollView<int, InfiniteScrollContext>, IInfiniteScrollView
{
    private const float SelectSeconds = 0.35f;

    public InfiniteScroller? infiniteScroller;

    public float cellSize = 100f;

    public bool useCellPrefabSize = true;

    public GameObject? cellPrefab;

    public float cellPrefabWidth = -1f;

    public float cellPrefabHeight = -1f;

    public CellPositionCurve cellPositionCurve = new();

    public CellScaleCurve cellScaleCurve = new();

    public CellDepthCurve cellDepthCurve = new();

    public CellAlphaCurve cellAlphaCurve = new();

    public CellAngleCurve cellAngleCurve = new();

    private Scroller? cachedScroller;

    public OnDragInfoDelegate? SetOnDragBeginCallBack { get; set; }

    public OnDragInfoDelegate? SetOnDraggingCallBack { get; set; }

    public OnDragInfoDelegate? SetOnDragEndCallBack { get; set; }

    public OnJumpToIndexComplete? JumpToIndexCallBack { get; set; }

    /// <summary>The completion of the last move <see cref="SelectCell"/> started.</summary>
    public Action? DoJumpToIndexCallBack { get; private set; }

    /// <summary>The selection and callbacks shared with the cells.</summary>
    public InfiniteScrollContext ScrollContext => Context;

    protected override GameObject? CellPrefab => cellPrefab;

    /// <summary>
    /// Looked up on first use and then kept; throws when the object has no scroller.
    /// </summary>
    private Scroller Scroller => cachedScroller ??= GetComponent<Scroller>() ?? throw new InvalidOperationException(name + " has no scroller");

    /// <summary>
    /// Length of a cell along the scroll axis: the fixed cellSize without an InfiniteScroller or
    /// with useCellPrefabSize off, otherwise measured from the prefab.
    /// </summary>
    private float CellLength
    {
        get
        {
            if (infiniteScroller is null || !useCellPrefabSize)
                return cellSize;
            return TemplateSize.Measure(cellPrefab, infiniteScroller.scrollDirection, ref cellPrefabWidth, ref cellPrefabHeight);
        }
    }

    public void UpdateData(int[] items)
    {
        // The curves go into the context before UpdateContents, because cells read them there
        // whenever they are positioned.
        Context.mCellPositionCurve = cellPositionCurve;
        Context.mCellScaleCurve = cellScaleCurve;
        Context.mCellDepthCurve = cellDepthCurve;
        Context.mCellAlphaCurve = cellAlphaCurve;
        Context.mCellAngleCurve = cellAngleCurve;
        enableDepthUpdate = cellDepthCurve.mEnable;
        UpdateContents(items);
        Context.mInstantiateTotalCount = mInstantiateTotalCount;
        Scroller.TotalCount = items.Length;
    }

    /// <summary>
    /// Scrolls item <paramref name="index"/> to the middle (at once when it is already the selection) and then reports
    /// <paramref name="oriIndex"/> to <see cref="JumpToIndexCallBack"/>; an index outside the items is ignored. On a
    /// looping list the move takes the shorter way round.
    /// </summary>
    public void SelectCell(int index, int oriIndex)
    {
        if (index < 0 || index >= DataCount)
            return;
        // The closure keeps this call's oriIndex, but JumpToIndexCallBack is read only when the
        // move ends, so a callback set in the meantime receives the report.
        DoJumpToIndexCallBack = () => ReportJump(oriIndex);
        var duration = Context.mNextSelectIndex == index ? 0f : SelectSeconds;
        Scroller.ScrollTo(NearestPosition(index), duration, Ease.OutCubic, DoJumpToIndexCallBack);
    }

    /// <summary>
    /// Stores the selection before refreshing, because a cell whose content is updated compares its
    /// index with it to decide whether to fire the select callback.
    /// </summary>
    public void UpdateSelection(int index)
    {
        Context.mNextSelectIndex = index;
        Refresh();
    }

    public void OnCellClicked(Action<int> callback) => Context.OnCellClicked = callback;

    /// <summary>
    /// A null callback is replaced by one that does nothing, so the context can invoke it without a
    /// check.
    /// </summary>
    public void SetCreateCellCallBack(LuaCallBackDelegate? callback) => Context.CreateCellCallBack = InfiniteScrollContext.OrNothing(callback);

    public void SetRefreshCellCallBack(LuaCallBackDelegate? callback) => Context.RefreshCellCallBack = InfiniteScrollContext.OrNothing(callback);

    public void SetSelectCellCallBack(LuaCallBackDelegate? callback) => Context.SelectCellCallBack = InfiniteScrollContext.OrNothing(callback);

    public void SetJumpToIndexCompleteCallBack(OnJumpToIndexComplete? callback) => JumpToIndexCallBack = callback;

    public void OnDragBegin(PointerEventData eventData)
    {
        Context.mDragging = true;
        Report(SetOnDragBeginCallBack, "drag begin");
    }

    public void OnDragging(PointerEventData eventData)
    {
        Context.mDragging = true;
        Report(SetOnDraggingCallBack, "dragging");
        // Dropping the selection means a later SelectCell animates even to the item selected
        // before the drag. It comes after the report, so the callback still sees the old
        // selection.
        Context.mNextSelectIndex = -1;
    }

    public void OnDragEnd(PointerEventData eventData)
    {
        Context.mDragging = false;
        Report(SetOnDragEndCallBack, "drag end");
    }

    protected override void Awake()
    {
        infiniteScroller = GetComponent<InfiniteScroller>();
        // Covers a scroller that built its container before this component was there to receive
        // it.
        if (cellContainer is null && infiniteScroller?.CellContainer is { } container)
            SetCellContainer(container);
        Scroller.OnDragBeginAction = OnDragBegin;
        Scroller.OnDraggingAction = OnDragging;
        Scroller.OnDragEndAction = OnDragEnd;
    }

    protected override void Initialize()
    {
        Context.ScrollDirection = Scroller.scrollDirection;
        // Evaluated on each call, so changes to the cell or viewport size count. The extra cell
        // length puts a cell at either end of the travel just outside the viewport.
        Context.CalculateScrollSize = () => CellLength + Scroller.ViewportSize;
        Scroller.OnValueChanged(ShowAt);
        Scroller.OnSelectionChanged(UpdateSelection);
        // Looping moves may target positions outside 0..n − 1, which needs unrestricted movement.
        if (loop)
            Scroller.movementType = MovementType.Unrestricted;
    }

    /// <summary>
    /// Returns the position showing the item that lies closest to the current one; without looping
    /// that is the index itself.
    /// </summary>
    private float NearestPosition(int index)
    {
        var count = DataCount;
        if (!loop || count == 0)
            return index;
        // Whole laps between the item and the current position. With 10 items at position 9, index
        // 0 gives 0.9, rounded to 1, so the target is 10, one step ahead instead of nine back.
        var turns = MathF.Round((Scroller.Position - index) / count);
        return index + turns * count;
    }

    private void ReportJump(int oriIndex)
    {
        try
        {
            JumpToIndexCallBack?.Invoke(oriIndex);
        }
        catch (Exception e)
        {
            Debug.LogError("InfiniteScrollView: the jump-complete callback of " + name + " failed: " + e.Message);
        }
    }

    /// <summary>
    /// Passes the scroller's current position to the callback, if one is set. A failure is logged,
    /// not rethrown, so OnDragging still clears the selection afterwards.
    /// </summary>
    private void Report(OnDragInfoDelegate? callback, string what)
    {
        if (callback is null)
            return;
        try
        {
            callback(Scroller.Position);
        }
        catch (Exception e)
        {
            Debug.LogError("InfiniteScrollView: the " + what + " callback of " + name + " failed: " + e.Message);
        }
    }
}
