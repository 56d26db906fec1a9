using Engine.Events;
using Engine.UI;

namespace Vorlune;

/// <summary>Raises its event with the new value (float) when the slider on its object changes. Main thread.</summary>
public sealed class UIEventBindSlider : UIEventBindValue<Slider, float>
{
    [EventName]
    public string? eventName;

    private Signal? eventSignal;

    protected override EngineEvent<float> ChangeEventOf(Slider widget) => widget.onValueChanged;

    protected override void OnValue(float value) => Resolve(ref eventSignal, eventName)?.Invoke(value);
}
