using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A map whose values are held weakly: the values are owned elsewhere and the map never keeps
/// them alive. A key stays until it is removed or swept by <see cref="GC"/>, also after its
/// value has died. Main thread only.
/// </summary>
public class WeakDictionary<TKey, TValue>
    where TKey : notnull
    where TValue : class
{
    private readonly Dictionary<TKey, WeakReference<TValue>> _dict = new();

    /// <summary>
    /// Reading answers the key's value, or null when it has died (a missing key fails with the
    /// map's key-not-found error). Assigning is <see cref="Add"/>.
    /// </summary>
    public TValue? this[TKey key]
    {
        get => _dict[key].TryGetTarget(out var value) ? value : null;
        set => Add(key, value!);
    }

    public Dictionary<TKey, WeakReference<TValue>>.KeyCollection Keys => _dict.Keys;

    /// <summary>A new list of each key's current value (null for dead ones), in key order.</summary>
    public List<TValue?> Values
    {
        get
        {
            var values = new List<TValue?>(_dict.Count);
            foreach (var reference in _dict.Values)
                values.Add(reference.TryGetTarget(out var value) ? value : null);
            return values;
        }
    }

    public int Count => _dict.Count;

    /// <summary>Stores the value; fails with "key exists" when the key holds a live value.</summary>
    public void Add(TKey key, TValue value)
    {
        if (!_dict.TryGetValue(key, out var reference))
        {
            _dict.Add(key, new WeakReference<TValue>(value));
            return;
        }
        if (reference.TryGetTarget(out _))
            throw new ArgumentException("key exists");
        reference.SetTarget(value);
    }

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (_dict.TryGetValue(key, out var reference) && reference.TryGetTarget(out value))
            return true;
        value = null;
        return false;
    }

    /// <summary>True also while the key's value is dead.</summary>
    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool Remove(TKey key) => _dict.Remove(key);

    public void TryRemove(TKey key) => _dict.Remove(key);

    /// <summary>Removes every key whose value has died.</summary>
    public void GC()
    {
        var dead = ListPool<TKey>.Get();
        foreach (var (key, reference) in _dict)
        {
            if (!reference.TryGetTarget(out _))
                dead.Add(key);
        }
        foreach (var key in dead)
            _dict.Remove(key);
        ListPool<TKey>.Release(dead);
    }
}
