namespace Engine;

/// <summary>
/// Objects waiting to be destroyed. <see cref="Object.Destroy"/> queues here; the frame loop calls
/// <see cref="Flush"/> at the end of each frame. Main thread only.
/// </summary>
internal static class DestroyQueue
{
    private static readonly List<(Object obj, double dueTime)> pending = new();

    /// <summary>Set by the scene system: keeps an object across single scene loads.</summary>
    internal static Action<Object?>? KeepAcrossLoads;

    /// <summary>Clock the delays are measured against (scaled time); set by the frame loop.</summary>
    internal static Func<double> Clock = () => 0d;

    internal static void Enqueue(Object obj, float delay) => pending.Add((obj, Clock() + Math.Max(0f, delay)));

    internal static void DestroyNow(Object obj)
    {
        if (!Object.IsAlive(obj))
            return;
        try
        {
            obj.OnDestroyed();
        }
        finally
        {
            obj.MarkDestroyed();
        }
    }

    /// <summary>Destroys every queued object whose delay has passed.</summary>
    internal static void Flush()
    {
        if (pending.Count == 0)
            return;
        var now = Clock();
        var due = new List<Object>();
        pending.RemoveAll(entry =>
        {
            if (entry.dueTime > now)
                return false;
            due.Add(entry.obj);
            return true;
        });
        foreach (var obj in due)
            DestroyNow(obj);
    }
}
