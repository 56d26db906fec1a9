namespace Engine.Events;

/// <summary>An event without arguments; see <see cref="EngineEventBase"/>.</summary>
public class EngineEvent : EngineEventBase
{
    private Action[] listeners = [];

    protected override Type[] EventArgumentTypes => Type.EmptyTypes;

    /// <summary>Adds a run-time listener (the same one twice runs twice).</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners = [.. listeners, call];
    }

    /// <summary>Removes the last registration of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        var index = Array.LastIndexOf(listeners, call);
        if (index >= 0)
            listeners = [.. listeners[..index], .. listeners[(index + 1)..]];
    }

    public override void RemoveAllListeners() => listeners = [];

    /// <summary>Number of run-time listeners.</summary>
    public int listenerCount => listeners.Length;

    /// <summary>Runs the stored listeners, then the run-time ones (as they were when the call began).</summary>
    public void Invoke()
    {
        // Stored listeners take their arguments boxed; a scroll or drag event fired every frame without any costs nothing.
        if (HasPersistentCalls)
            InvokePersistent([]);
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Report(e, listener);
            }
        }
    }
}
