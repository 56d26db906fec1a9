using Engine.Tweening;
using Engine.UI;

/// <summary>Scroll position tweens for scroll views; positions are normalised and clamped into 0 to 1. Main thread.</summary>
public static class ScrollRectExtensions
{
    /// <summary>
    /// Tweens the vertical normalised position from <paramref name="from"/> to <paramref name="to"/> (both clamped into
    /// 0 to 1); at the end the position is set to the clamped target and <paramref name="complete"/> runs.
    /// </summary>
    public static Tween DoVerticalPosition(this ScrollRect scrollRect, float from, float to, float duration, Action? complete = null)
    {
        var end = Math.Clamp(to, 0f, 1f);
        return TweenState.Float(scrollRect, Math.Clamp(from, 0f, 1f), end, duration, v => scrollRect.verticalNormalizedPosition = v, complete,
            () => scrollRect.verticalNormalizedPosition = end);
    }

    /// <summary>The same as <see cref="DoVerticalPosition"/> for the horizontal normalised position.</summary>
    public static Tween DoHorizontalPosition(this ScrollRect scrollRect, float from, float to, float duration, Action? complete = null)
    {
        var end = Math.Clamp(to, 0f, 1f);
        return TweenState.Float(scrollRect, Math.Clamp(from, 0f, 1f), end, duration, v => scrollRect.horizontalNormalizedPosition = v, complete,
            () => scrollRect.horizontalNormalizedPosition = end);
    }
}
