using Engine;

namespace Vorlune;

/// <summary>
/// The idle and handed-out instances of one template, for <see cref="GameObjectPool"/>. Idle instances live
/// <c>releaseAfterFree</c> real seconds, at most <c>instancePoolCount</c> of them; the template's
/// <see cref="Vorlune.PoolStrategy"/> overrides both defaults. Main thread.
/// </summary>
public sealed class GameObjectCache
{
    private GameObject? prefab;
    private readonly Dictionary<GameObject, GameObjectCache> lookup;
    private PoolStrategy? poolStrategy;
    private readonly List<CacheItem> instances = new();
    private int spawnCount;
    private float defaultReleaseAfterFree = 30f;
    private int defaultInstancePoolCount = 16;
    private float releaseAfterFree = 30f;
    private int instancePoolCount = 16;
    private bool isFromAsset;
    private readonly Predicate<CacheItem> sweepChecker;

    public GameObjectCache(Dictionary<GameObject, GameObjectCache> lookup)
    {
        this.lookup = lookup;
        sweepChecker = IsStale;
    }

    /// <summary>Failure text of the template load; null while there is none.</summary>
    public string? Error { get; set; }

    /// <summary>Set while the template load or a wait handle's delivery is outstanding.</summary>
    public bool Loading { get; set; }

    public int SpawnCount => spawnCount;

    public int CacheCount => instances.Count;

    public bool HasPrefab => Engine.Object.IsAlive(prefab);

    internal bool IsFromAsset
    {
        get => isFromAsset;
        set => isFromAsset = value;
    }

    internal GameObject? Prefab => prefab;

    internal float ReleaseAfterFreeInForce => releaseAfterFree;

    internal int InstancePoolCountInForce => instancePoolCount;

    public float DefaultReleaseAfterFree
    {
        get => defaultReleaseAfterFree;
        set
        {
            defaultReleaseAfterFree = value;
            UpdateSettings();
        }
    }

    public int DefaultInstancePoolCount
    {
        get => defaultInstancePoolCount;
        set
        {
            defaultInstancePoolCount = value;
            UpdateSettings();
        }
    }

    public void SetPrefab(GameObject? template)
    {
        prefab = template;
        poolStrategy = Engine.Object.IsAlive(template) ? template.GetComponent<PoolStrategy>() : null;
        UpdateSettings();
    }

    /// <summary>Starts the template load through the template pool.</summary>
    public void LoadPrefab(AssetID assetID)
    {
        Loading = true;
        LoadPrefabImpl(assetID);
    }

    private void LoadPrefabImpl(AssetID assetID) => PrefabPool.Instance.Load(assetID, template =>
    {
        if (!Engine.Object.IsAlive(template))
        {
            Error = string.Format("This asset: {0} is not a GameObject", assetID);
            return;
        }
        SetPrefab(template);
        isFromAsset = true;
    });

    /// <summary>Gives the template's reference back when it came from the template pool, then forgets it.</summary>
    public void ClearPrefab()
    {
        if (isFromAsset && Engine.Object.IsAlive(prefab))
            PrefabPool.Instance.Free(prefab, false);
        isFromAsset = false;
        prefab = null;
        poolStrategy = null;
    }

    /// <summary>The most recently freed idle instance, or a new clone, under <paramref name="parent"/>. Null without a template.</summary>
    public GameObject? Spawn(Transform? parent)
    {
        spawnCount++;
        var instance = TakeIdle();
        if (instance is not null)
        {
            instance.SetActive(true);
            instance.transform.SetParent(parent, false);
            ApplyTemplatePlacement(instance);
            lookup[instance] = this;
            return instance;
        }
        var clone = PrefabPool.Instance.Instantiate(prefab);
        if (clone is null)
            return null;
        clone.transform.SetParent(parent, false);
        lookup[clone] = this;
        return clone;
    }

    /// <summary>Hands an idle instance to <paramref name="callback"/> now, or queues a new clone on <paramref name="instantiateQueue"/>.</summary>
    public void Spawn(InstantiateQueue instantiateQueue, int priority, Action<GameObject?> callback)
    {
        spawnCount++;
        var instance = TakeIdle();
        if (instance is not null)
        {
            instance.SetActive(true);
            ApplyTemplatePlacement(instance);
            lookup[instance] = this;
            callback(instance);
            return;
        }
        instantiateQueue.Instantiate(prefab, priority, clone =>
        {
            if (clone is not null)
                lookup[clone] = this;
            callback(clone);
        });
    }

    /// <summary>Takes an instance back (already out of the pool's table): parked, or destroyed when full or asked.</summary>
    public void PutBack(GameObject instance, bool destroy)
    {
        spawnCount--;
        if (destroy || instances.Count >= instancePoolCount)
        {
            Engine.Object.Destroy(instance);
            return;
        }
        instances.Add(new CacheItem(instance, Time.realtimeSinceStartup));
    }

    /// <summary>Drops destroyed idle entries and destroys those idle longer than the delay in force.</summary>
    public void SweepCache() => instances.RemoveAll(sweepChecker);

    /// <summary>Destroys every idle instance.</summary>
    public void ClearCache()
    {
        foreach (var item in instances)
            Engine.Object.Destroy(item.CacheObject);
        instances.Clear();
    }

    private bool IsStale(CacheItem item)
    {
        if (!Engine.Object.IsAlive(item.CacheObject))
        {
            ReportDestroyed();
            return true;
        }
        if (!(Time.realtimeSinceStartup > item.LastFreeTime + releaseAfterFree))
            return false;
        Engine.Object.Destroy(item.CacheObject);
        return true;
    }

    private GameObject? TakeIdle()
    {
        while (instances.Count > 0)
        {
            var item = instances[^1];
            instances.RemoveAt(instances.Count - 1);
            if (Engine.Object.IsAlive(item.CacheObject))
                return item.CacheObject;
            ReportDestroyed();
        }
        return null;
    }

    private void ApplyTemplatePlacement(GameObject instance)
    {
        if (!Engine.Object.IsAlive(prefab))
            return;
        var from = prefab.transform;
        var to = instance.transform;
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
    }

    private void ReportDestroyed() =>
        Debug.LogError(string.Format("The instance of Prefab '{0}'in the pool has been destroy.", Engine.Object.IsAlive(prefab) ? prefab.name : string.Empty));

    private void UpdateSettings()
    {
        if (Engine.Object.IsAlive(poolStrategy))
        {
            releaseAfterFree = poolStrategy.InstanceReleaseAfterFree;
            instancePoolCount = poolStrategy.InstancePoolCount;
        }
        else
        {
            releaseAfterFree = defaultReleaseAfterFree;
            instancePoolCount = defaultInstancePoolCount;
        }
    }
}
