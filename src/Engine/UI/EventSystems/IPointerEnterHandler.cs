namespace Engine.EventSystems;

/// <summary>The pointer entered the object's graphics (or a child's).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
