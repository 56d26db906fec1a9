using Engine;
using QZScrollView;

/// <summary>
/// The script side of the <see cref="QZScrollGridView"/> on its object: item count and columns, selection and move,
/// cell and drag callbacks, paddings and the scroll position. Main thread.
/// </summary>
public sealed class LuaCallQZScrollGridView : MonoBehaviour
{
    public QZScrollGridView? qzScrollView;

    public int selectIndex;

    public int alignment = (int)Alignment.Middle;

    private QZScrollGridView View => qzScrollView ??= GetComponent<QZScrollGridView>()
        ?? throw new InvalidOperationException("LuaCallQZScrollGridView: " + name + " has no QZScrollGridView");

    public void SetAlignment(int value) => alignment = value;

    public void SetSelectIndex(int value) => selectIndex = value;

    /// <summary>
    /// Shows items 0..dataCount − 1 in rows of <paramref name="columns"/>; a <paramref name="selectIndex"/> of 0 or more is
    /// then selected and moved to.
    /// </summary>
    public void SetDataCount(int dataCount, int columns, int selectIndex, bool scroll)
    {
        View.StartAxisCellCount = columns;
        View.UpdateData(QZViewSupport.Items(dataCount, "LuaCallQZScrollGridView: " + name));
        if (selectIndex >= 0)
            QZViewSupport.SelectAndMove(View, selectIndex, alignment, scroll);
    }

    /// <summary>Selects <paramref name="index"/> and moves it to <paramref name="alignment"/> (the stored one is kept).</summary>
    public void JumpToIndex(int index, int alignment, bool scroll)
    {
        if (index >= 0)
            QZViewSupport.SelectAndMove(View, index, alignment, scroll);
    }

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

    protected override void Awake() => qzScrollView ??= GetComponent<QZScrollGridView>();
}
