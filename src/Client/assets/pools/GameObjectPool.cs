using Engine;

namespace Vorlune;

/// <summary>
/// Recycles instances cloned from templates, given as objects or named by identifier (loaded through
/// <see cref="PrefabPool"/>). Freed instances are parked inactive under the kept object "GameObjectPool" and handed
/// out again last-in first-out; a per-frame sweep destroys those idle longer than their delay (real time) and drops
/// caches nothing uses, giving the template back. Callers own what they spawn until they free it. Main thread.
/// </summary>
public sealed class GameObjectPool : Singleton<GameObjectPool>
{
    private static readonly Logger logger = LogSystem.GetLogger("GameObjectPool");

    private readonly Dictionary<AssetID, GameObjectCache> assetCaches = new();
    private readonly Dictionary<GameObject, GameObjectCache> objectCaches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, GameObjectCache> lookup = new(ReferenceEqualityComparer.Instance);
    private Transform root;
    private float defaultReleaseAfterFree = 30f;
    private int defaultInstancePoolCount = 16;
    private readonly Func<AssetID, GameObjectCache, bool> sweepAssetChecker;
    private readonly Func<GameObject, GameObjectCache, bool> sweepObjectChecker;
    private LinkedListNode<Action>? sweepHandle;

    public GameObjectPool()
    {
        root = CreateRoot();
        sweepAssetChecker = (_, cache) => SweepEntry(cache);
        sweepObjectChecker = (_, cache) => SweepEntry(cache);
        sweepHandle = Scheduler.AddFrameListener(SweepCache);
    }

    internal Transform Root => root;

    internal GameObjectCache? FindCache(AssetID id) => assetCaches.GetValueOrDefault(id);

    internal GameObjectCache? FindCache(GameObject template) => objectCaches.GetValueOrDefault(template);

    public float DefaultReleaseAfterFree
    {
        get => defaultReleaseAfterFree;
        set
        {
            defaultReleaseAfterFree = value;
            foreach (var cache in assetCaches.Values)
                cache.DefaultReleaseAfterFree = value;
            foreach (var cache in objectCaches.Values)
                cache.DefaultReleaseAfterFree = value;
        }
    }

    public int DefaultInstancePoolCount
    {
        get => defaultInstancePoolCount;
        set
        {
            defaultInstancePoolCount = value;
            foreach (var cache in assetCaches.Values)
                cache.DefaultInstancePoolCount = value;
            foreach (var cache in objectCaches.Values)
                cache.DefaultInstancePoolCount = value;
        }
    }

    /// <summary>An instance of <paramref name="template"/> under <paramref name="parent"/>, reused when one is idle.</summary>
    public GameObject? Spawn(GameObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        EnsureCurrentRun();
        if (!objectCaches.TryGetValue(template, out var cache))
        {
            cache = NewCache();
            objectCaches.Add(template, cache);
            cache.SetPrefab(template);
        }
        return cache.Spawn(parent);
    }

    /// <summary>Spawns the component's object and answers the instance's <typeparamref name="T"/>; null, logged, when it has none.</summary>
    public T? Spawn<T>(T component, Transform? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var instance = Spawn(component.gameObject, parent);
        var result = instance is null ? null : instance.GetComponent<T>();
        if (Engine.Object.IsAlive(result))
            return result;
        logger.LogError("Can not load Prefab with componet: {0}", typeof(T).Name);
        return null;
    }

    public WaitSpawnGameObject SpawnAsset(string assetBundleName, string assetName) => SpawnAssetWithQueue(new AssetID(assetBundleName, assetName), null, 0);

    public WaitSpawnGameObject SpawnAsset(AssetID assetID) => SpawnAssetWithQueue(assetID, null, 0);

    public WaitSpawnGameObject SpawnAssetWithQueue(string assetBundleName, string assetName, InstantiateQueue? instantiateQueue, int instantiatePriority) =>
        SpawnAssetWithQueue(new AssetID(assetBundleName, assetName), instantiateQueue, instantiatePriority);

    /// <summary>Asynchronous spawn of an asset template; new clones go through <paramref name="instantiateQueue"/> when given.</summary>
    public WaitSpawnGameObject SpawnAssetWithQueue(AssetID assetID, InstantiateQueue? instantiateQueue, int instantiatePriority)
    {
        EnsureCurrentRun();
        // A template gone with its bundle (every bundle is unloaded at a game restart) loads again.
        if (assetCaches.TryGetValue(assetID, out var cache) && cache.Prefab is { } held && !Engine.Object.IsAlive(held))
        {
            cache.ClearCache();
            assetCaches.Remove(assetID);
            cache = null;
        }
        if (cache is null)
        {
            cache = NewCache();
            assetCaches.Add(assetID, cache);
            cache.LoadPrefab(assetID);
        }
        return new WaitSpawnGameObject(cache, instantiateQueue, instantiatePriority);
    }

