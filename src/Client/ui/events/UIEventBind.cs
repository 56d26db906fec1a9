using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Base of the components that raise a view's named events from its widgets. The table is found when the binding is
/// created; a signal is looked up on first use and, while missing, again on every occurrence. Main thread.
/// </summary>
public abstract class UIEventBind : MonoBehaviour
{
    /// <summary>The table to raise in; when empty, the nearest table above, active or not.</summary>
    public UIEventTable? eventTable;

    /// <summary>The table in use.</summary>
    public UIEventTable? EventTable { get; private set; }

    protected override void Awake() => ResolveTable();

    /// <summary>The table's signal of <paramref name="name"/>, or null.</summary>
    internal Signal? FindEvent(string? name) => Engine.Object.IsAlive(EventTable) ? EventTable.GetEventSignal(name) : null;

    /// <summary>The remembered signal, or a new look-up of <paramref name="name"/> while there is none.</summary>
    protected Signal? Resolve(ref Signal? signal, string? name) => signal ??= FindEvent(name);

    /// <summary>Whether a selectable control on this object has its own interactable flag off.</summary>
    protected bool IsBlockedBySelectable() => GetComponent<Selectable>() is { } selectable && Engine.Object.IsAlive(selectable) && !selectable.interactable;

    private void ResolveTable()
    {
        if (!Engine.Object.IsAlive(eventTable))
            eventTable = this.GetComponentInParentHard<UIEventTable>();
        EventTable = Engine.Object.IsAlive(eventTable) ? eventTable : null;
    }
}
