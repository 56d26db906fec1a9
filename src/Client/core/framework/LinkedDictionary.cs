using System.Collections;

namespace GameFramework;

/// <summary>
/// A map that enumerates its values in the order their keys were first added. Re-adding a key
/// replaces its value in place. Not synchronised.
/// </summary>
public sealed class LinkedDictionary<TKey, TValue> : IEnumerable<TValue>
    where TKey : notnull
{
    private readonly CachedLinkedList<TValue> cachedLinkedList = new();
    private readonly Dictionary<TKey, LinkedListNode<TValue>> dictionary = new();

    public int Count => dictionary.Count;

    /// <summary>The node holding the key's value, or null.</summary>
    public LinkedListNode<TValue>? this[TKey key] => dictionary.TryGetValue(key, out var node) ? node : null;

    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);

    /// <summary>Linear search of the values.</summary>
    public bool ContainsValue(TValue value) => cachedLinkedList.Contains(value);

    public bool TryGetValue(TKey key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out LinkedListNode<TValue> node) =>
        dictionary.TryGetValue(key, out node);

    public bool TryGetValue(TKey key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TValue value)
    {
        if (dictionary.TryGetValue(key, out var node))
        {
            value = node.Value;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Sets the key's value, keeping an existing key's position; never fails on an existing key.</summary>
    public void Add(TKey key, TValue value)
    {
        if (dictionary.TryGetValue(key, out var node))
        {
            node.Value = value;
            return;
        }
        dictionary.Add(key, cachedLinkedList.AddLast(value));
    }

    public bool Remove(TKey key)
    {
        if (!dictionary.Remove(key, out var node))
            return false;
        cachedLinkedList.Remove(node);
        return true;
    }

    public void Clear()
    {
        dictionary.Clear();
        cachedLinkedList.Clear();
    }

    public CachedLinkedList<TValue>.Enumerator GetEnumerator() => cachedLinkedList.GetEnumerator();

    IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
