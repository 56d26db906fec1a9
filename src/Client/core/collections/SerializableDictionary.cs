namespace Vorlune;

/// <summary>
/// A dictionary the engine's serialiser can store: only <see cref="data"/> is stored, filled from
/// the entries before saving and turned back into entries after loading. Main thread.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, Engine.ISerializationCallbackReceiver
    where TKey : notnull
{
    /// <summary>The stored form of the entries; null between a load and the next save.</summary>
    public KeyValuePair[]? data;

    /// <summary>Writes every entry into <see cref="data"/> in enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        var pairs = new KeyValuePair[Count];
        var index = 0;
        foreach (var (key, value) in this)
            pairs[index++] = new KeyValuePair(key, value);
        data = pairs;
    }

    /// <summary>
    /// Replaces the entries with the pairs of <see cref="data"/> in array order, then drops
    /// <see cref="data"/>. A repeated key fails with the dictionary's duplicate-key error, the
    /// pairs before it added.
    /// </summary>
    public void OnAfterDeserialize()
    {
        Clear();
        if (data is not null)
        {
            foreach (var pair in data)
                Add(pair.Key, pair.Value);
        }
        data = null;
    }

    [Serializable]
    public struct KeyValuePair
    {
        public TKey Key;
        public TValue Value;

        public KeyValuePair(TKey key, TValue value)
        {
            Key = key;
            Value = value;
        }
    }
}
