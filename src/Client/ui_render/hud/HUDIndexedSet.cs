using System.Collections;

/// <summary>
/// An ordered set of references: a list plus each item's index. Removal moves the last item into the freed slot, so
/// order is insertion order except where removals moved the last item forward. Callers walk it by index; it has no
/// enumerator and no insertion at a position. Main thread.
/// </summary>
public sealed class HUDIndexedSet<T> : IList<T> where T : class
{
    private readonly List<T> m_List = [];
    private readonly Dictionary<T, int> m_Dictionary = new(ReferenceEqualityComparer.Instance);

    public int Count => m_List.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => m_List[index];
        set
        {
            var old = m_List[index];
            m_Dictionary.Remove(old);
            m_List[index] = value;
            m_Dictionary[value] = index;
        }
    }

    /// <summary>Appends the item; false when it is already present.</summary>
    public bool AddUnique(T item)
    {
        if (m_Dictionary.ContainsKey(item))
            return false;
        m_List.Add(item);
        m_Dictionary.Add(item, m_List.Count - 1);
        return true;
    }

    public void Add(T item) => AddUnique(item);

    /// <summary>False when the item is absent.</summary>
    public bool Remove(T item)
    {
        if (!m_Dictionary.TryGetValue(item, out var index))
            return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Drops the item at <paramref name="index"/>; the last item takes its slot.</summary>
    public void RemoveAt(int index)
    {
        var item = m_List[index];
        m_Dictionary.Remove(item);
        var last = m_List.Count - 1;
        if (index != last)
        {
            var moved = m_List[last];
            m_List[index] = moved;
            m_Dictionary[moved] = index;
        }
        m_List.RemoveAt(last);
    }

    public void Clear()
    {
        m_List.Clear();
        m_Dictionary.Clear();
    }

    public bool Contains(T item) => m_Dictionary.ContainsKey(item);

    public int IndexOf(T item) => m_Dictionary.TryGetValue(item, out var index) ? index : -1;

    public void CopyTo(T[] array, int arrayIndex) => m_List.CopyTo(array, arrayIndex);

    /// <exception cref="NotSupportedException">Always: an item's place is the set's to choose.</exception>
    public void Insert(int index, T item) => throw new NotSupportedException("Random access insertion is not supported by this set.");

    /// <exception cref="NotSupportedException">Always: walk the set by index.</exception>
    public IEnumerator<T> GetEnumerator() => throw new NotSupportedException("Enumeration is not supported by this set; index it by position.");

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Removes every item that <paramref name="match"/> accepts, keeping the others' order.</summary>
    public void RemoveAll(Predicate<T> match)
    {
        m_List.RemoveAll(match);
        Reindex();
    }

    /// <summary>Sorts the items and rebuilds every index.</summary>
    public void Sort(Comparison<T> sortLayoutFunction)
    {
        m_List.Sort(sortLayoutFunction);
        Reindex();
    }

    private void Reindex()
    {
        m_Dictionary.Clear();
        for (var i = 0; i < m_List.Count; i++)
            m_Dictionary.Add(m_List[i], i);
    }
}
