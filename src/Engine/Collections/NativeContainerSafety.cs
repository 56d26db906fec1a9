using System.Runtime.InteropServices;
using Engine.Jobs;

namespace Engine.Collections;

/// <summary>
/// The state every copy of one native container shares: its memory, its allocator, the jobs that hold it, and a
/// version that moves when the memory is freed or replaced, so a stale copy or view is caught. The holder list is
/// touched on the main thread only (schedule and complete are main-thread calls).
/// </summary>
internal sealed unsafe class NativeContainerSafety
{
    /// <summary>Native allocations are aligned for cache lines and the widest vector loads.</summary>
    internal const nuint Alignment = 64;

    private JobRecord?[] holders = [];
    private int holderCount;

    internal NativeContainerSafety(string kind, Type elementType, int elementSize, Allocator allocator)
    {
        if (allocator is not (Allocator.Temp or Allocator.TempJob or Allocator.Persistent))
            throw new ArgumentException($"Allocator {allocator} cannot allocate; use Temp, TempJob or Persistent.", nameof(allocator));
        Kind = kind;
        ElementType = elementType;
        ElementSize = elementSize;
        Allocator = allocator;
    }

    /// <summary>"NativeArray" or "NativeList": how errors name the container.</summary>
    internal string Kind { get; }

    internal Type ElementType { get; }

    internal int ElementSize { get; }

    internal Allocator Allocator { get; }

    /// <summary>The owned memory; null once freed.</summary>
    internal void* Buffer;

    /// <summary>Elements in use (a list's length, an array's length).</summary>
    internal int Length;

    /// <summary>Elements the memory holds.</summary>
    internal int Capacity;

    /// <summary>Bumped when the memory is freed or replaced; views made before carry the old value.</summary>
    internal int Version;

    internal bool IsDisposed;

    /// <summary>Position in the leak registry's list of its allocator; -1 when not listed.</summary>
    internal int RegistryIndex = -1;

    /// <summary>True once a leak report named this allocation.</summary>
    internal bool LeakReported;

    /// <summary>True when made inside job code: the end-of-frame sweep leaves it alone (the job may still run).</summary>
    internal bool MadeOnWorker;

    internal string DisplayName => $"{Kind}<{ElementType.Name}>";

    internal bool IsHeld => holderCount > 0;

    /// <summary>Allocates the first buffer and lists the allocation with the leak registry.</summary>
    internal void AllocateInitial(int capacity, NativeArrayOptions options)
    {
        Buffer = Allocate(capacity, options);
        Capacity = capacity;
        MadeOnWorker = JobScheduler.InJobCode;
        NativeLeakDetection.Register(this);
    }

    /// <summary>Moves to a new buffer of <paramref name="capacity"/> elements, keeping the first <paramref name="keep"/>.</summary>
    internal void Reallocate(int capacity, int keep)
    {
        var next = Allocate(capacity, NativeArrayOptions.ClearMemory);
        if (keep > 0)
            NativeMemory.Copy(Buffer, next, (nuint)keep * (nuint)ElementSize);
        NativeMemory.AlignedFree(Buffer);
        Buffer = next;
        Capacity = capacity;
        Version++;
    }

    /// <summary>Frees the memory and marks every copy stale. Callers check <see cref="ThrowIfHeld"/> first.</summary>
    internal void Free()
    {
        if (IsDisposed)
            return;
        NativeLeakDetection.Unregister(this);
        NativeMemory.AlignedFree(Buffer);
        Buffer = null;
        Length = 0;
        Capacity = 0;
        IsDisposed = true;
        Version++;
    }

    /// <summary>Throws when a job that was not completed holds this container.</summary>
    internal void ThrowIfHeld(string operation)
    {
        if (holderCount > 0)
            throw new InvalidOperationException(
                $"{DisplayName} cannot {operation}: it is used by job {holders[0]!.JobTypeName}; complete it first.");
    }

    /// <summary>Throws the error for a copy whose <paramref name="version"/> no longer matches.</summary>
    internal void ThrowStale(int version)
    {
        if (IsDisposed)
            throw new ObjectDisposedException(DisplayName, $"The {DisplayName} has been disposed.");
        throw new InvalidOperationException($"This view of a {DisplayName} is stale: the list was reallocated (version {version}, now {Version}).");
    }

    internal void AddHolder(JobRecord job)
    {
        if (holderCount == holders.Length)
            Array.Resize(ref holders, Math.Max(2, holders.Length * 2));
        holders[holderCount++] = job;
    }

    internal void RemoveHolder(JobRecord job)
    {
        for (var i = 0; i < holderCount; i++)
        {
            if (!ReferenceEquals(holders[i], job))
                continue;
            holders[i] = holders[--holderCount];
            holders[holderCount] = null;
            return;
        }
    }

    private void* Allocate(int capacity, NativeArrayOptions options)
    {
        // One byte at least, so an empty container still owns a real pointer to free.
        var bytes = Math.Max(1, (nuint)capacity * (nuint)ElementSize);
        var memory = NativeMemory.AlignedAlloc(bytes, Alignment);
        if (options == NativeArrayOptions.ClearMemory)
            NativeMemory.Clear(memory, bytes);
        return memory;
    }
}
