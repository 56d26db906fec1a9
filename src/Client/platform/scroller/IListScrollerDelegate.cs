namespace ListScrolling;

/// <summary>What a <see cref="ListScroller"/> asks of its data, in slot order. Main thread.</summary>
public interface IListScrollerDelegate
{
    int GetNumberOfCells(ListScroller scroller);

    /// <summary>The cell's length along the scroll axis.</summary>
    float GetCellViewSize(ListScroller scroller, int dataIndex);

    /// <summary>The filled cell view for <paramref name="dataIndex"/>, usually from <see cref="ListScroller.GetCellView"/>.</summary>
    ListScrollerCellView GetCellView(ListScroller scroller, int dataIndex, int cellIndex);
}
