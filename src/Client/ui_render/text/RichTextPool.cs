using Engine;

/// <summary>
/// The process-wide pool of a rich-text group kind: run elements ("RichTextItem") and line spacers
/// ("RichTextNewLine"), at most 30 of each, parked inactive under a pool transform; objects of other kinds go to the
/// return callback. No pool while there is no pool transform. Main thread.
/// </summary>
public sealed class RichTextPool
{
    internal const string TextItemName = "RichTextItem";
    internal const string NewLineName = "RichTextNewLine";
    internal const int MaxCached = 30;

    public Transform? PoolTransform { get; set; }

    public Action<GameObject>? BackPoolCallback { get; set; }

    public List<GameObject> TextChache { get; } = [];

    public List<GameObject> NewLineCache { get; } = [];

    public int TextItemCacheCount => TextChache.Count;

    public int NewLineCacheCount => NewLineCache.Count;

    public void SetPool(Transform? poolTransform, Action<GameObject>? backPoolCallback)
    {
        PoolTransform = poolTransform;
        BackPoolCallback = backPoolCallback;
    }

    /// <summary>Forgets the pool transform and callback and empties both caches (the cached objects are not destroyed).</summary>
    public void ClearPool()
    {
        PoolTransform = null;
        BackPoolCallback = null;
        TextChache.Clear();
        NewLineCache.Clear();
    }

    /// <summary>Caches run elements and spacers (destroying those past the limit), hands others to the callback; empties the list.</summary>
    public void PushPool(List<GameObject>? objects)
    {
        if (PoolTransform is null || !Engine.Object.IsAlive(PoolTransform) || objects is null)
            return;
        foreach (var go in objects)
        {
            if (go is null || !Engine.Object.IsAlive(go))
                continue;
            var cache = go.name switch
            {
                TextItemName => TextChache,
                NewLineName => NewLineCache,
                _ => null,
            };
            if (cache is null)
            {
                if (BackPoolCallback is { } back)
                    back(go);
                else
                    Engine.Object.Destroy(go);
                continue;
            }
            if (cache.Count < MaxCached)
            {
                go.SetActive(false);
                go.transform.SetParent(PoolTransform, false);
                cache.Add(go);
            }
            else
            {
                Engine.Object.Destroy(go);
            }
        }
        objects.Clear();
    }

    /// <summary>The last cached object of that kind, active again at the local origin; null when none is cached.</summary>
    public GameObject? PopPool(string typeName)
    {
        var cache = typeName switch
        {
            TextItemName => TextChache,
            NewLineName => NewLineCache,
            _ => null,
        };
        if (cache is null || cache.Count == 0)
            return null;
        var go = cache[^1];
        cache.RemoveAt(cache.Count - 1);
        if (!Engine.Object.IsAlive(go))
            return null;
        go.SetActive(true);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        return go;
    }
}
