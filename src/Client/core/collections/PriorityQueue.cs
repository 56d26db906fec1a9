using System.Collections;

namespace Vorlune;

/// <summary>
/// A max-heap on an array: the greatest element under the comparer is on top. Capacity starts
/// at 16 and doubles; the array never shrinks. Elements of equal priority leave in heap order,
/// not first-in first-out. Main thread only.
/// </summary>
public class PriorityQueue<T> : IEnumerable<T>
{
    private const string EmptyMessage = "The PriorityQueue is empty.";
    private const int DefaultCapacity = 16;

    private readonly IComparer<T> comparer;
    private T[] heap;

    public PriorityQueue()
        : this(DefaultCapacity, null)
    {
    }

    public PriorityQueue(int capacity)
        : this(capacity, null)
    {
    }

    public PriorityQueue(IComparer<T>? comparer)
        : this(DefaultCapacity, comparer)
    {
    }

    public PriorityQueue(int capacity, IComparer<T>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.comparer = comparer ?? Comparer<T>.Default;
        heap = new T[capacity];
    }

    /// <summary>Number of stored elements.</summary>
    public int Count { get; private set; }

    internal int Capacity => heap.Length;

    /// <summary>The element at array position <paramref name="index"/> (storage order, not priority order).</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return heap[index];
        }
    }

    public void Push(T v)
    {
        if (Count == heap.Length)
            Array.Resize(ref heap, Count * 2);
        heap[Count] = v;
        SiftUp(Count++);
    }

    /// <summary>Removes and answers the greatest element.</summary>
    public T Pop()
    {
        var v = Top();
        Count--;
        heap[0] = heap[Count];
        if (Count > 0)
            SiftDown(0);
        return v;
    }

    /// <summary>The greatest element, left in place.</summary>
    public T Top()
    {
        if (Count <= 0)
            throw new InvalidOperationException(EmptyMessage);
        return heap[0];
    }

    /// <summary>Forgets the elements; the array keeps its size and contents.</summary>
    public void Clear() => Count = 0;

    public Enumerator GetEnumerator() => new(heap, Count);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // The top sits at 0 with its single child at 1; below that, position i has children 2i and 2i + 1.
    private void SiftUp(int n)
    {
        var v = heap[n];
        for (var n2 = n / 2; n > 0 && comparer.Compare(v, heap[n2]) > 0; n = n2, n2 /= 2)
            heap[n] = heap[n2];
        heap[n] = v;
    }

    private void SiftDown(int n)
    {
        var v = heap[n];
        for (var n2 = n * 2; n2 < Count; n = n2, n2 *= 2)
        {
            if (n2 + 1 < Count && comparer.Compare(heap[n2 + 1], heap[n2]) > 0)
                n2++;
            if (comparer.Compare(v, heap[n2]) >= 0)
                break;
            heap[n] = heap[n2];
        }
        heap[n] = v;
    }

    /// <summary>The stored elements in array order, from a snapshot taken when enumeration starts.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly T[] heap;
        private readonly int count;
        private int index;

        internal Enumerator(T[] heap, int count)
        {
            this.heap = heap;
            this.count = count;
            index = -1;
        }

        public readonly T Current => heap[index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => index < count && ++index < count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
