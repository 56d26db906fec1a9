/*
 * Wraps a LinkedList and a queue of spare nodes. Adding a value takes a node from the queue, or
 * creates one when it is empty; removing unlinks the node, blanks its value and queues it. A node
 * is thus either linked or spare, not both. Callers must let go of a node once it is removed,
 * since a later add may reuse it for another value.
 */
using System.Collections;

namespace GameFramework;

/// <summary>
/// A doubly linked list that keeps unlinked nodes for reuse, so steady add and remove
/// traffic allocates no new nodes. Nodes are visible to callers. Not synchronised.
/// </summary>
public sealed class CachedLinkedList<T> : ICollection<T>, ICollection
{
    private readonly LinkedList<T> linkedList = new();
    /// <summary>
    /// Has no upper limit; it shrinks through adds by value and ClearCachedNodes. Three adds, two
    /// removals and one more add leave Count 2 and CachedNodeCount 1.
    /// </summary>
    private readonly Queue<LinkedListNode<T>> cachedNodes = new();

    public int Count => linkedList.Count;

    /// <summary>Number of detached nodes waiting for reuse.</summary>
    public int CachedNodeCount => cachedNodes.Count;

    public LinkedListNode<T>? First => linkedList.First;

    public LinkedListNode<T>? Last => linkedList.Last;

    public bool IsReadOnly => ((ICollection<T>)linkedList).IsReadOnly;

    public object SyncRoot => ((ICollection)linkedList).SyncRoot;

    public bool IsSynchronized => ((ICollection)linkedList).IsSynchronized;

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        var newNode = AcquireNode(value);
        linkedList.AddAfter(node, newNode);
        return newNode;
    }

    /// <summary>
    /// The caller's node bypasses the cache here but enters it on removal, like the others. It must
    /// not belong to a list already, or LinkedList throws.
    /// </summary>
    public void AddAfter(LinkedListNode<T> node, LinkedListNode<T> newNode) => linkedList.AddAfter(node, newNode);

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        var newNode = AcquireNode(value);
        linkedList.AddBefore(node, newNode);
        return newNode;
    }

    public void AddBefore(LinkedListNode<T> node, LinkedListNode<T> newNode) => linkedList.AddBefore(node, newNode);

    public LinkedListNode<T> AddFirst(T value)
    {
        var node = AcquireNode(value);
        linkedList.AddFirst(node);
        return node;
    }

    public void AddFirst(LinkedListNode<T> node) => linkedList.AddFirst(node);

    public LinkedListNode<T> AddLast(T value)
    {
        var node = AcquireNode(value);
        linkedList.AddLast(node);
        return node;
    }

    public void AddLast(LinkedListNode<T> node) => linkedList.AddLast(node);

    /// <summary>Returns every node to the cache, then empties the list.</summary>
    public void Clear()
    {
        var current = linkedList.First;
        while (current is not null)
        {
            // Read before the removal, because unlinking a node clears its Next and the walk would
            // stop after one node.
            var next = current.Next;
            linkedList.Remove(current);
            ReleaseNode(current);
            current = next;
        }
    }

    /// <summary>Drops the cached nodes.</summary>
    public void ClearCachedNodes() => cachedNodes.Clear();

    public bool Contains(T value) => linkedList.Contains(value);

    public void CopyTo(T[] array, int index) => linkedList.CopyTo(array, index);

    public void CopyTo(Array array, int index) => ((ICollection)linkedList).CopyTo(array, index);

    public LinkedListNode<T>? Find(T value) => linkedList.Find(value);

    public LinkedListNode<T>? FindLast(T value) => linkedList.FindLast(value);

    /// <summary>Unlinks the first node holding <paramref name="value"/> into the cache.</summary>
    public bool Remove(T value)
    {
        var node = linkedList.Find(value);
        if (node is null)
            return false;
        linkedList.Remove(node);
        ReleaseNode(node);
        return true;
    }

    /// <summary>
    /// The node's value is reset on release, so read it beforehand. A node of another list makes
    /// LinkedList throw before anything reaches the cache.
    /// </summary>
    public void Remove(LinkedListNode<T> node)
    {
        linkedList.Remove(node);
        ReleaseNode(node);
    }

    public void RemoveFirst()
    {
        var first = linkedList.First;
        // Raises the list's own error when it is empty.
        linkedList.RemoveFirst();
        // First is not null here: on an empty list the removal above has already thrown.
        ReleaseNode(first!);
    }

    public void RemoveLast()
    {
        var last = linkedList.Last;
        linkedList.RemoveLast();
        ReleaseNode(last!);
    }

    /// <summary>
    /// Returns the struct itself, so a foreach over this class does not box it; the interface
    /// versions below do. Changing the list during the loop makes the next MoveNext throw.
    /// </summary>
    public Enumerator GetEnumerator() => new(linkedList);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<T>.Add(T value) => AddLast(value);

    private LinkedListNode<T> AcquireNode(T value)
    {
        if (cachedNodes.Count == 0)
            return new LinkedListNode<T>(value);
        var node = cachedNodes.Dequeue();
        node.Value = value;
        return node;
    }

    /// <summary>
    /// The node must be unlinked first, as LinkedList refuses to add one that still belongs to a
    /// list.
    /// </summary>
    private void ReleaseNode(LinkedListNode<T> node)
    {
        // Drop the value so the cache does not keep it alive.
        node.Value = default!;
        cachedNodes.Enqueue(node);
    }

    /// <summary>Values from first to last.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly LinkedList<T> linkedList;
        private LinkedList<T>.Enumerator enumerator;

        internal Enumerator(LinkedList<T> linkedList)
        {
            this.linkedList = linkedList;
            enumerator = linkedList.GetEnumerator();
        }

        public readonly T Current => enumerator.Current;

        readonly object? IEnumerator.Current => enumerator.Current;

        public bool MoveNext() => enumerator.MoveNext();

        /// <summary>
        /// Starts over with a fresh enumerator, which also accepts a list changed since the last
        /// one was made; linkedList is kept for this.
        /// </summary>
        void IEnumerator.Reset() => enumerator = linkedList.GetEnumerator();

        public void Dispose() => enumerator.Dispose();
    }
}
