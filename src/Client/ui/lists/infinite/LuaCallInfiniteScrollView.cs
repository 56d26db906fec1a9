using Engine;

namespace InfiniteScrollView;

/// <summary>
/// The script side of the <see cref="InfiniteScrollView"/> on its object: item count, selection with an animated move,
/// cell, drag and move-complete callbacks. The stored alignment is kept for scripts; the view always centres. Main thread.
/// </summary>
public sealed class LuaCallInfiniteScrollView : MonoBehaviour
{
    public InfiniteScrollView? infiniteScrollView;

    public int selectIndex;

    public int alignment = 1;

    private InfiniteScrollView View => infiniteScrollView ??= GetComponent<InfiniteScrollView>()
        ?? throw new InvalidOperationException("LuaCallInfiniteScrollView: " + name + " has no InfiniteScrollView");

    public void SetAlignment(int value) => alignment = value;

    public void SetSelectIndex(int value) => selectIndex = value;

    /// <summary>Shows items 0..dataCount − 1 and selects the stored index, reporting 0 when the move ends.</summary>
    public void SetDataCount(int dataCount) => SetDataCount(dataCount, selectIndex);

    /// <summary>Shows items 0..dataCount − 1 and selects <paramref name="selectIndex"/>, reporting 0 when the move ends.</summary>
    public void SetDataCount(int dataCount, int selectIndex)
    {
        View.UpdateData(QZScrollView.QZViewSupport.Items(dataCount, "LuaCallInfiniteScrollView: " + name));
        View.SelectCell(selectIndex, 0);
    }

    /// <summary>Selects <paramref name="index"/>, reporting <paramref name="oriIndex"/> when the move ends.</summary>
    public void JumpToIndex(int index, int oriIndex, int alignment) => View.SelectCell(index, oriIndex);

    public void SetCreateCellCallBack(LuaCallBackDelegate? callback) => View.SetCreateCellCallBack(callback);

    public void SetRefreshCellCallBack(LuaCallBackDelegate? callback) => View.SetRefreshCellCallBack(callback);

    public void SetSelectCellCallBack(LuaCallBackDelegate? callback) => View.SetSelectCellCallBack(callback);

    public void SetOnDragBeginCallBack(OnDragInfoDelegate? callback) => View.SetOnDragBeginCallBack = callback;

    public void SetOnDraggingCallBack(OnDragInfoDelegate? callback) => View.SetOnDraggingCallBack = callback;

    public void SetOnDragEndCallBack(OnDragInfoDelegate? callback) => View.SetOnDragEndCallBack = callback;

    public void SetJumpToIndexCompleteCallBack(OnJumpToIndexComplete? callback) => View.SetJumpToIndexCompleteCallBack(callback);

    protected override void Awake() => infiniteScrollView ??= GetComponent<InfiniteScrollView>();
}
