namespace Engine.Collections;

/// <summary>
/// Bookkeeping of live native allocations: a counter per allocator (<see cref="liveAllocations"/>), the end-of-frame
/// sweep that frees forgotten <see cref="Allocator.Temp"/> memory, and the shutdown report of what is still alive.
/// Allocation and disposal may happen on any thread; the registry takes a lock for them (they are not per-element).
/// </summary>
public static class NativeLeakDetection
{
    private static readonly object gate = new();
    private static readonly List<NativeContainerSafety>[] live =
        [new(), new(), new(), new(), new()];
    private static readonly List<NativeContainerSafety> sweep = new();

    /// <summary>Live allocations per allocator: <c>NativeLeakDetection.liveAllocations[Allocator.Persistent]</c>.</summary>
    public static LiveAllocationCounts liveAllocations => default;

    internal static int Count(Allocator allocator)
    {
        lock (gate)
            return live[(int)allocator].Count;
    }

    internal static void Register(NativeContainerSafety safety)
    {
        lock (gate)
        {
            var list = live[(int)safety.Allocator];
            safety.RegistryIndex = list.Count;
            list.Add(safety);
        }
    }

    internal static void Unregister(NativeContainerSafety safety)
    {
        lock (gate)
        {
            var index = safety.RegistryIndex;
            if (index < 0)
                return;
            var list = live[(int)safety.Allocator];
            var last = list[^1];
            list[index] = last;
            last.RegistryIndex = index;
            list.RemoveAt(list.Count - 1);
            safety.RegistryIndex = -1;
        }
    }

    /// <summary>
    /// End of a frame (main thread): every <see cref="Allocator.Temp"/> allocation made on the main thread that is
    /// still alive is freed and logged with its element type and length. Copies of it then throw on use.
    /// </summary>
    internal static void EndFrame()
    {
        lock (gate)
        {
            foreach (var safety in live[(int)Allocator.Temp])
            {
                if (!safety.MadeOnWorker)
                    sweep.Add(safety);
            }
        }
        if (sweep.Count == 0)
            return;
        try
        {
            foreach (var safety in sweep)
            {
                var length = safety.Length;
                safety.Free();
                Debug.LogWarning($"[NativeLeakDetection] A Temp {safety.DisplayName} of length {length} was not disposed by the end of its frame; it was freed.");
            }
        }
        finally
        {
            sweep.Clear();
        }
    }

    /// <summary>
    /// Engine shutdown (main thread): logs every live <see cref="Allocator.Persistent"/> or
    /// <see cref="Allocator.TempJob"/> allocation once. They are not freed: a static owner may still use them.
    /// </summary>
    internal static void ReportAtShutdown()
    {
        lock (gate)
        {
            foreach (var allocator in (ReadOnlySpan<Allocator>)[Allocator.TempJob, Allocator.Persistent])
            {
                foreach (var safety in live[(int)allocator])
                {
                    if (!safety.LeakReported)
                        sweep.Add(safety);
                    safety.LeakReported = true;
                }
            }
        }
        try
        {
            foreach (var safety in sweep)
                Debug.LogWarning($"[NativeLeakDetection] A {safety.Allocator} {safety.DisplayName} of length {safety.Length} is still alive at engine shutdown.");
        }
        finally
        {
            sweep.Clear();
        }
    }
}
