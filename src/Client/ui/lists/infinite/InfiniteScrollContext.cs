using Engine;
using ScrollViews;

namespace InfiniteScrollView;

/// <summary>
/// The state an <see cref="InfiniteScrollView"/> shares with its cells: axis and travel length, drag flag, selection,
/// curves, pool size and the script callbacks (by default doing nothing; failures are logged). Main thread.
/// </summary>
public sealed class InfiniteScrollContext
{
    private static readonly LuaCallBackDelegate nothing = (_, _) => { };

    public Action<int>? OnCellClicked;

    public ScrollDirection ScrollDirection;

    public Func<float>? CalculateScrollSize;

    public bool mDragging;

    public int mNextSelectIndex = -1;

    public CellPositionCurve? mCellPositionCurve;

    public CellScaleCurve? mCellScaleCurve;

    public CellDepthCurve? mCellDepthCurve;

    public CellAlphaCurve? mCellAlphaCurve;

    public CellAngleCurve? mCellAngleCurve;

    public int mInstantiateTotalCount;

    public LuaCallBackDelegate CreateCellCallBack = nothing;

    public LuaCallBackDelegate RefreshCellCallBack = nothing;

    public LuaCallBackDelegate SelectCellCallBack = nothing;

    public void OnCreateCellCallBack(GameObject cell, int dataIndex) => Run(CreateCellCallBack, cell, dataIndex, "create");

    public void OnRefreshCellCallBack(GameObject cell, int dataIndex) => Run(RefreshCellCallBack, cell, dataIndex, "refresh");

    public void OnSelectCellCallBack(GameObject cell, int dataIndex) => Run(SelectCellCallBack, cell, dataIndex, "select");

    /// <summary>Fires the select callback when <paramref name="index"/> is the selection; the selection stays.</summary>
    public void CheckCanSelect(GameObject cell, int index)
    {
        if (mNextSelectIndex == index)
            OnSelectCellCallBack(cell, index);
    }

    internal static LuaCallBackDelegate OrNothing(LuaCallBackDelegate? callback) => callback ?? nothing;

    private static void Run(LuaCallBackDelegate callback, GameObject cell, int dataIndex, string what)
    {
        try
        {
            callback(cell, dataIndex);
        }
        catch (Exception e)
        {
            Debug.LogError("InfiniteScrollView: the " + what + " callback for cell " + dataIndex + " failed: " + e.Message);
        }
    }
}
