using Engine;

namespace ListScrolling;

/// <summary>A cell a <see cref="ListScroller"/> shows and recycles. Main thread.</summary>
public class ListScrollerCellView : MonoBehaviour
{
    /// <summary>The template this view was made from; recycled views are handed out again for the same template.</summary>
    public ListScrollerCellView? template;

    public int dataIndex;

    public int cellIndex;

    /// <summary>Called when the scroller is asked to refresh its active cells.</summary>
    public virtual void RefreshCellView()
    {
    }
}
