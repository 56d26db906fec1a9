namespace Vorlune;

/// <summary>
/// The handler list of a <see cref="Signal"/> with the cursor of the walk in progress, so a handler
/// may remove any handler (itself or a later one) while the signal is being invoked.
/// </summary>
internal sealed class SignalList : LinkedList<SignalDelegate>
{
    private LinkedListNode<SignalDelegate>? walkNext;

    /// <summary>Removes one entry if it is still in this list.</summary>
    public void RemoveEntry(LinkedListNode<SignalDelegate> node)
    {
        if (node.List != this)
            return;
        if (node == walkNext)
            walkNext = node.Next;
        Remove(node);
    }

    public void ClearEntries()
    {
        Clear();
        walkNext = null;
    }

    /// <summary>Calls every handler in order; a failure ends the walk and reaches the caller.</summary>
    public void Invoke(object?[] args)
    {
        // A handler may invoke the same signal again; the outer walk resumes where it was.
        var outer = walkNext;
        walkNext = First;
        try
        {
            while (walkNext is not null)
            {
                var current = walkNext;
                walkNext = current.Next;
                current.Value(args);
            }
        }
        finally
        {
            walkNext = outer is not null && outer.List == this ? outer : null;
        }
    }
}
