using System.Collections;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// What every asset pool shares: one entry per identifier, the reverse table from asset to entry, the holder counts,
/// the timed release check and the bundle reference given back when a loaded entry goes. Main thread.
/// </summary>
public abstract class AssetPool<T, TSelf> : Singleton<TSelf>
    where T : Object
    where TSelf : AssetPool<T, TSelf>, new()
{
    protected readonly Dictionary<AssetID, PooledAssetCache<T>> caches = new();
    protected readonly Dictionary<T, PooledAssetCache<T>> lookup = new(ReferenceEqualityComparer.Instance);
    protected float defaultReleaseAfterFree;
    protected readonly Func<AssetID, PooledAssetCache<T>, bool> sweepChecker;
    protected int unloadedCountInTime;
    private LinkedListNode<Action>? updateHandle;

    protected AssetPool(float defaultReleaseAfterFree)
    {
        this.defaultReleaseAfterFree = defaultReleaseAfterFree;
        sweepChecker = CheckSweep;
        updateHandle = Scheduler.AddFrameListener(FrameStep);
    }

    protected abstract Logger PoolLogger { get; }

    /// <summary>The Error text of <see cref="Free"/> with no asset.</summary>
    protected abstract string FreeNullText { get; }

    /// <summary>Clock of this pool's delays, in seconds.</summary>
    protected abstract float Now { get; }

    /// <summary>Most entries one check may release.</summary>
    protected virtual int ReleaseLimit => int.MaxValue;

    /// <summary>Number of entries, loading, loaded or failed.</summary>
    internal int CacheCount => caches.Count;

    internal PooledAssetCache<T>? FindCache(AssetID id) => caches.GetValueOrDefault(id);

    /// <summary>The pool's default delay; writing also sets both delays of every existing entry.</summary>
    public float DefaultReleaseAfterFree
    {
        get => defaultReleaseAfterFree;
        set
        {
            defaultReleaseAfterFree = value;
            foreach (var cache in caches.Values)
                cache.DefaultReleaseAfterFree = value;
        }
    }

    protected abstract PooledAssetCache<T> CreateCache(AssetID id, bool isSync);

    protected abstract WaitLoadPooledAsset<T> CreateWait(PooledAssetCache<T> cache);

    /// <summary>The per-frame listener.</summary>
    protected abstract void FrameStep();

    /// <summary>Gives back what the pool holds for a loaded asset besides the bundle reference (textures).</summary>
    protected virtual void UnloadObject(T asset)
    {
    }

    /// <summary>Reports a count gone below zero (sprites, textures, templates).</summary>
    protected virtual void OnNegativeCount(PooledAssetCache<T> cache)
    {
    }

    /// <summary>
    /// Takes one reference on the identifier's entry, creating and starting it when there is none, or when the asset it
    /// held is gone with its bundle (every bundle is unloaded at a game restart): that entry is forgotten and loads again.
    /// </summary>
    protected WaitLoadPooledAsset<T> TakeReference(AssetID id, bool isSync)
    {
        EnsureCurrentRun();
        if (caches.TryGetValue(id, out var cache) && cache.GetObject() is { } held && !Object.IsAlive(held))
        {
            lookup.Remove(held);
            caches.Remove(id);
            cache = null;
        }
        if (cache is not null)
        {
            cache.Retain();
        }
        else
        {
            cache = CreateCache(id, isSync);
            cache.LoadObject(id);
            cache.Retain();
            caches.Add(id, cache);
        }
        return CreateWait(cache);
    }

    /// <summary>Frame routine delivering one load to a callback; the callback receives one reference on success.</summary>
    protected IEnumerator Deliver(WaitLoadPooledAsset<T> wait, Action<T?>? complete, Action? afterWait = null)
    {
        if (wait.keepWaiting)
            yield return wait;
        afterWait?.Invoke();
        T? result = null;
        if (string.IsNullOrEmpty(wait.Error))
            result = wait.LoadedObject;
        else
            PoolLogger.LogError(wait.Error);
        try
        {
            complete?.Invoke(result);
        }
        catch (Exception e)
        {
            PoolLogger.LogError(e);
        }
    }

    /// <summary>Gives back one reference; with <paramref name="destroy"/> the last one releases the entry at once.</summary>
    public void Free(T? asset, bool destroy = false)
    {
        if (!Object.IsAlive(asset))
        {
            PoolLogger.LogError(FreeNullText);
            return;
        }
        if (!lookup.TryGetValue(asset, out var cache))
        {
            PoolLogger.LogWarning("Try to free an instance {0} not allocated by this pool.", asset.name);
            return;
        }
        cache.Release();
        if (cache.ReferenceCount < 0)
            OnNegativeCount(cache);
        if (destroy && cache.ReferenceCount == 0)
        {
            ReleaseObject(cache);
            caches.Remove(cache.AssetID);
        }
    }

    /// <summary>Adds one reference to an asset this pool loaded; false for others.</summary>
    protected bool RetainLoaded(T asset)
    {
        if (!lookup.TryGetValue(asset, out var cache))
            return false;
        cache.Retain();
        return true;
    }

    /// <summary>Drops every failed entry and every loaded entry nobody holds, at once.</summary>
    public void ClearAllUnused() => caches.RemoveAll((_, cache) =>
    {
        if (!string.IsNullOrEmpty(cache.Error))
            return true;
        if (cache.ReferenceCount != 0)
            return false;
        ReleaseObject(cache);
        return true;
    });

    /// <summary>Forgets every entry without giving anything back.</summary>
    public virtual void Clear()
    {
        caches.Clear();
        lookup.Clear();
    }

    /// <summary>The release check over all entries, in table order.</summary>
    protected void CheckRelease() => caches.RemoveAll(sweepChecker);

    private void ReleaseObject(PooledAssetCache<T> cache)
    {
        var asset = cache.GetObject();
        if (!Object.IsAlive(asset))
            return;
        lookup.Remove(asset);
        UnloadObject(asset);
        PoolAssetLoader.UnloadAsseBundle(cache.AssetID.BundleName ?? string.Empty);
    }

    private bool CheckSweep(AssetID id, PooledAssetCache<T> cache)
    {
        if (!string.IsNullOrEmpty(cache.Error))
            return true;
        if (cache.ReferenceCount != 0 || unloadedCountInTime >= ReleaseLimit)
            return false;
        if (!(Now > cache.LastFreeTime + cache.ReleaseAfterFree))
            return false;
        unloadedCountInTime++;
        ReleaseObject(cache);
        return true;
    }

    /// <summary>
    /// The pool outlives an engine run in this process, but the scheduler drops every frame listener when its
    /// component goes with the run, and the run's routines and bundles go with it: a detached listener means the
    /// entries, queued loads and counts belong to a run that is over (loads in flight then never finish). The pool
    /// starts over and steps again.
    /// </summary>
    protected void EnsureCurrentRun()
    {
        if (updateHandle?.List is not null)
            return;
        StartOver();
        updateHandle = Scheduler.AddFrameListener(FrameStep);
    }

    /// <summary>Forgets every entry and count, giving nothing back.</summary>
    protected virtual void StartOver()
    {
        Clear();
        unloadedCountInTime = 0;
    }

    /// <summary>Forgets everything and registers the frame listener again, for a fresh scheduler (tests).</summary>
    internal void ResetForTests()
    {
        StartOver();
        Scheduler.RemoveFrameListener(updateHandle);
        updateHandle = Scheduler.AddFrameListener(FrameStep);
    }
}
