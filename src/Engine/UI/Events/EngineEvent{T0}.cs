namespace Engine.Events;

/// <summary>An event with one argument; see <see cref="EngineEventBase"/>.</summary>
public class EngineEvent<T0> : EngineEventBase
{
    private Action<T0>[] listeners = [];

    protected override Type[] EventArgumentTypes => [typeof(T0)];

    public void AddListener(Action<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners = [.. listeners, call];
    }

    public void RemoveListener(Action<T0> call)
    {
        var index = Array.LastIndexOf(listeners, call);
        if (index >= 0)
            listeners = [.. listeners[..index], .. listeners[(index + 1)..]];
    }

    public override void RemoveAllListeners() => listeners = [];

    public int listenerCount => listeners.Length;

    public void Invoke(T0 arg0)
    {
        // Stored listeners take their arguments boxed; a scroll or drag event fired every frame without any costs nothing.
        if (HasPersistentCalls)
            InvokePersistent([arg0]);
        foreach (var listener in listeners)
        {
            try
            {
                listener(arg0);
            }
            catch (Exception e)
            {
                Report(e, listener);
            }
        }
    }
}
