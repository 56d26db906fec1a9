/*
 * Bridges the UI events sent by ExecuteEvents to listeners that are set up as data. The component
 * implements a handler interface for each event ExecuteEvents can send, and each handler method
 * only passes its own event kind and the data to Run, which picks the matching entries. Because it
 * counts as a handler for all of these events, even with no entry for one, an ExecuteHierarchy
 * walk stops at its object and the parents don't receive that event.
 */
using Engine.Events;

namespace Engine.EventSystems;

/// <summary>
/// Receives every UI event of its object and runs the listeners of the entries set for that event. Subclasses override
/// the handler methods (they are virtual) to react in code. Main thread.
/// </summary>
public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Listeners of one event kind.</summary>
    public class TriggerEvent : EngineEvent<BaseEventData>
    {
    }

    /// <summary>An event kind and its listeners.</summary>
    public class Entry
    {
        /// <summary>
        /// An entry added without setting this listens for clicks.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        /// <summary>
        /// May be set to null; Run then skips the entry.
        /// </summary>
        public TriggerEvent callback = new();
    }

    [SerializeField]
    private List<Entry> m_Delegates = new();

    /// <summary>The entries, in order; several may listen to the same event.</summary>
    public List<Entry> triggers
    {
        // Hands out the live list, so adding or removing entries takes effect from the next event.
        get => m_Delegates;
        // Null becomes an empty list, since Run copies the list without a null check.
        set => m_Delegates = value ?? new List<Entry>();
    }

    /// <summary>
    /// An override that doesn't call the base method silences the entries of that event kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    /// <summary>
    /// Listeners get the data typed as BaseEventData and must cast it to AxisEventData to read the
    /// move direction.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);

    private void Run(EventTriggerType id, BaseEventData eventData)
    {
        // Iterates over a copy, so a listener may edit the entries while they run; an entry
        // removed meanwhile still gets this event, and one added waits for the next.
        foreach (var entry in m_Delegates.ToArray())
        {
            // With entries click A, drag B, click C, a click runs A and then C.
            if (entry.eventID == id)
                entry.callback?.Invoke(eventData);
        }
    }
}
