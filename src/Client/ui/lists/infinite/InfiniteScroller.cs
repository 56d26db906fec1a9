using Engine;
using ScrollViews;

namespace InfiniteScrollView;

/// <summary>
/// The scroller of an <see cref="InfiniteScrollView"/>; without a viewport it builds one ("viewport", clipping, filling
/// its object) holding "cellContainer", which it hands to the view of its object. Main thread.
/// </summary>
public class InfiniteScroller : Scroller
{
    /// <summary>The container built with the viewport, null when the viewport was assigned.</summary>
    public Transform? CellContainer { get; private set; }

    protected override void Awake()
    {
        if (viewport is not null)
            return;
        CellContainer = Viewports.Build(this);
        GetComponent<IInfiniteScrollView>()?.SetCellContainer(CellContainer);
    }
}
