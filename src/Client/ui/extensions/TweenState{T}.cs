using Engine;
using Engine.Tweening;

/// <summary>
/// The record of one tween started by a UI extension: the current value (the start value until the first step), the
/// widget, and what to do on each step and at completion. The tween manager owns the tween; a stopped tween never
/// runs its completion.
/// </summary>
internal sealed class TweenState<T>
{
    private readonly Engine.Object widget;
    private readonly Action<T>? apply;
    private readonly Action<T>? onUpdate;
    private readonly Action? finish;
    private readonly Action? complete;
    private T value;

    private TweenState(Engine.Object widget, T start, Action<T>? apply, Action<T>? onUpdate, Action? finish, Action? complete)
    {
        this.widget = widget;
        value = start;
        this.apply = apply;
        this.onUpdate = onUpdate;
        this.finish = finish;
        this.complete = complete;
    }

    /// <summary>
    /// Starts a tween from <paramref name="start"/> to <paramref name="to"/> with the manager's default ease.
    /// <paramref name="apply"/> writes every new value to the widget and <paramref name="finish"/> runs at completion,
    /// each only while the widget lives; the caller's <paramref name="onUpdate"/> and <paramref name="complete"/> run
    /// either way.
    /// </summary>
    public static Tweener<T> Start(Engine.Object widget, T start, T to, float duration, ITweenValue<T> math, Action<T>? apply,
        Action? complete, Action? finish = null, Action<T>? onUpdate = null)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var state = new TweenState<T>(widget, start, apply, onUpdate, finish, complete);
        var tween = TweenManager.To(() => state.value, state.Step, to, duration, math);
        tween.SetTarget(widget);
        tween.OnComplete(state.Complete);
        return tween;
    }

    private void Step(T next)
    {
        value = next;
        if (apply is not null && Engine.Object.IsAlive(widget))
            apply(next);
        onUpdate?.Invoke(next);
    }

    private void Complete()
    {
        if (finish is not null && Engine.Object.IsAlive(widget))
            finish();
        complete?.Invoke();
    }
}
