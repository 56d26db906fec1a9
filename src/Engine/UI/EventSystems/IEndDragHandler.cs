/*
 * Lets the dragged object react when its drag ends, after any drop event.
 */
namespace Engine.EventSystems;

/// <summary>The drag ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