    /// <summary>Parks an instance this pool handed out (or destroys it with <paramref name="destroy"/>); anything else is destroyed.</summary>
    public void Free(GameObject? instance, bool destroy = false)
    {
        if (!Engine.Object.IsAlive(instance))
        {
            logger.LogError("Try to free a null GameObject.");
            return;
        }
        if (!Engine.Object.IsAlive(root))
        {
            Engine.Object.Destroy(instance);
            return;
        }
        if (lookup.Remove(instance, out var cache))
        {
            instance.SetActive(false);
            instance.transform.SetParent(root, false);
            cache.PutBack(instance, destroy);
            return;
        }
        logger.LogWarning("Try to free an instance {0} not allocated by this pool.", instance.name);
        Engine.Object.Destroy(instance);
    }

    /// <summary>Sets a whole number of seconds as the default idle time of that asset's cache, when it exists.</summary>
    public void SetDefaultReleaseAfterFree(AssetID assetID, int seconds)
    {
        if (assetCaches.TryGetValue(assetID, out var cache))
            cache.DefaultReleaseAfterFree = seconds;
    }

    /// <summary>The per-frame sweep.</summary>
    public void SweepCache()
    {
        assetCaches.RemoveAll(sweepAssetChecker);
        objectCaches.RemoveAll(sweepObjectChecker);
    }

    /// <summary>Destroys every idle instance now and drops the caches nothing uses.</summary>
    public void ClearAllUnused()
    {
        assetCaches.RemoveAll((_, cache) => ClearEntry(cache));
        objectCaches.RemoveAll((_, cache) => ClearEntry(cache));
    }

    /// <summary>Destroys every idle instance and forgets every cache and handed-out instance; gives no template back.</summary>
    public void Clear()
    {
        foreach (var cache in assetCaches.Values)
            cache.ClearCache();
        assetCaches.Clear();
        foreach (var cache in objectCaches.Values)
            cache.ClearCache();
        objectCaches.Clear();
        lookup.Clear();
    }

    private GameObjectCache NewCache() =>
        new(lookup) { DefaultReleaseAfterFree = defaultReleaseAfterFree, DefaultInstancePoolCount = defaultInstancePoolCount };

    private static bool SweepEntry(GameObjectCache cache)
    {
        if (!string.IsNullOrEmpty(cache.Error))
            return true;
        cache.SweepCache();
        return DropIfUnused(cache);
    }

    private static bool ClearEntry(GameObjectCache cache)
    {
        if (!string.IsNullOrEmpty(cache.Error))
            return true;
        cache.ClearCache();
        return DropIfUnused(cache);
    }

    private static bool DropIfUnused(GameObjectCache cache)
    {
        if (cache.Loading || cache.CacheCount > 0 || cache.SpawnCount != 0)
            return false;
        cache.ClearPrefab();
        return true;
    }

    private static Transform CreateRoot()
    {
        var holder = new GameObject("GameObjectPool");
        holder.SetActive(false);
        Engine.Object.DontDestroyOnLoad(holder);
        return holder.transform;
    }

    // The pool outlives an engine run in this process; the scheduler drops its sweep when its component goes with the
    // run, and the run's objects (the root, parked instances, templates) go too. A detached sweep means what the pool
    // holds belongs to a run that is over: it starts over with a new root.
    private void EnsureCurrentRun()
    {
        if (sweepHandle?.List is not null)
            return;
        Clear();
        if (!Engine.Object.IsAlive(root))
            root = CreateRoot();
        sweepHandle = Scheduler.AddFrameListener(SweepCache);
    }

    /// <summary>Forgets everything, makes a new root and registers the sweep again, for a fresh scheduler and scene (tests).</summary>
    internal void ResetForTests()
    {
        Clear();
        if (Engine.Object.IsAlive(root))
            Engine.Object.DestroyImmediate(root.gameObject);
        root = CreateRoot();
        defaultReleaseAfterFree = 30f;
        defaultInstancePoolCount = 16;
        Scheduler.RemoveFrameListener(sweepHandle);
        sweepHandle = Scheduler.AddFrameListener(SweepCache);
    }
}
