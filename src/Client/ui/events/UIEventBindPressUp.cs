using Engine.EventSystems;

namespace Vorlune;

/// <summary>Raises its event when a pointer that went down on its object is released, unless a selectable control here is not interactable. Main thread.</summary>
public sealed class UIEventBindPressUp : UIEventBind, IPointerUpHandler
{
    [EventName]
    public string? eventName;

    private Signal? eventSignal;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsBlockedBySelectable())
            Resolve(ref eventSignal, eventName)?.Invoke();
    }
}
