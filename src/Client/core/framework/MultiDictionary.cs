using System.Collections;

namespace GameFramework;

/// <summary>
/// One key to many values. All values live in one shared recycling list; each key owns a run of
/// consecutive nodes in addition order followed by a sentinel node, so walking a key's values
/// never copies. Not synchronised.
/// </summary>
public sealed class MultiDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, LinkedListRange<TValue>>>
    where TKey : notnull
{
    private readonly CachedLinkedList<TValue> linkedList = new();
    private readonly Dictionary<TKey, LinkedListRange<TValue>> dictionary = new();

    /// <summary>Number of keys.</summary>
    public int Count => dictionary.Count;

    /// <summary>The key's values, or an invalid (empty) range when the key is absent.</summary>
    public LinkedListRange<TValue> this[TKey key]
    {
        get
        {
            dictionary.TryGetValue(key, out var range);
            return range;
        }
    }

    public void Clear()
    {
        dictionary.Clear();
        linkedList.Clear();
    }

    public bool Contains(TKey key) => dictionary.ContainsKey(key);

    public bool Contains(TKey key, TValue value) => dictionary.TryGetValue(key, out var range) && range.Contains(value);

    public bool TryGetValue(TKey key, out LinkedListRange<TValue> range) => dictionary.TryGetValue(key, out range);

    /// <summary>Appends the value to the key's values.</summary>
    public void Add(TKey key, TValue value)
    {
        if (dictionary.TryGetValue(key, out var range))
        {
            linkedList.AddBefore(range.Terminal!, value);
            return;
        }
        var first = linkedList.AddLast(value);
        var terminal = linkedList.AddLast(default(TValue)!);
        dictionary.Add(key, new LinkedListRange<TValue>(first, terminal));
    }

    /// <summary>Removes the first matching value of the key; the key goes with its last value.</summary>
    public bool Remove(TKey key, TValue value)
    {
        if (!dictionary.TryGetValue(key, out var range))
            return false;
        for (var current = range.First; current is not null && current != range.Terminal; current = current.Next)
        {
            if (!EqualityComparer<TValue>.Default.Equals(current.Value, value))
                continue;
            if (current == range.First)
            {
                var next = current.Next!;
                if (next == range.Terminal)
                {
                    linkedList.Remove(next);
                    dictionary.Remove(key);
                }
                else
                {
                    dictionary[key] = new LinkedListRange<TValue>(next, range.Terminal!);
                }
            }
            linkedList.Remove(current);
            return true;
        }
        return false;
    }

    /// <summary>Removes the key with all its values and its sentinel.</summary>
    public bool RemoveAll(TKey key)
    {
        if (!dictionary.Remove(key, out var range))
            return false;
        var current = range.First;
        while (current is not null)
        {
            var next = current != range.Terminal ? current.Next : null;
            linkedList.Remove(current);
            current = next;
        }
        return true;
    }

    public Dictionary<TKey, LinkedListRange<TValue>>.Enumerator GetEnumerator() => dictionary.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, LinkedListRange<TValue>>> IEnumerable<KeyValuePair<TKey, LinkedListRange<TValue>>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
