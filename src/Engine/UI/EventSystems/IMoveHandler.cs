namespace Engine.EventSystems;

/// <summary>A navigation move (arrows, axis) while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
