namespace Engine.UI;

/// <summary>
/// An insertion-ordered set with O(1) add, contains and removal by swapping with the last item, and disabling of
/// items (kept in place, skipped when copied) for removals that happen while a queue is being walked. Main thread.
/// </summary>
internal sealed class IndexedSet<T> where T : class
{
    private readonly List<T> items = new();
    private readonly Dictionary<T, int> indices;
    private readonly HashSet<T> disabled;

    /// <summary>A set comparing items by reference, or by <paramref name="comparer"/>.</summary>
    public IndexedSet(IEqualityComparer<T>? comparer = null)
    {
        comparer ??= ReferenceEqualityComparer.Instance;
        indices = new Dictionary<T, int>(comparer);
        disabled = new HashSet<T>(comparer);
    }

    public int Count => items.Count;

    public T this[int index] => items[index];

    public bool Contains(T item) => indices.ContainsKey(item);

    /// <summary>Adds the item (or re-enables it); false when it was already present and enabled.</summary>
    public bool AddUnique(T item)
    {
        if (indices.ContainsKey(item))
            return disabled.Remove(item);
        indices[item] = items.Count;
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!indices.Remove(item, out var index))
            return false;
        disabled.Remove(item);
        var last = items.Count - 1;
        if (index != last)
        {
            var moved = items[last];
            items[index] = moved;
            indices[moved] = index;
        }
        items.RemoveAt(last);
        return true;
    }

    public void DisableItem(T item)
    {
        if (indices.ContainsKey(item))
            disabled.Add(item);
    }

    public void RemoveAll(Predicate<T> match)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (match(items[i]))
                Remove(items[i]);
        }
    }

    /// <summary>Appends the enabled items to <paramref name="into"/>, in order.</summary>
    public void CopyEnabledTo(List<T> into)
    {
        foreach (var item in items)
        {
            if (!disabled.Contains(item))
                into.Add(item);
        }
    }

    public void Clear()
    {
        items.Clear();
        indices.Clear();
        disabled.Clear();
    }
}
