using Engine;
using Engine.Tweening;

/// <summary>Alpha tween for canvas groups; the UI tween components use it too. Main thread.</summary>
public static class CanvasGroupExtensions
{
    /// <summary>Tweens the group's alpha from <paramref name="initial"/> to <paramref name="to"/>. The tween manager owns the tween.</summary>
    public static Tween DoAlpha(this CanvasGroup canvasGroup, float initial, float to, float duration) =>
        TweenState.Float(canvasGroup, initial, to, duration, v => canvasGroup.alpha = v, null);
}
