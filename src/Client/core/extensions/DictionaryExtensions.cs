namespace Vorlune;

/// <summary>Dictionary helpers. Main thread only.</summary>
public static class DictionaryExtensions
{
    /// <summary>
    /// Removes every entry for which <paramref name="predicate"/> answers true. The predicate sees
    /// every entry in enumeration order before anything is removed; the keys wait in one shared
    /// list per key type, so the predicate must not sweep a dictionary of the same key type. A
    /// failing predicate removes nothing and its failure reaches the caller.
    /// </summary>
    public static void RemoveAll<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, Func<TKey, TValue, bool> predicate)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(predicate);
        var sweepList = RemoveList<TKey>.SweepList;
        try
        {
            foreach (var (key, value) in dictionary)
            {
                if (predicate(key, value))
                    sweepList.Add(key);
            }
            foreach (var key in sweepList)
                dictionary.Remove(key);
        }
        finally
        {
            // Keys left behind by a failing predicate would be swept from the next dictionary.
            sweepList.Clear();
        }
    }

    /// <summary>The shared sweep list of one key type; empty between calls.</summary>
    public static class RemoveList<TKey>
    {
        public static List<TKey> SweepList { get; } = new();
    }
}
