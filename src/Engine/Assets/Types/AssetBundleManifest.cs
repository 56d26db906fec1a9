namespace Engine;

/// <summary>
/// Names, content hashes and dependencies of every bundle of a package; the asset "AssetBundleManifest" of the
/// manifest bundle. Immutable; any thread.
/// </summary>
public sealed class AssetBundleManifest : Object
{
    private readonly Dictionary<string, Info> bundles = new(StringComparer.Ordinal);
    private readonly string[] allNames;
    private readonly string[] withVariant;

    /// <summary>One bundle: full name (with ".variant" when it has one), hash, direct dependencies in declared order.</summary>
    public readonly record struct Info(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, string? Variant);

    public AssetBundleManifest(IEnumerable<Info> infos)
    {
        name = "AssetBundleManifest";
        foreach (var info in infos)
        {
            if (!bundles.TryAdd(info.Name, info))
                throw new ArgumentException($"Bundle '{info.Name}' is listed twice in the manifest.");
        }
        allNames = bundles.Keys.Order(StringComparer.Ordinal).ToArray();
        withVariant = allNames.Where(n => !string.IsNullOrEmpty(bundles[n].Variant)).ToArray();
    }

    /// <summary>The bundles described, for writers and tools.</summary>
    public IEnumerable<Info> Infos => allNames.Select(n => bundles[n]);

    /// <summary>Every bundle name, sorted by ordinal comparison.</summary>
    public string[] GetAllAssetBundles() => (string[])allNames.Clone();

    /// <summary>The names of bundles that have a variant, sorted.</summary>
    public string[] GetAllAssetBundlesWithVariant() => (string[])withVariant.Clone();

    /// <summary>The bundle's content hash; the all-zero (invalid) hash for a name the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        bundles.TryGetValue(assetBundleName, out var info) ? info.Hash : default;

    /// <summary>The dependencies the bundle declares, in declared order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        bundles.TryGetValue(assetBundleName, out var info) ? info.Dependencies.ToArray() : [];

    /// <summary>
    /// Every bundle the bundle needs, directly or through others: breadth-first from its direct dependencies
    /// in declared order, each name once, the bundle itself never. Empty for an unknown name.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!bundles.TryGetValue(assetBundleName, out var root))
            return [];
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>(root.Dependencies);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next))
                continue;
            result.Add(next);
            if (bundles.TryGetValue(next, out var info))
                foreach (var d in info.Dependencies)
                    queue.Enqueue(d);
        }
        return result.ToArray();
    }
}
