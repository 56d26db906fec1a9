using Engine.Events;
using Engine.UI;

namespace Vorlune;

/// <summary>Raises its event with the new index (int) when the dropdown on its object changes. Main thread.</summary>
public sealed class UIEventBindDropdown : UIEventBindValue<Dropdown, int>
{
    [EventName]
    public string? valueChangedEventName;

    private Signal? eventSignal;

    protected override EngineEvent<int> ChangeEventOf(Dropdown widget) => widget.onValueChanged;

    protected override void OnValue(int value) => Resolve(ref eventSignal, valueChangedEventName)?.Invoke(value);
}
