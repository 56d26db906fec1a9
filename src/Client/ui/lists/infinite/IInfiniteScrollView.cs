using Engine;

namespace InfiniteScrollView;

/// <summary>The view as its scroller sees it: the scroller hands it the container it builds for the cells.</summary>
public interface IInfiniteScrollView
{
    void SetCellContainer(Transform container);
}
