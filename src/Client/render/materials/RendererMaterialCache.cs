using Engine;

namespace Vorlune;

/// <summary>
/// Material variants shared between wrapped renderers: one copy per (origin material, render queue, keyword mask),
/// held weakly, so a variant no renderer holds any more can go and is made again when asked for. Main thread.
/// </summary>
public sealed class RendererMaterialCache : Singleton<RendererMaterialCache>
{
    private readonly Dictionary<CacheKey, WeakReference<Material>> cache = new(CacheKeyComparer.Instance);

    /// <summary>How many variants the cache has entries for (live or not yet swept).</summary>
    internal int Count => cache.Count;

    /// <summary>The shared variant of <paramref name="origin"/> for this queue (-1: the origin's) and mask; made when there is none alive.</summary>
    public Material GetMaterial(Material origin, int renderQueue, ShaderKeywords keywords)
    {
        ArgumentNullException.ThrowIfNull(origin);
        var key = new CacheKey(origin.GetInstanceID(), renderQueue, keywords);
        if (cache.TryGetValue(key, out var weak))
        {
            if (weak.TryGetTarget(out var variant) && Engine.Object.IsAlive(variant))
                return variant;
            cache.Remove(key);
        }
        var made = CreateMaterial(origin, renderQueue, keywords);
        cache[key] = new WeakReference<Material>(made);
        return made;
    }

    /// <summary>
    /// A new variant: a copy of <paramref name="origin"/> the engine never saves nor sweeps, with the queue set unless it
    /// is -1, and the keyword of every set bit of the mask enabled (the origin's own keywords stay on).
    /// </summary>
    public Material CreateMaterial(Material origin, int renderQueue, ShaderKeywords keywords)
    {
        ArgumentNullException.ThrowIfNull(origin);
        var variant = new Material(origin) { hideFlags = HideFlags.DontSave };
        if (renderQueue != -1)
            variant.renderQueue = renderQueue;
        foreach (var bit in keywords)
        {
            if (ShaderKeywords.KeywordNames[bit] is { } keyword)
                variant.EnableKeyword(keyword);
        }
        return variant;
    }

    /// <summary>Names one variant: the origin's instance id, the queue and the mask.</summary>
    public readonly record struct CacheKey(int MaterialID, int RenderQueue, ShaderKeywords Keywords);

    /// <summary>Equal when all three fields are; a hash without boxing.</summary>
    public sealed class CacheKeyComparer : IEqualityComparer<CacheKey>
    {
        public static readonly CacheKeyComparer Instance = new();

        public bool Equals(CacheKey x, CacheKey y) =>
            x.MaterialID == y.MaterialID && x.RenderQueue == y.RenderQueue && x.Keywords.keywords == y.Keywords.keywords;

        public int GetHashCode(CacheKey key) => unchecked(((key.MaterialID * 397) ^ key.RenderQueue) * 397 ^ key.Keywords.keywords);
    }
}
