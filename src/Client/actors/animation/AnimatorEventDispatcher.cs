using Engine;

namespace Vorlune;

/// <summary>
/// The named events of one animator's object: state behaviours raise them, listeners (actor triggers, scripts) take
/// them by exact, case-sensitive name. Main thread; signals live as long as the object.
/// </summary>
public sealed class AnimatorEventDispatcher : MonoBehaviour
{
    private readonly Dictionary<string, Signal> eventTable = new(32, StringComparer.Ordinal);

    /// <summary>Adds a listener; disposing the handle removes exactly this one.</summary>
    public SignalHandle ListenEvent(string eventName, AnimatorEventDelegate eventDelegate)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(eventDelegate);
        if (!eventTable.TryGetValue(eventName, out var signal))
        {
            signal = new Signal();
            eventTable.Add(eventName, signal);
        }
        return signal.Add(args => eventDelegate((string)args[0]!, (AnimatorStateInfo)args[1]!));
    }

    /// <summary>A wait for a routine, done at the first dispatch of the event after this call.</summary>
    public CustomYieldInstruction WaitEvent(string eventName)
    {
        var wait = new AnimatorEventWait();
        SignalHandle? handle = null;
        handle = ListenEvent(eventName, (_, _) =>
        {
            wait.Finish();
            handle?.Dispose();
        });
        return wait;
    }

    /// <summary>Calls <paramref name="complete"/> once, at the first dispatch of the event after this call.</summary>
    public void WaitEvent(string eventName, AnimatorEventDelegate complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        SignalHandle? handle = null;
        handle = ListenEvent(eventName, (param, stateInfo) =>
        {
            handle?.Dispose();
            complete(param, stateInfo);
        });
    }

    internal void DispatchEvent(string eventName, string param, AnimatorStateInfo stateInfo)
    {
        if (eventTable.TryGetValue(eventName, out var signal))
            signal.Invoke(param, stateInfo);
    }
}
