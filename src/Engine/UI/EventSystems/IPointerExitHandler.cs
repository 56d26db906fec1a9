namespace Engine.EventSystems;

/// <summary>The pointer left the object's graphics.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
