using Engine.EventSystems;

namespace Vorlune;

/// <summary>Raises its event when a pointer goes down on its object, unless a selectable control here is not interactable. Main thread.</summary>
public sealed class UIEventBindPressDown : UIEventBind, IPointerDownHandler
{
    [EventName]
    public string? eventName;

    private Signal? eventSignal;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsBlockedBySelectable())
            Resolve(ref eventSignal, eventName)?.Invoke();
    }
}
