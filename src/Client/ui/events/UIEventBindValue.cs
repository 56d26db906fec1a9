using Engine;
using Engine.Events;

namespace Vorlune;

/// <summary>
/// Base of the event bindings that pass a widget's new value: subscribed to the widget on its object while enabled, so
/// a disabled or inactive binding raises nothing. Main thread.
/// </summary>
public abstract class UIEventBindValue<TWidget, TValue> : UIEventBind
    where TWidget : Component
{
    private TWidget? widget;
    private Action<TValue>? listener;

    /// <summary>The widget's change notification.</summary>
    protected abstract EngineEvent<TValue> ChangeEventOf(TWidget widget);

    /// <summary>Raises the event with the new value.</summary>
    protected abstract void OnValue(TValue value);

    protected override void OnEnable()
    {
        if (!Engine.Object.IsAlive(widget))
            widget = GetComponent<TWidget>();
        if (Engine.Object.IsAlive(widget))
            ChangeEventOf(widget).AddListener(listener ??= OnValue);
    }

    protected override void OnDisable()
    {
        if (Engine.Object.IsAlive(widget) && listener is not null)
            ChangeEventOf(widget).RemoveListener(listener);
    }
}
