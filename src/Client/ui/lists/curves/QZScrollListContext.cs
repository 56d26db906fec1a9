using ScrollViews;

namespace QZScrollView;

/// <summary>The context of a curve list: the shared state plus the axis and travel length the scroll views need.</summary>
public sealed class QZScrollListContext : QZScrollBaseContext, IScrollRectContext
{
    public ScrollDirection ScrollDirection { get; set; }

    public Func<(float ScrollSize, float ReuseMargin)>? CalculateScrollSize { get; set; }
}
