namespace ScrollViews;

/// <summary>What a <see cref="ScrollRectView{TItemData, TContext}"/> tells its cells: its axis and the length its cells travel.</summary>
public interface IScrollRectContext
{
    ScrollDirection ScrollDirection { get; set; }

    /// <summary>The travel length S (viewport + one cell interval + both reuse margins) and one reuse margin m.</summary>
    Func<(float ScrollSize, float ReuseMargin)>? CalculateScrollSize { get; set; }
}
