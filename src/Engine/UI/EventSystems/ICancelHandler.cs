namespace Engine.EventSystems;

/// <summary>The cancel button while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
