/*
 * Turns the overridable callbacks of an EventTrigger into C# events that code can subscribe to.
 * Each override passes the event data it receives straight to the matching event, synchronously,
 * and the object keeps no state of its own beyond the subscriber lists. A callback without an
 * override here keeps the handling of the base.
 */
using Engine.EventSystems;

namespace Vorlune;

/// <summary>
/// Forwards the pointer, drag and selection events of its object to fourteen delegate events, for scripts and the
/// framework. Only the delegates run: the trigger entries of the base are not. Main thread.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>
    /// Serves the drag and drop events as well, since their callbacks also receive
    /// PointerEventData.
    /// </summary>
    public delegate void PointerEventDelegate(PointerEventData eventData);

    public delegate void BaseEventDelegate(BaseEventData eventData);

    public delegate void AxisEventDelegate(AxisEventData eventData);

    public event PointerEventDelegate? BeginDragEvent;

    public event BaseEventDelegate? CancelEvent;

    public event PointerEventDelegate? DragEvent;

    public event PointerEventDelegate? DropEvent;

    public event PointerEventDelegate? EndDragEvent;

    public event PointerEventDelegate? PointerClickEvent;

    public event PointerEventDelegate? PointerDownEvent;

    public event PointerEventDelegate? PointerEnterEvent;

    public event PointerEventDelegate? PointerExitEvent;

    public event PointerEventDelegate? PointerUpEvent;

    public event BaseEventDelegate? SelectEvent;

    public event BaseEventDelegate? DeselectEvent;

    public event BaseEventDelegate? UpdateSelectedEvent;

    public event AxisEventDelegate? MoveEvent;

    /// <summary>
    /// No override calls its base method, which is what keeps the base's trigger entries from
    /// running; adding such a call would run both. Without a subscriber the delegate is null and
    /// the event is dropped.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData) => PointerEnterEvent?.Invoke(eventData);

    public override void OnPointerExit(PointerEventData eventData) => PointerExitEvent?.Invoke(eventData);

    public override void OnDrag(PointerEventData eventData) => DragEvent?.Invoke(eventData);

    public override void OnDrop(PointerEventData eventData) => DropEvent?.Invoke(eventData);

    public override void OnPointerDown(PointerEventData eventData) => PointerDownEvent?.Invoke(eventData);

    public override void OnPointerUp(PointerEventData eventData) => PointerUpEvent?.Invoke(eventData);

    public override void OnPointerClick(PointerEventData eventData) => PointerClickEvent?.Invoke(eventData);

    public override void OnSelect(BaseEventData eventData) => SelectEvent?.Invoke(eventData);

    public override void OnDeselect(BaseEventData eventData) => DeselectEvent?.Invoke(eventData);

    /// <summary>
    /// Subscribers run in the order they were added; an exception thrown by one skips those after
    /// it and reaches the caller of this method.
    /// </summary>
    public override void OnMove(AxisEventData eventData) => MoveEvent?.Invoke(eventData);

    public override void OnUpdateSelected(BaseEventData eventData) => UpdateSelectedEvent?.Invoke(eventData);

    public override void OnBeginDrag(PointerEventData eventData) => BeginDragEvent?.Invoke(eventData);

    public override void OnEndDrag(PointerEventData eventData) => EndDragEvent?.Invoke(eventData);

    public override void OnCancel(BaseEventData eventData) => CancelEvent?.Invoke(eventData);
}
