namespace Engine.Events;

/// <summary>An event with two arguments; see <see cref="EngineEventBase"/>.</summary>
public class EngineEvent<T0, T1> : EngineEventBase
{
    private Action<T0, T1>[] listeners = [];

    protected override Type[] EventArgumentTypes => [typeof(T0), typeof(T1)];

    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners = [.. listeners, call];
    }

    public void RemoveListener(Action<T0, T1> call)
    {
        var index = Array.LastIndexOf(listeners, call);
        if (index >= 0)
            listeners = [.. listeners[..index], .. listeners[(index + 1)..]];
    }

    public override void RemoveAllListeners() => listeners = [];

    public int listenerCount => listeners.Length;

    public void Invoke(T0 arg0, T1 arg1)
    {
        // Stored listeners take their arguments boxed; a scroll or drag event fired every frame without any costs nothing.
        if (HasPersistentCalls)
            InvokePersistent([arg0, arg1]);
        foreach (var listener in listeners)
        {
            try
            {
                listener(arg0, arg1);
            }
            catch (Exception e)
            {
                Report(e, listener);
            }
        }
    }
}
