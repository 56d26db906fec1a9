namespace Vorlune;

/// <summary>
/// An ordered list of handlers invoked together. Failures are not caught: a failing handler ends
/// the invocation and its exception reaches the caller of <see cref="Invoke"/>. Main thread.
/// </summary>
public sealed class Signal
{
    private SignalList? signalDelegates;

    /// <summary>Appends a handler; the same handler added twice gets two entries and two handles.</summary>
    public SignalHandle Add(SignalDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        signalDelegates ??= new SignalList();
        var node = signalDelegates.AddLast(handler);
        return new SignalHandle(signalDelegates, node);
    }

    /// <summary>Calls every handler in order with the same argument array.</summary>
    public void Invoke(params object?[] args) => signalDelegates?.Invoke(args);

    /// <summary>Removes every handler; their handles become inert.</summary>
    public void Clear() => signalDelegates?.ClearEntries();

    public int Count => signalDelegates?.Count ?? 0;
}
