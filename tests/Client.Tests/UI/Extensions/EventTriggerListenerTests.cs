/*
 * Checks that EventTriggerListener passes an engine event to the callbacks added for that event,
 * with the very data object it received. The first test attaches a recorder through the adders,
 * calls the handler methods directly in place of real input, and compares the recorded names in
 * order, so a crossed wire shows as a wrong or missing name. The second calls handlers that have
 * no callbacks.
 */
using Engine;
using Engine.EventSystems;
using Vorlune;

namespace Client.Tests.UI.Extensions;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests on the shared engine
/// state apart.
/// </summary>
[Collection("Engine")]
public sealed class EventTriggerListenerTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Each_adder_feeds_its_own_event_and_the_base_entries_do_not_run()
    {
        var listener = new GameObject("Handle").AddComponent<EventTriggerListener>();
        var baseRan = 0;
        // This entry sits in the inherited trigger list for the same click event; baseRan staying
        // 0 shows that OnPointerClick does not run that list.
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        entry.callback.AddListener(_ => baseRan++);
        listener.triggers.Add(entry);
        var seen = new List<string>();
        var pointer = new PointerEventData(null);
        var axis = new AxisEventData(null);
        var data = new BaseEventData(null);
        // A different data object is recorded as "drag?" instead of "drag", so the single list
        // comparison checks routing and identity together.
        void P(string name, PointerEventData d) => seen.Add(name + (ReferenceEquals(d, pointer) ? "" : "?"));
        void B(string name, BaseEventData d) => seen.Add(name + (ReferenceEquals(d, data) ? "" : "?"));
        listener.AddBeginDragListener(d => P("beginDrag", d));
        listener.AddDragListener(d => P("drag", d));
        listener.AddEndDragListener(d => P("endDrag", d));
        listener.AddDropListener(d => P("drop", d));
        listener.AddPointerClickListener(d => P("click", d));
        // The second click callback must add to the first, and run after it.
        listener.AddPointerClickListener(d => P("click2", d));
        listener.AddPointerDownListener(d => P("down", d));
        listener.AddPointerUpListener(d => P("up", d));
        listener.AddPointerEnterListener(d => P("enter", d));
        listener.AddPointerExitListener(d => P("exit", d));
        listener.AddCancelListener(d => B("cancel", d));
        listener.AddSelectListener(d => B("select", d));
        listener.AddDeselectListener(d => B("deselect", d));
        listener.AddUpdateSelectedListener(d => B("updateSelected", d));
        listener.AddMoveListener(d => seen.Add(ReferenceEquals(d, axis) ? "move" : "move?"));

        listener.OnBeginDrag(pointer);
        listener.OnDrag(pointer);
        listener.OnEndDrag(pointer);
        listener.OnDrop(pointer);
        listener.OnPointerClick(pointer);
        listener.OnPointerDown(pointer);
        listener.OnPointerUp(pointer);
        listener.OnPointerEnter(pointer);
        listener.OnPointerExit(pointer);
        listener.OnCancel(data);
        listener.OnSelect(data);
        listener.OnDeselect(data);
        listener.OnUpdateSelected(data);
        listener.OnMove(axis);

        Assert.Equal(
            ["beginDrag", "drag", "endDrag", "drop", "click", "click2", "down", "up", "enter", "exit", "cancel", "select", "deselect",
                "updateSelected", "move"],
            seen);
        Assert.Equal(0, baseRan);
    }

    [Fact]
    public void Events_without_listeners_do_nothing()
    {
        var listener = new GameObject("Handle").AddComponent<EventTriggerListener>();

        // Returning without an exception is the whole check, tried once for each of the three data
        // types.
        listener.OnPointerClick(new PointerEventData(null));
        listener.OnMove(new AxisEventData(null));
        listener.OnSelect(new BaseEventData(null));
    }
}
