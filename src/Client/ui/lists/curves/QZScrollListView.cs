/*
 * Turns an index array into pooled cells and keeps what those cells need in a context shared with
 * them. A data update stores the curves, fills the contents and then records the pool size. A
 * scroll or jump first marks its index as selected and then moves the scroller, so the two steps
 * belong together. Drag handlers, attached in Awake, change the context's drag flag and then
 * report the scroller's position to the script callback.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using ScrollViews;

namespace QZScrollView;

/// <summary>
/// A recycling list of the items 0..n − 1 whose cells are shaped by four curves of their place in the viewport; scripts
/// fill the cells through the callbacks and drive it through <see cref="LuaCallQZScrollListView"/>. Main thread.
/// </summary>
public class QZScrollListView : ScrollRectView<int, QZScrollListContext>, IQZScrollView
{
    public QZScroller? qzScroller;

    public float cellSize = 100f;

    public GameObject? cellPrefab;

    public bool useCellPrefabSize = true;

    public float cellPrefabWidth = -1f;

    public float cellPrefabHeight = -1f;

    public CellPositionCurve cellPositionCurve = new();

    public CellScaleCurve cellScaleCurve = new();

    public CellDepthCurve cellDepthCurve = new();

    public CellAlphaCurve cellAlphaCurve = new();

    public OnDragInfoDelegate? SetOnDragBeginCallBack { get; set; }

    public OnDragInfoDelegate? SetOnDraggingCallBack { get; set; }

    public OnDragInfoDelegate? SetOnDragEndCallBack { get; set; }

    public float PaddingTop
    {
        get => paddingHead;
        set
        {
            // The new padding takes effect through Relayout, which runs on each assignment, even
            // when the value is unchanged.
            paddingHead = value;
            Relayout();
        }
    }

    public float PaddingBottom
    {
        get => paddingTail;
        set
        {
            paddingTail = value;
            Relayout();
        }
    }

    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            Relayout();
        }
    }

    /// <summary>The pending selection's holder, shared with the cells.</summary>
    public QZScrollListContext ScrollContext => Context;

    protected override GameObject? CellPrefab => cellPrefab;

    protected override float CellSize
    {
        get
        {
            // Without a scroller there is no direction to measure the prefab along, so the fixed
            // cellSize serves until Awake has found one, and also whenever useCellPrefabSize is
            // off.
            if (qzScroller is null || !useCellPrefabSize)
                return cellSize;
            // Both size fields go by reference, so Measure can write to them as well as read them.
            return TemplateSize.Measure(cellPrefab, qzScroller.scrollDirection, ref cellPrefabWidth, ref cellPrefabHeight);
        }
    }

    public void UpdateData(int[] items)
    {
        QZViewSupport.UseCurves(Context, cellPositionCurve, cellScaleCurve, cellDepthCurve, cellAlphaCurve);
        // Copied from the curve at each data update; toggling mEnable afterwards reaches the cells
        // through the context, but not this copy.
        enableDepthUpdate = cellDepthCurve.mEnable;
        UpdateContents(items);
        Context.mInstantiateTotalCount = mInstantiateTotalCount;
    }

    public void UpdateSelection(int index)
    {
        Context.mSelectedIndex = index;
        Refresh();
    }

    public void ScrollTo(int index, float duration, Ease easing, Alignment alignment)
    {
        // Selecting comes first, so the index is already pending when its cell is updated during
        // the scroll.
        UpdateSelection(index);
        ScrollTo(index, duration, easing, QZViewSupport.AlignmentValue((int)alignment), null);
    }

    public void JumpTo(int index, Alignment alignment)
    {
        UpdateSelection(index);
        JumpTo(index, QZViewSupport.AlignmentValue((int)alignment));
    }

    public void OnCellClicked(Action<int> callback) => Context.mOnCellClicked = callback;

    /// <summary>
    /// Null becomes a callback that does nothing, so the context can invoke it without a check.
    /// </summary>
    public void SetCreateCellCallBack(LuaCallBackDelegate? callback) => Context.mCreateCellCallBack = QZScrollBaseContext.OrNothing(callback);

    public void SetRefreshCellCallBack(LuaCallBackDelegate? callback) => Context.mRefreshCellCallBack = QZScrollBaseContext.OrNothing(callback);

    public void SetSelectCellCallBack(LuaCallBackDelegate? callback) => Context.mSelectCellCallBack = QZScrollBaseContext.OrNothing(callback);

    /// <summary>
    /// Takes a scroller position, not an item index, and unlike JumpTo leaves the pending selection
    /// as it is.
    /// </summary>
    public void UpdatePosition(float position) => Scroller.Position = position;

    public float GetPosition() => Scroller.Position;

    public void OnDragBegin(PointerEventData eventData)
    {
        // Set before the report, so a callback that reads the context already sees the drag as
        // running.
        Context.mDragging = true;
        QZViewSupport.Report(SetOnDragBeginCallBack, Scroller, "drag begin");
    }

    public void OnDragging(PointerEventData eventData)
    {
        Context.mDragging = true;
        QZViewSupport.Report(SetOnDraggingCallBack, Scroller, "dragging");
    }

    public void OnDragEnd(PointerEventData eventData)
    {
        Context.mDragging = false;
        QZViewSupport.Report(SetOnDragEndCallBack, Scroller, "drag end");
    }

    protected override void Awake()
    {
        qzScroller = GetComponent<QZScroller>();
        // A container that is already set is kept; CellContainer is also null when the scroller's
        // viewport was assigned by hand, and then nothing is handed over here.
        if (cellContainer is null && qzScroller?.CellContainer is { } container)
            SetCellContainer(container);
        Scroller.OnDragBeginAction = OnDragBegin;
        Scroller.OnDraggingAction = OnDragging;
        Scroller.OnDragEndAction = OnDragEnd;
    }
}
