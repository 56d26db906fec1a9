using Engine.Hosting;

namespace Engine;

/// <summary>
/// Objects waiting to be destroyed. <see cref="Object.Destroy"/> queues here; the frame loop calls
/// <see cref="Flush"/> at the end of each frame. Main thread only.
/// </summary>
internal static class DestroyQueue
{
    private static List<(Object obj, double dueTime)> pending => EngineState.Current.Loop.destroyPending;
    private static List<Object> due => EngineState.Current.Loop.destroyDue;

    /// <summary>Clock the delays are measured against (scaled time).</summary>
    internal static Func<double> Clock = static () => Time.ScaledTime;

    internal static int Count => pending.Count;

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
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var entry = pending[i];
            if (entry.dueTime > now && Object.IsAlive(entry.obj))
                pending[kept++] = entry;
            else
                due.Add(entry.obj);
        }
        pending.RemoveRange(kept, pending.Count - kept);
        try
        {
            // Teardown callbacks may queue more objects; those wait for the next flush.
            foreach (var obj in due)
            {
                try
                {
                    DestroyNow(obj);
                }
                catch (Exception e)
                {
                    Debug.LogError($"[DestroyQueue] Destroying '{obj.name}' failed: {e}");
                }
            }
        }
        finally
        {
            due.Clear();
        }
    }

}
