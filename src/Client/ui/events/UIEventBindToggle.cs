using Engine.Events;
using Engine.UI;

namespace Vorlune;

/// <summary>Raises its event with the new state (bool) when the toggle on its object changes. Main thread.</summary>
public sealed class UIEventBindToggle : UIEventBindValue<Toggle, bool>
{
    [EventName]
    public string? eventName;

    private Signal? eventSignal;

    protected override EngineEvent<bool> ChangeEventOf(Toggle widget) => widget.onValueChanged;

    protected override void OnValue(bool value) => Resolve(ref eventSignal, eventName)?.Invoke(value);
}
