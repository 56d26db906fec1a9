using ListScrolling;

/// <summary>A scroller cell whose refresh runs a script action. Main thread.</summary>
public class ListViewCell : ListScrollerCellView
{
    public delegate void RefreshCell();

    public RefreshCell? refreshCell;

    public override void RefreshCellView() => refreshCell?.Invoke();
}
