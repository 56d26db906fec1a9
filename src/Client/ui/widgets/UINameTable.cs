using Engine;

namespace Vorlune;

/// <summary>
/// Names the widgets of a view for scripts: a saved list of name-object pairs, turned on first use into a map from
/// name to object (ordinal comparison) and then dropped. Main thread.
/// </summary>
public sealed class UINameTable : MonoBehaviour
{
    /// <summary>One saved pair; the object may be missing.</summary>
    [Serializable]
    public struct BindPair
    {
        public string Name;

        public GameObject? Widget;
    }

    /// <summary>The saved pairs, in order; null once <see cref="Lookup"/> has been built.</summary>
    public List<BindPair>? binds = new();

    private Dictionary<string, GameObject?>? lookup;

    /// <summary>
    /// The map from name to object, built from <see cref="binds"/> in their order on first read; the same map on later
    /// reads.
    /// </summary>
    /// <exception cref="InvalidOperationException">Two saved pairs have the same name; the saved list is kept.</exception>
    public Dictionary<string, GameObject?> Lookup
    {
        get
        {
            if (lookup is null)
                Build();
            return lookup!;
        }
    }

    /// <summary>The object registered under <paramref name="key"/>, or null.</summary>
    public GameObject? Find(string key) => key is not null && Lookup.TryGetValue(key, out var widget) ? widget : null;

    /// <summary>Registers <paramref name="obj"/> under <paramref name="key"/>; false when the name is taken.</summary>
    public bool Add(string key, GameObject? obj)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Lookup.TryAdd(key, obj);
    }

    private void Build()
    {
        var pairs = binds ?? [];
        var map = new Dictionary<string, GameObject?>(pairs.Count, StringComparer.Ordinal);
        foreach (var pair in pairs)
        {
            var name = pair.Name ?? string.Empty;
            if (!map.TryAdd(name, pair.Widget))
                throw new InvalidOperationException($"The name table of {this.name} names \"{name}\" twice.");
        }
        lookup = map;
        binds = null;
    }
}
