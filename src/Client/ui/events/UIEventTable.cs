using Engine;

namespace Vorlune;

/// <summary>
/// The named events of a view, on its root object: one <see cref="Signal"/> per distinct saved name, made on first
/// use. Scripts listen by name; event bindings on the widgets raise them. Main thread.
/// </summary>
public sealed class UIEventTable : MonoBehaviour
{
    private static readonly Logger logger = LogSystem.GetLogger("UIEventTable");

    /// <summary>The saved event names; null once the signals are made.</summary>
    public string[]? events = [];

    private Dictionary<string, Signal>? eventTable;

    /// <summary>Adds <paramref name="callback"/> to the named event; the handle removes exactly it. An absent name is warned and gets an empty handle.</summary>
    public SignalHandle ListenEvent(string eventName, SignalDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var signal = GetEventSignal(eventName);
        if (signal is null)
        {
            logger.LogWarning("{0} is trying to listen event {1}, but it does not existed.", name, eventName);
            return new SignalHandle();
        }
        return signal.Add(callback);
    }

    /// <summary>Removes every callback of the named event; an absent name is warned.</summary>
    public void ClearEvent(string eventName)
    {
        var signal = GetEventSignal(eventName);
        if (signal is null)
        {
            logger.LogWarning("{0} is trying to clear event {1}, but it does not existed.", name, eventName);
            return;
        }
        signal.Clear();
    }

    /// <summary>Removes every callback of every event.</summary>
    public void ClearAllEvents()
    {
        foreach (var signal in Signals().Values)
            signal.Clear();
    }

    /// <summary>The named event's signal, or null for a null, empty or absent name.</summary>
    internal Signal? GetEventSignal(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName))
            return null;
        return Signals().GetValueOrDefault(eventName);
    }

    private Dictionary<string, Signal> Signals()
    {
        if (eventTable is not null)
            return eventTable;
        var saved = events ?? [];
        eventTable = new Dictionary<string, Signal>(saved.Length, StringComparer.Ordinal);
        foreach (var eventName in saved)
        {
            if (eventName is not null && !eventTable.ContainsKey(eventName))
                eventTable.Add(eventName, new Signal());
        }
        events = null;
        return eventTable;
    }
}
