namespace Engine;

/// <summary>Event handler lists handed from a runtime back to its host.</summary>
internal static class HandlerLists
{
    /// <summary>
    /// The handlers of <paramref name="start"/> (what the host had subscribed when the runtime started) that are still in
    /// <paramref name="now"/>, in their order: one the runtime added ends with it, one the host took off does not come back.
    /// </summary>
    internal static T? StillSubscribed<T>(T? start, T? now)
        where T : Delegate
    {
        if (start is null || now is null)
            return null;
        var before = start.GetInvocationList();
        Delegate? kept = null;
        foreach (var handler in now.GetInvocationList())
        {
            if (Array.IndexOf(before, handler) >= 0)
                kept = Delegate.Combine(kept, handler);
        }
        return (T?)kept;
    }
}
