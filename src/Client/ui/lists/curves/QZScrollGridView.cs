/*
 * Joins the script-facing calls of the grid to its cells through one shared context. UpdateData
 * puts the curves there before the contents are updated, and cells read them, together with the
 * drag flag, whenever they are shaped. Selecting only records a pending index; the cell with that
 * index fires the select callback while its content is updated, then clears it. Awake hooks the
 * drag handlers to the scroller, which is how the drag flag and the drag callbacks get driven.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using ScrollViews;

namespace QZScrollView;

/// <summary>
/// A recycling grid of the items 0..n − 1 in rows of <see cref="StartAxisCellCount"/>, its cells shaped by four curves
/// of their row's place in the viewport; scripts drive it through <see cref="LuaCallQZScrollGridView"/>. Main thread.
/// </summary>
public partial class QZScrollGridView : GridView<int, QZScrollGridContext>, IQZScrollView
{
    public QZScroller? qzScroller;

    public GameObject? cellPrefab;

    /// <summary>
    /// UpdateData hands this object to the context by reference: edits to it reach the cells, but
    /// another instance assigned here has to wait for the next UpdateData.
    /// </summary>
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

    /// <summary>Spacing between rows.</summary>
    public float SpacingY
    {
        get => spacing;
        set
        {
            spacing = value;
            Relayout();
        }
    }

    /// <summary>Spacing between the cells of a row.</summary>
    public float SpacingX
    {
        get => startAxisSpacing;
        set
        {
            startAxisSpacing = value;
            Relayout();
        }
    }

    /// <summary>Cells per row, used from the next data update.</summary>
    public int StartAxisCellCount
    {
        get => startAxisCellCount;
        set => startAxisCellCount = value;
    }

    /// <summary>The pending selection's holder, shared with the cells.</summary>
    public QZScrollGridContext ScrollContext => Context;

    protected override GameObject SetupCellTemplate() => Setup<CellGroup>(cellPrefab);

    public void UpdateData(int[] items)
    {
        // Set before UpdateContents, so that cells shaped during the update already find these
        // curves.
        QZViewSupport.UseCurves(Context, cellPositionCurve, cellScaleCurve, cellDepthCurve, cellAlphaCurve);
        enableDepthUpdate = cellDepthCurve.mEnable;
        UpdateContents(items);
        // QZCellShaping multiplies the depth curve's value by this count: 0.5 on the curve with a
        // count of 8 gives depth 4.
        Context.mInstantiateTotalCount = mInstantiateTotalCount;
    }

    public void UpdateSelection(int index)
    {
        // Overwrites a selection that is still pending, so the earlier index no longer fires the
        // select callback.
        Context.mSelectedIndex = index;
        Refresh();
    }

    public void ScrollTo(int index, float duration, Ease easing, Alignment alignment)
    {
        UpdateSelection(index);
        ScrollTo(index, duration, easing, QZViewSupport.AlignmentValue((int)alignment), null);
    }

    public void JumpTo(int index, Alignment alignment)
    {
        UpdateSelection(index);
        // The float argument picks the inherited overload, so this method does not call itself;
        // Upper gives 0, Middle 0.5 and Lower 1.
        JumpTo(index, QZViewSupport.AlignmentValue((int)alignment));
    }

    public void OnCellClicked(Action<int> callback) => Context.mOnCellClicked = callback;

    public void SetCreateCellCallBack(LuaCallBackDelegate? callback) => Context.mCreateCellCallBack = QZScrollBaseContext.OrNothing(callback);

    public void SetRefreshCellCallBack(LuaCallBackDelegate? callback) => Context.mRefreshCellCallBack = QZScrollBaseContext.OrNothing(callback);

    public void SetSelectCellCallBack(LuaCallBackDelegate? callback) => Context.mSelectCellCallBack = QZScrollBaseContext.OrNothing(callback);

    public void UpdatePosition(float position) => Scroller.Position = position;

    public float GetPosition() => Scroller.Position;

    public void OnDragBegin(PointerEventData eventData)
    {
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
        // With the flag off, an enabled alpha curve without staticAlpha gives full opacity the
        // next time a cell is shaped.
        Context.mDragging = false;
        QZViewSupport.Report(SetOnDragEndCallBack, Scroller, "drag end");
    }

    protected override void Awake()
    {
        qzScroller = GetComponent<QZScroller>();
        // Either Awake may run first: if the scroller has not built its container yet, this finds
        // null, and QZScroller's own Awake hands the container over later.
        if (cellContainer is null && qzScroller?.CellContainer is { } container)
            SetCellContainer(container);
        Scroller.OnDragBeginAction = OnDragBegin;
        Scroller.OnDraggingAction = OnDragging;
        Scroller.OnDragEndAction = OnDragEnd;
    }
}
