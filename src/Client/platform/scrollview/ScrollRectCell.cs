using System.Numerics;

namespace ScrollViews;

/// <summary>
/// A cell of a <see cref="ScrollRectView{TItemData, TContext}"/>: its pool position p becomes a normalised position t,
/// 0.5 at the middle of the viewport and 0 or 1 where the cell's centre lies half an interval beyond the head or tail
/// edge, and a local position from +S/2 to −S/2 along the axis. Main thread.
/// </summary>
public abstract class ScrollRectCell<TItemData, TContext> : ScrollCell<TItemData, TContext>
    where TContext : class, IScrollRectContext, new()
{
    public override void UpdatePosition(float position)
    {
        var (scrollSize, margin) = Context.CalculateScrollSize?.Invoke() ?? (0f, 0f);
        var travel = scrollSize - 2f * margin;
        var normalized = travel > 0f ? (position * scrollSize - margin) / travel : 0.5f;
        UpdatePosition(normalized, scrollSize / 2f - position * scrollSize);
    }

    /// <summary>Places the cell on the axis; subclasses add their shaping after this.</summary>
    protected virtual void UpdatePosition(float normalizedPosition, float localPosition) =>
        transform.localPosition = Context.ScrollDirection == ScrollDirection.Horizontal
            ? new Vector3(-localPosition, 0f, 0f)
            : new Vector3(0f, localPosition, 0f);
}
