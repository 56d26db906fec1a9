/*
 * Lets scripts answer a ListScroller through three function fields, each read afresh on every
 * call, so a function assigned or replaced later takes effect at the scroller's next request.
 */
using ListScrolling;

/// <summary>A scroller delegate made by scripts: the contract answered by three script functions. Main thread.</summary>
public sealed class ListViewDelegate : IListScrollerDelegate
{
    public delegate int NumberOfCellsDelegate();

    public delegate int CellViewSizeDelegate(int dataIndex);

    public delegate ListScrollerCellView CellViewDelegate(ListScroller scroller, int dataIndex, int cellIndex);

    public NumberOfCellsDelegate? numberOfCellsDel;

    public CellViewSizeDelegate? cellViewSizeDel;

    public CellViewDelegate? cellViewDel;

    public int GetNumberOfCells(ListScroller scroller) => numberOfCellsDel?.Invoke() ?? 0;

    public float GetCellViewSize(ListScroller scroller, int dataIndex) => cellViewSizeDel?.Invoke(dataIndex) ?? 0;

    /// <summary>
    /// Count and size fall back to 0, but a cell has no neutral value, so an unset function or a
    /// null result throws.
    /// </summary>
    public ListScrollerCellView GetCellView(ListScroller scroller, int dataIndex, int cellIndex) =>
        cellViewDel?.Invoke(scroller, dataIndex, cellIndex) ?? throw new InvalidOperationException("ListViewDelegate: no cell view function");
}
