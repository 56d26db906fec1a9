using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Collections;

/// <summary>
/// A fixed-length array of unmanaged values in native memory (64-byte aligned), for handing to jobs. Copies of the
/// struct share the memory; <see cref="Dispose"/> through any copy frees it for all. Index checks are always on.
/// Created and disposed on the main thread (or inside a job, for its own temporary memory); elements may be read and
/// written from jobs that hold the array. Reads and writes by the main thread while a job holds the array are not
/// checked: the owner keeps its hands off until it completed the job.
/// </summary>
public readonly unsafe struct NativeArray<T> : IDisposable, IEquatable<NativeArray<T>> where T : unmanaged
{
    private readonly T* buffer;
    private readonly int length;
    private readonly NativeContainerSafety? safety;
    private readonly int version;
    private readonly bool owns;

    /// <summary>Allocates <paramref name="length"/> elements, zeroed unless <paramref name="options"/> says otherwise.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative.</exception>
    /// <exception cref="ArgumentException"><paramref name="allocator"/> is <see cref="Allocator.None"/>.</exception>
    public NativeArray(int length, Allocator allocator, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var state = new NativeContainerSafety("NativeArray", typeof(T), sizeof(T), allocator);
        state.AllocateInitial(length, options);
        state.Length = length;
        buffer = (T*)state.Buffer;
        this.length = length;
        safety = state;
        version = state.Version;
        owns = true;
    }

    /// <summary>Allocates a copy of <paramref name="array"/>.</summary>
    public NativeArray(T[] array, Allocator allocator)
        : this((array ?? throw new ArgumentNullException(nameof(array))).Length, allocator, NativeArrayOptions.UninitializedMemory)
    {
        array.CopyTo(new Span<T>(buffer, length));
    }

    /// <summary>A view over memory another container owns.</summary>
    internal NativeArray(T* buffer, int length, NativeContainerSafety safety, int version)
    {
        this.buffer = buffer;
        this.length = length;
        this.safety = safety;
        this.version = version;
        owns = false;
    }

    /// <summary>Number of elements; 0 for a default array.</summary>
    public int Length => length;

    /// <summary>True while the memory this copy points at is alive (not default, not disposed, not a stale view).</summary>
    public bool IsCreated => safety is not null && safety.Version == version && !safety.IsDisposed;

    /// <summary>Reads or writes element <paramref name="index"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">Outside 0..Length-1.</exception>
    /// <exception cref="ObjectDisposedException">The array was disposed.</exception>
    public T this[int index]
    {
        get
        {
            CheckIndex(index);
            return buffer[index];
        }
        set
        {
            CheckIndex(index);
            buffer[index] = value;
        }
    }

    /// <summary>The element at <paramref name="index"/> by reference.</summary>
    public ref T ElementAt(int index)
    {
        CheckIndex(index);
        return ref buffer[index];
    }

    /// <summary>The elements as a span; valid until the array is disposed.</summary>
    public Span<T> AsSpan()
    {
        CheckAlive();
        return new Span<T>(buffer, length);
    }

    /// <summary>The elements as a read-only span; valid until the array is disposed.</summary>
    public ReadOnlySpan<T> AsReadOnlySpan()
    {
        CheckAlive();
        return new ReadOnlySpan<T>(buffer, length);
    }

    /// <summary>Copies <paramref name="source"/>, which must have exactly <see cref="Length"/> elements.</summary>
    public void CopyFrom(T[] source) => CopyFrom(new ReadOnlySpan<T>(source ?? throw new ArgumentNullException(nameof(source))));

    /// <inheritdoc cref="CopyFrom(T[])"/>
    public void CopyFrom(NativeArray<T> source) => CopyFrom(source.AsReadOnlySpan());

    /// <inheritdoc cref="CopyFrom(T[])"/>
    public void CopyFrom(ReadOnlySpan<T> source)
    {
        CheckAlive();
        if (source.Length != length)
            throw new ArgumentException($"The source has {source.Length} elements; this array has {length}.", nameof(source));
        source.CopyTo(new Span<T>(buffer, length));
    }

    /// <summary>Copies the elements into <paramref name="destination"/>, which must have exactly <see cref="Length"/> elements.</summary>
    public void CopyTo(T[] destination) => CopyTo(new Span<T>(destination ?? throw new ArgumentNullException(nameof(destination))));

    /// <inheritdoc cref="CopyTo(T[])"/>
    public void CopyTo(NativeArray<T> destination) => CopyTo(destination.AsSpan());

    /// <inheritdoc cref="CopyTo(T[])"/>
    public void CopyTo(Span<T> destination)
    {
        CheckAlive();
        if (destination.Length != length)
            throw new ArgumentException($"The destination has {destination.Length} elements; this array has {length}.", nameof(destination));
        new ReadOnlySpan<T>(buffer, length).CopyTo(destination);
    }

    /// <summary>A new managed array with the elements.</summary>
    public T[] ToArray() => AsReadOnlySpan().ToArray();

    /// <summary>
    /// A view of <paramref name="count"/> elements from <paramref name="start"/>. It does not own the memory: it is
    /// valid while this array is, shares its job checks, and cannot be disposed itself.
    /// </summary>
    public NativeArray<T> GetSubArray(int start, int count)
    {
        CheckAlive();
        if ((uint)start > (uint)length || (uint)count > (uint)(length - start))
            throw new ArgumentOutOfRangeException(nameof(count), $"The range {start}+{count} is outside 0..{length}.");
        return new NativeArray<T>(buffer + start, count, safety!, version);
    }

    /// <summary>
    /// Frees the memory (main thread). Disposing a default or already disposed array does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">A job that was not completed holds the array (nothing is freed), or this is a view.</exception>
    public void Dispose()
    {
        if (!IsCreated)
            return;
        if (!owns)
            throw new InvalidOperationException($"This {safety!.DisplayName} is a view of memory another container owns; dispose that one.");
        safety!.ThrowIfHeld("be disposed");
        safety.Free();
    }

    /// <summary>The shared state, for the job system's checks; null for a default array.</summary>
    internal NativeContainerSafety? Safety => safety;

    internal int SafetyVersion => version;

    internal T* Pointer => buffer;

    public bool Equals(NativeArray<T> other) => buffer == other.buffer && length == other.length && ReferenceEquals(safety, other.safety);

    public override bool Equals(object? obj) => obj is NativeArray<T> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine((nint)buffer, length);

    public static bool operator ==(NativeArray<T> left, NativeArray<T> right) => left.Equals(right);

    public static bool operator !=(NativeArray<T> left, NativeArray<T> right) => !left.Equals(right);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckIndex(int index)
    {
        CheckAlive();
        if ((uint)index >= (uint)length)
            ThrowIndex(index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckAlive()
    {
        var state = safety;
        if (state is null || state.Version != version)
            ThrowNotAlive();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotAlive()
    {
        if (safety is null)
            throw new ObjectDisposedException($"NativeArray<{typeof(T).Name}>", "The array was never created.");
        safety.ThrowStale(version);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowIndex(int index) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the range 0..{length - 1} of a NativeArray<{typeof(T).Name}>.");
}
