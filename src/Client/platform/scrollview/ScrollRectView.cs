using Engine;
using Engine.Tweening;

namespace ScrollViews;

/// <summary>
/// A <see cref="ScrollView{TItemData, TContext}"/> laid out like a scroll rect: cells of <see cref="CellSize"/> one after
/// the other with <see cref="spacing"/> between them and paddings at both ends, moved by the <see cref="Scroller"/> of
/// the same object in item units (position 0 shows the head padding, each unit is one cell interval). Main thread.
/// </summary>
[RequireComponent(typeof(Scroller))]
public abstract class ScrollRectView<TItemData, TContext> : ScrollView<TItemData, TContext>
    where TContext : class, IScrollRectContext, new()
{
    /// <summary>Cell intervals kept alive beyond each edge.</summary>
    [SerializeField]
    protected float reuseCellMarginCount;

    [SerializeField]
    protected float paddingHead;

    [SerializeField]
    protected float paddingTail;

    [SerializeField]
    protected float spacing;

    private Scroller? scroller;

    /// <summary>A cell's length along the scroll axis.</summary>
    protected abstract float CellSize { get; }

    protected Scroller Scroller => scroller ??= GetComponent<Scroller>() ?? throw new InvalidOperationException(name + " has no Scroller");

    private float Interval => CellSize + spacing;

    /// <summary>The scroller position that puts item <paramref name="index"/> at <paramref name="alignment"/> (0 head edge, 1 tail edge).</summary>
    public float PositionOf(int index, float alignment)
    {
        var interval = Interval;
        return interval > 0f ? (paddingHead + index * interval - alignment * (Scroller.ViewportSize - CellSize)) / interval : 0f;
    }

    /// <summary>Moves at once so that item <paramref name="index"/> sits at <paramref name="alignment"/>.</summary>
    public virtual void JumpTo(int index, float alignment) => Scroller.Position = PositionOf(index, alignment);

    /// <summary>Scrolls so that item <paramref name="index"/> ends at <paramref name="alignment"/>.</summary>
    public virtual void ScrollTo(int index, float duration, Ease easing, float alignment, Action? onComplete) =>
        Scroller.ScrollTo(PositionOf(index, alignment), duration, easing, onComplete);

    protected override void Initialize()
    {
        base.Initialize();
        Context.ScrollDirection = Scroller.scrollDirection;
        Context.CalculateScrollSize = () =>
        {
            var interval = Interval;
            var margin = interval * reuseCellMarginCount;
            return (Scroller.ViewportSize + interval + 2f * margin, margin);
        };
        Scroller.OnValueChanged(ShowAt);
    }

    protected override void UpdateContents(IList<TItemData> items)
    {
        base.UpdateContents(items);
        UpdateRange();
    }

    protected override void Relayout()
    {
        UpdateRange();
        base.Relayout();
    }

    protected override void PrepareLayout()
    {
        var interval = Interval;
        var margin = interval * reuseCellMarginCount;
        var scrollSize = Scroller.ViewportSize + interval + 2f * margin;
        cellInterval = interval / scrollSize;
        scrollOffset = (paddingHead + CellSize / 2f + interval / 2f + margin) / scrollSize;
    }

    private void UpdateRange()
    {
        var interval = Interval;
        if (interval <= 0f)
            return;
        var count = DataCount;
        var content = count == 0 ? paddingHead + paddingTail : paddingHead + count * interval - spacing + paddingTail;
        var view = Scroller.ViewportSize;
        Scroller.MaxPosition = (content - view) / interval;
        Scroller.scrollSensitivity = view / interval;
    }
}
