namespace Engine.Tweening;

/// <summary>Builds the component shortcuts: the target is the tween's target, and a destroyed target kills the tween
/// quietly instead of being written to.</summary>
internal static class Shortcut
{
    public static Tweener<T> Make<T>(Object target, Func<T> getter, Action<T> setter, T endValue, float duration, ITweenValue<T> math)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tweener<T>? tween = null;
        tween = TweenManager.To(() => Object.IsAlive(target) ? getter() : default!, value =>
        {
            if (Object.IsAlive(target))
                setter(value);
            else
                tween?.Kill();
        }, endValue, duration, math);
        tween.SetTarget(target);
        return tween;
    }
}
