using System.Collections;
using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// One entry of an asset pool: the asset of one identifier, its holder count and its release delay. Owned by its
/// pool's table; a wait handle may keep a dropped entry alive. Main thread.
/// </summary>
public abstract class PooledAssetCache<T> where T : Object
{
    protected T? cachedObject;
    protected int referenceCount;
    protected AssetID assetID;
    protected readonly Dictionary<T, PooledAssetCache<T>> lookup;
    protected float lastFreeTime = -1f;
    protected float defaultReleaseAfterFree;
    protected float releaseAfterFree;
    protected bool isSync;

    protected PooledAssetCache(AssetID assetID, Dictionary<T, PooledAssetCache<T>> lookup, float defaultReleaseAfterFree)
    {
        this.assetID = assetID;
        this.lookup = lookup;
        this.defaultReleaseAfterFree = defaultReleaseAfterFree;
    }

    /// <summary>Failure text of the load; set at most once, null while there is none.</summary>
    public string? Error { get; protected set; }

    public AssetID AssetID => assetID;

    public int ReferenceCount => referenceCount;

    public float LastFreeTime => lastFreeTime;

    public float ReleaseAfterFree => releaseAfterFree;

    public bool IsSync
    {
        get => isSync;
        set => isSync = value;
    }

    /// <summary>Writing sets both the default and the delay in force.</summary>
    public virtual float DefaultReleaseAfterFree
    {
        get => defaultReleaseAfterFree;
        set
        {
            defaultReleaseAfterFree = value;
            releaseAfterFree = value;
        }
    }

    /// <summary>Clock of the owning pool, in seconds.</summary>
    protected abstract float Now { get; }

    /// <summary>The engine type asked of the asset manager.</summary>
    protected abstract Type LoadType { get; }

    /// <summary>Format of the type-failure text; {0} is the identifier's text form.</summary>
    protected abstract string NotKindFormat { get; }

    /// <summary>Format of the warning for an object already loaded under another identifier.</summary>
    protected abstract string LoadedTwiceFormat { get; }

    protected abstract Logger Logger { get; }

    /// <summary>Whether the loaded object is of the pool's kind (exact or derived, per kind).</summary>
    protected abstract bool IsKind(Object obj);

    public void Retain() => referenceCount++;

    public virtual void Release()
    {
        referenceCount--;
        lastFreeTime = Now;
    }

    public bool HasLoaded() => Object.IsAlive(cachedObject);

    public T? GetObject() => cachedObject;

    /// <summary>Starts the load routine as a frame routine; its first step runs now.</summary>
    public void LoadObject(AssetID assetID) => Scheduler.RunCoroutine(LoadObjectImpl(assetID));

    /// <summary>The delay in force once the asset has loaded.</summary>
    protected virtual float LoadedReleaseAfterFree(T obj) => defaultReleaseAfterFree;

    private IEnumerator LoadObjectImpl(AssetID id)
    {
        var wait = isSync ? PoolAssetLoader.LoadObjectSync(id, LoadType) : PoolAssetLoader.LoadObject(id, LoadType);
        if (wait.keepWaiting)
            yield return wait;
        if (!string.IsNullOrEmpty(wait.Error))
        {
            Error = wait.Error;
            yield break;
        }
        var obj = wait.GetObject();
        if (!Object.IsAlive(obj) || obj is not T asset || !IsKind(asset))
        {
            Error = string.Format(NotKindFormat, id);
            yield break;
        }
        cachedObject = asset;
        releaseAfterFree = LoadedReleaseAfterFree(asset);
        if (lookup.ContainsKey(asset))
        {
            Logger.LogWarning(LoadedTwiceFormat, id);
            lookup[asset] = this;
        }
        else
        {
            lookup.Add(asset, this);
        }
    }

    public override string ToString() => $"{GetType().Name}({assetID}, {referenceCount})";
}
