using System.Runtime.CompilerServices;

namespace Engine.Collections;

/// <summary>
/// A growable list of unmanaged values in native memory. Copies of the struct share the list (length included).
/// Growth doubles the capacity and moves the elements; views from <see cref="AsArray"/> made before a move are stale
/// and throw. Main thread for changes of length and capacity; a job holding the list may read and write elements.
/// </summary>
public readonly unsafe struct NativeList<T> : IDisposable where T : unmanaged
{
    private readonly NativeContainerSafety? state;

    /// <summary>An empty list with room for <paramref name="initialCapacity"/> elements.</summary>
    public NativeList(int initialCapacity, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        state = new NativeContainerSafety("NativeList", typeof(T), sizeof(T), allocator);
        state.AllocateInitial(initialCapacity, NativeArrayOptions.ClearMemory);
    }

    /// <summary>An empty list with a small starting capacity.</summary>
    public NativeList(Allocator allocator)
        : this(8, allocator)
    {
    }

    /// <summary>Elements in the list.</summary>
    public int Length
    {
        get
        {
            CheckAlive();
            return state!.Length;
        }
    }

    /// <summary>Elements the list holds before it must grow.</summary>
    public int Capacity
    {
        get
        {
            CheckAlive();
            return state!.Capacity;
        }
    }

    /// <summary>True while the list is alive (not default, not disposed).</summary>
    public bool IsCreated => state is not null && !state.IsDisposed;

    /// <summary>Reads or writes element <paramref name="index"/> (0..Length-1).</summary>
    public T this[int index]
    {
        get => ElementAt(index);
        set => ElementAt(index) = value;
    }

    /// <summary>The element at <paramref name="index"/> by reference; valid until the list grows or is disposed.</summary>
    public ref T ElementAt(int index)
    {
        CheckAlive();
        if ((uint)index >= (uint)state!.Length)
            ThrowIndex(index);
        return ref ((T*)state.Buffer)[index];
    }

    /// <summary>Appends <paramref name="value"/>, growing when full.</summary>
    /// <exception cref="InvalidOperationException">The list must grow while a job holds it; nothing changes.</exception>
    public void Add(T value)
    {
        CheckAlive();
        var s = state!;
        if (s.Length == s.Capacity)
            Grow(s.Length + 1);
        ((T*)s.Buffer)[s.Length++] = value;
    }

    /// <summary>Appends every element of <paramref name="values"/>.</summary>
    public void AddRange(ReadOnlySpan<T> values)
    {
        CheckAlive();
        var s = state!;
        if (values.Length > s.Capacity - s.Length)
        {
            // A range taken from this list itself would point at freed memory once the list moves.
            if (values.Overlaps(new ReadOnlySpan<T>(s.Buffer, s.Length)))
                values = values.ToArray();
            Grow(checked(s.Length + values.Length));
        }
        values.CopyTo(new Span<T>((T*)s.Buffer + s.Length, values.Length));
        s.Length += values.Length;
    }

    /// <summary>Empties the list; the capacity stays.</summary>
    public void Clear()
    {
        CheckAlive();
        state!.Length = 0;
    }

    /// <summary>Sets the length, growing when needed; new elements are zeroed unless <paramref name="options"/> says otherwise.</summary>
    /// <exception cref="InvalidOperationException">A job that was not completed holds the list; nothing changes.</exception>
    public void Resize(int length, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        CheckAlive();
        var s = state!;
        s.ThrowIfHeld("be resized");
        if (length > s.Capacity)
            Grow(length);
        if (length > s.Length && options == NativeArrayOptions.ClearMemory)
            new Span<T>((T*)s.Buffer + s.Length, length - s.Length).Clear();
        s.Length = length;
    }

    /// <summary>A view of the current elements; stale (throws) after the list grows or is disposed.</summary>
    public NativeArray<T> AsArray()
    {
        CheckAlive();
        return new NativeArray<T>((T*)state!.Buffer, state.Length, state, state.Version);
    }

    /// <summary>The current elements as a span; valid until the list grows or is disposed.</summary>
    public Span<T> AsSpan()
    {
        CheckAlive();
        return new Span<T>(state!.Buffer, state.Length);
    }

    /// <summary>Frees the memory (main thread). Disposing a default or already disposed list does nothing.</summary>
    /// <exception cref="InvalidOperationException">A job that was not completed holds the list; nothing is freed.</exception>
    public void Dispose()
    {
        if (!IsCreated)
            return;
        state!.ThrowIfHeld("be disposed");
        state.Free();
    }

    internal NativeContainerSafety? Safety => state;

    internal int SafetyVersion => state?.Version ?? 0;

    private void Grow(int needed)
    {
        var s = state!;
        s.ThrowIfHeld("grow");
        var capacity = Math.Max(needed, Math.Max(8, s.Capacity * 2));
        s.Reallocate(capacity, s.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckAlive()
    {
        if (state is null || state.IsDisposed)
            ThrowNotAlive();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotAlive()
    {
        if (state is null)
            throw new ObjectDisposedException($"NativeList<{typeof(T).Name}>", "The list was never created.");
        state.ThrowStale(state.Version);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowIndex(int index) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the range 0..{state!.Length - 1} of a NativeList<{typeof(T).Name}>.");
}
