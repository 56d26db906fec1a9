using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Value listener and value tween for sliders. Main thread.</summary>
public static class SliderExtensions
{
    /// <summary>Adds <paramref name="call"/>(value) to the slider's value-changed event.</summary>
    public static void AddValueChangedListener(this Slider slider, Action<float> call)
    {
        UIExtensionGuard.ThrowIfGone(slider, nameof(slider));
        ArgumentNullException.ThrowIfNull(call);
        slider.onValueChanged.AddListener(call);
    }

    /// <summary>
    /// Linear tween of the slider's value from <paramref name="from"/> (or its current value with
    /// <paramref name="fromNow"/>) to <paramref name="to"/>; <paramref name="complete"/> runs at the end. The tween
    /// manager owns the returned tween.
    /// </summary>
    public static Tween DoValueLiner(this Slider slider, float from, float to, float duration, Action? complete = null, bool fromNow = false)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var start = fromNow && Engine.Object.IsAlive(slider) ? slider.value : from;
        return TweenState.Float(slider, start, to, duration, v => slider.value = v, complete).SetEase(Ease.Linear);
    }
}
