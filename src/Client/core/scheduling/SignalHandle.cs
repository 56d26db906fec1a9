namespace Vorlune;

/// <summary>Removes exactly one handler from its <see cref="Signal"/> when disposed. Main thread.</summary>
public sealed class SignalHandle : IDisposable
{
    private SignalList? signalList;
    private LinkedListNode<SignalDelegate>? signalNode;

    /// <summary>A handle of nothing; disposing it does nothing.</summary>
    internal SignalHandle()
    {
    }

    internal SignalHandle(SignalList signalList, LinkedListNode<SignalDelegate> signalNode)
    {
        this.signalList = signalList;
        this.signalNode = signalNode;
    }

    /// <summary>
    /// Removes the handler and forgets the list; a second call, or a call after the signal's
    /// <see cref="Signal.Clear"/>, does nothing more.
    /// </summary>
    public void Dispose()
    {
        if (signalList is not null && signalNode is not null)
            signalList.RemoveEntry(signalNode);
        signalList = null;
        signalNode = null;
    }
}
