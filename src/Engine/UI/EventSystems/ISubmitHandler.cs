namespace Engine.EventSystems;

/// <summary>The submit button while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
