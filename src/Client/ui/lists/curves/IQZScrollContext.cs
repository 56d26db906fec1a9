using Engine;

namespace QZScrollView;

/// <summary>What a curve cell reads from its view: the curves, the drag state, the pool size and the script callbacks.</summary>
public interface IQZScrollContext
{
    bool Dragging { get; }

    CellPositionCurve? PositionCurve { get; }

    CellScaleCurve? ScaleCurve { get; }

    CellDepthCurve? DepthCurve { get; }

    CellAlphaCurve? AlphaCurve { get; }

    int InstantiateTotalCount { get; }

    void CheckCanSelect(GameObject cell, int index);

    void OnCreateCellCallBack(GameObject cell, int dataIndex);

    void OnRefreshCellCallBack(GameObject cell, int dataIndex);

    void OnSelectCellCallBack(GameObject cell, int dataIndex);
}
