using ScrollViews;

namespace QZScrollView;

public partial class QZScrollGridView
{
    /// <summary>One row of the grid.</summary>
    public class CellGroup : GridCellGroup<int, QZScrollGridContext>
    {
    }
}
