using Engine.EventSystems;

namespace Vorlune;

/// <summary>Raises its event when its object is clicked, unless a selectable control here is not interactable. Main thread.</summary>
public sealed class UIEventBindClick : UIEventBind, IPointerClickHandler
{
    [EventName]
    public string? eventName;

    private Signal? eventSignal;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsBlockedBySelectable())
            Resolve(ref eventSignal, eventName)?.Invoke();
    }
}
