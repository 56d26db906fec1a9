using Engine;
using ScrollViews;

namespace QZScrollView;

/// <summary>The context of a curve grid: the list's members plus the row make-up the grid needs.</summary>
public sealed class QZScrollGridContext : QZScrollBaseContext, IGridContext
{
    public ScrollDirection ScrollDirection { get; set; }

    public Func<(float ScrollSize, float ReuseMargin)>? CalculateScrollSize { get; set; }

    public GameObject? CellTemplate { get; set; }

    public Func<int>? GetGroupCount { get; set; }

    public Func<float>? GetStartAxisSpacing { get; set; }

    public Func<float>? GetCellSize { get; set; }
}
