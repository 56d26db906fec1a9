using Engine;
using QZScrollView;

/// <summary>
/// The script side of the <see cref="QZScrollListView"/> on its object: item count, selection and move, cell and drag
/// callbacks, paddings and the scroll position. Main thread.
/// </summary>
public sealed class LuaCallQZScrollListView : MonoBehaviour
{
    public QZScrollListView? qzScrollView;

    public int selectIndex;

    public int alignment = (int)Alignment.Middle;

    private QZScrollListView View => qzScrollView ??= GetComponent<QZScrollListView>()
        ?? throw new InvalidOperationException("LuaCallQZScrollListView: " + name + " has no QZScrollListView");

    public void SetAlignment(int value) => alignment = value;

    public void SetSelectIndex(int value) => selectIndex = value;

    /// <summary>Shows items 0..dataCount − 1, then selects the stored index and moves to it.</summary>
    public void SetDataCount(int dataCount, bool scroll) => SetDataCount(dataCount, selectIndex, scroll);

    /// <summary>Shows items 0..dataCount − 1, then selects <paramref name="selectIndex"/> and moves to it.</summary>
    public void SetDataCount(int dataCount, int selectIndex, bool scroll)
    {
        View.UpdateData(QZViewSupport.Items(dataCount, "LuaCallQZScrollListView: " + name));
        QZViewSupport.SelectAndMove(View, selectIndex, alignment, scroll);
    }

    /// <summary>Selects <paramref name="index"/> and moves it to <paramref name="alignment"/> (the stored one is kept).</summary>
    public void JumpToIndex(int index, int alignment, bool scroll) => QZViewSupport.SelectAndMove(View, index, alignment, scroll);

    public void SetCreateCellCallBack(LuaCallBackDelegate? callback) => View.SetCreateCellCallBack(callback);

    public void SetRefreshCellCallBack(LuaCallBackDelegate? callback) => View.SetRefreshCellCallBack(callback);

    public void SetSelectCellCallBack(LuaCallBackDelegate? callback) => View.SetSelectCellCallBack(callback);

    public void SetOnDragBeginCallBack(OnDragInfoDelegate? callback) => View.SetOnDragBeginCallBack = callback;

    public void SetOnDraggingCallBack(OnDragInfoDelegate? callback) => View.SetOnDraggingCallBack = callback;

    public void SetOnDragEndCallBack(OnDragInfoDelegate? callback) => View.SetOnDragEndCallBack = callback;

    public void SetPaddingTop(float value) => View.PaddingTop = value;

    public void SetPaddingBottom(float value) => View.PaddingBottom = value;

    public void UpdatePosition(float position) => View.UpdatePosition(position);

    public float GetPosition() => View.GetPosition();

    protected override void Awake() => qzScrollView ??= GetComponent<QZScrollListView>();
}
