/*
 * Moves the scroller to a chosen cell, at once or as a linear tween. A jump turns the cell index
 * into a clamped scroll position; Update then advances the tween each frame through
 * ScrollPosition, which also refreshes the visible cells. One tween runs at a time, and its target
 * is fixed when it starts, so a reload during the move does not recompute it.
 */
using Engine;

namespace ListScrolling;

public sealed partial class ListScroller
{
    private bool tweening;
    private float tweenFrom;
    private float tweenTo;
    private float tweenTime;
    private float tweenElapsed;
    private Action? tweenComplete;

    public bool IsTweening => tweening;

    /// <summary>
    /// Scrolls so that the point <paramref name="cellOffset"/> (0 start, 1 end) of cell <paramref name="dataIndex"/> sits
    /// at <paramref name="scrollerOffset"/> (0 start, 1 end) of the view; ignored while another jump is moving.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true,
        ListScrollerTweenType tweenType = ListScrollerTweenType.immediate, float tweenTime = 0f, Action? jumpComplete = null)
    {
        // The refused jump's jumpComplete is dropped as well.
        if (tweening)
            return;
        JumpToDataIndexForce(dataIndex, scrollerOffset, cellOffset, useSpacing, tweenType, tweenTime, jumpComplete);
    }

    /// <summary>As <see cref="JumpToDataIndex"/>, replacing a jump still moving (its completion does not run).</summary>
    public void JumpToDataIndexForce(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true,
        ListScrollerTweenType tweenType = ListScrollerTweenType.immediate, float tweenTime = 0f, Action? jumpComplete = null)
    {
        tweening = false;
        if (count == 0)
        {
            jumpComplete?.Invoke();
            return;
        }
        var index = Math.Clamp(dataIndex, 0, count - 1);
        // With cells of 100, spacing 10 and a view of 300, centring cell 3 (both offsets 0.5)
        // gives 330 - 150 + 50 = 230, and useSpacing makes it 220.
        var target = offsets[index] - scrollerOffset * ViewLength + cellOffset * sizes[index];
        if (useSpacing && index > 0)
            target -= spacing;
        target = Math.Clamp(target, 0f, ScrollSize);
        // A zero time must not reach Update, which divides by it.
        if (tweenType == ListScrollerTweenType.immediate || tweenTime <= 0f)
        {
            ScrollRect.StopMovement();
            ScrollPosition = target;
            jumpComplete?.Invoke();
            return;
        }
        tweening = true;
        tweenFrom = ScrollPosition;
        tweenTo = target;
        this.tweenTime = tweenTime;
        tweenElapsed = 0f;
        tweenComplete = jumpComplete;
    }

    protected override void Update()
    {
        if (!tweening)
            return;
        tweenElapsed += Time.unscaledDeltaTime;
        var t = Math.Clamp(tweenElapsed / tweenTime, 0f, 1f);
        // Halts the rect's own inertia, which would pull against the tween.
        ScrollRect.StopMovement();
        ScrollPosition = tweenFrom + (tweenTo - tweenFrom) * t;
        if (t < 1f)
            return;
        // State is cleared before the callback runs, so the callback can start another jump
        // without it being ignored or losing its completion.
        tweening = false;
        var complete = tweenComplete;
        tweenComplete = null;
        complete?.Invoke();
    }
}
