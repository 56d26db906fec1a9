using Engine.EventSystems;

namespace Vorlune;

/// <summary>Raises one event when a pointer goes down on its object and another when it is released, whatever the controls say. Main thread.</summary>
public sealed class UIEventBindTouch : UIEventBind, IPointerDownHandler, IPointerUpHandler
{
    [EventName]
    public string? downEventName;

    [EventName]
    public string? upEventName;

    private Signal? downSignal;
    private Signal? upSignal;

    public void OnPointerDown(PointerEventData eventData) => Resolve(ref downSignal, downEventName)?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => Resolve(ref upSignal, upEventName)?.Invoke();
}
