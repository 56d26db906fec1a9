using Engine;

namespace QZScrollView;

/// <summary>
/// The state a curve view shares with its cells: the pending selection, the drag flag, the curves, the pool size and
/// the script callbacks (by default doing nothing). Script failures in the callbacks are logged and the cell goes on.
/// Main thread.
/// </summary>
public class QZScrollBaseContext : IQZScrollContext
{
    private static readonly LuaCallBackDelegate nothing = (_, _) => { };

    public Action<int>? mOnCellClicked;

    public bool mDragging;

    public int mSelectedIndex = -1;

    public CellPositionCurve? mCellPositionCurve;

    public CellScaleCurve? mCellScaleCurve;

    public CellDepthCurve? mCellDepthCurve;

    public CellAlphaCurve? mCellAlphaCurve;

    public int mInstantiateTotalCount;

    public LuaCallBackDelegate mCreateCellCallBack = nothing;

    public LuaCallBackDelegate mRefreshCellCallBack = nothing;

    public LuaCallBackDelegate mSelectCellCallBack = nothing;

    public bool Dragging => mDragging;

    public CellPositionCurve? PositionCurve => mCellPositionCurve;

    public CellScaleCurve? ScaleCurve => mCellScaleCurve;

    public CellDepthCurve? DepthCurve => mCellDepthCurve;

    public CellAlphaCurve? AlphaCurve => mCellAlphaCurve;

    public int InstantiateTotalCount => mInstantiateTotalCount;

    /// <summary>Fires the select callback when <paramref name="index"/> is the pending selection, which it then clears.</summary>
    public virtual void CheckCanSelect(GameObject cell, int index)
    {
        if (mSelectedIndex != index)
            return;
        OnSelectCellCallBack(cell, index);
        mSelectedIndex = -1;
    }

    public virtual void OnCreateCellCallBack(GameObject cell, int dataIndex) => Run(mCreateCellCallBack, cell, dataIndex, "create");

    public virtual void OnRefreshCellCallBack(GameObject cell, int dataIndex) => Run(mRefreshCellCallBack, cell, dataIndex, "refresh");

    public virtual void OnSelectCellCallBack(GameObject cell, int dataIndex) => Run(mSelectCellCallBack, cell, dataIndex, "select");

    /// <summary>Sets a callback; null puts back the one doing nothing.</summary>
    internal static LuaCallBackDelegate OrNothing(LuaCallBackDelegate? callback) => callback ?? nothing;

    private static void Run(LuaCallBackDelegate callback, GameObject cell, int dataIndex, string what)
    {
        try
        {
            callback(cell, dataIndex);
        }
        catch (Exception e)
        {
            Debug.LogError("QZScrollView: the " + what + " callback for cell " + dataIndex + " failed: " + e.Message);
        }
    }
}
