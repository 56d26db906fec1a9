using System.Collections;

namespace GameFramework;

/// <summary>
/// The nodes of a linked list from <see cref="First"/> up to, not including, <see cref="Terminal"/>.
/// </summary>
public readonly struct LinkedListRange<T> : IEnumerable<T>
{
    private readonly LinkedListNode<T>? first;
    private readonly LinkedListNode<T>? terminal;

    /// <summary>Stores both nodes as given, without checks.</summary>
    public LinkedListRange(LinkedListNode<T> first, LinkedListNode<T> terminal)
    {
        this.first = first;
        this.terminal = terminal;
    }

    /// <summary>True when both nodes exist and differ.</summary>
    public bool IsValid => first is not null && terminal is not null && first != terminal;

    public LinkedListNode<T>? First => first;

    public LinkedListNode<T>? Terminal => terminal;

    /// <summary>Nodes in the range; stops early at the end of the list.</summary>
    public int Count
    {
        get
        {
            if (!IsValid)
                return 0;
            var count = 0;
            for (var current = first; current is not null && current != terminal; current = current.Next)
                count++;
            return count;
        }
    }

    public bool Contains(T value)
    {
        for (var current = first; current is not null && current != terminal; current = current.Next)
        {
            if (EqualityComparer<T>.Default.Equals(current.Value, value))
                return true;
        }
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Values from <see cref="First"/> up to <see cref="Terminal"/>.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly LinkedListRange<T> range;
        private LinkedListNode<T>? next;
        private T current;

        internal Enumerator(LinkedListRange<T> range)
        {
            this.range = range;
            next = range.IsValid ? range.first : null;
            current = default!;
        }

        public readonly T Current => current;

        readonly object? IEnumerator.Current => current;

        public bool MoveNext()
        {
            if (next is null || next == range.terminal)
                return false;
            current = next.Value;
            next = next.Next;
            return true;
        }

        public void Reset()
        {
            next = range.IsValid ? range.first : null;
            current = default!;
        }

        public readonly void Dispose()
        {
        }
    }
}
