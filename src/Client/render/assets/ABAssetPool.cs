using System.Collections;
using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The loaded objects of one bundle: queued loads taken under the per-frame and in-flight limits, reference counts
/// per delivered object, and unloading <c>cacheTime</c> seconds after the last release. Main thread.
/// </summary>
public sealed class ABAssetPool
{
    private const string Tag = AssetABDelegateLoader.Tag;

    /// <summary>Which pool delivered a loaded object, by instance id; shared by all pools.</summary>
    private static readonly Dictionary<int, ABAssetPool> object2PoolMap = [];

    private readonly string bundleName;
    private readonly AssetABDelegateLoader loader;
    private readonly List<AssetItem> waitLoadList = [];
    private readonly Dictionary<string, Dictionary<string, Engine.Object>> assetsCache = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> refCounts = [];
    private readonly Dictionary<int, (string assetName, string subAssetName)> assetsInfo = [];
    private readonly Dictionary<Engine.Object, float> waitUnloadList = [];
    private readonly List<int> loadedList = [];
    private readonly List<Engine.Object> removeList = [];
    private AssetBundle? bundle;
    private int totalAssetCount;
    private int asyncLoadingCount;

    // Emptied while work was still queued or in flight: dropped once that work has answered.
    private bool emptiedWithWork;

    public ABAssetPool(string bundleName, AssetABDelegateLoader loader)
    {
        this.bundleName = bundleName;
        this.loader = loader;
    }

    public string BundleName => bundleName;

    /// <summary>Objects currently cached (tests).</summary>
    internal int TotalAssetCount => totalAssetCount;

    internal int QueuedCount => waitLoadList.Count;

    internal bool HasBundle => bundle is not null;

    /// <summary>References handed out for an object; none when this pool does not hold it (tests).</summary>
    internal int? RefCount(Engine.Object obj) => refCounts.TryGetValue(obj.GetInstanceID(), out var count) ? count : null;

    internal bool IsWaitingToUnload(Engine.Object obj) => waitUnloadList.ContainsKey(obj);

    /// <summary>The pool that delivered <paramref name="obj"/>; none (logged) for an object no pool delivered.</summary>
    public static ABAssetPool? GetAssetPool(Engine.Object obj)
    {
        if (object2PoolMap.TryGetValue(obj.GetInstanceID(), out var pool))
            return pool;
        Debug.LogError($"{Tag} GetAssetPool Fail! {obj.name}");
        return null;
    }

    public static void ClearMaps() => object2PoolMap.Clear();

    /// <summary>The bundle the scripts handed over; set once (a second one is refused and the first stays).</summary>
    public void SetAssetBundle(AssetBundle assetBundle)
    {
        if (bundle is not null)
        {
            Debug.LogError($"{Tag} 不允许重复调用SetAssetBundle");
            return;
        }
        bundle = assetBundle;
    }

    public void LoadAsset(string assetName, string subAssetName, Type type, int session, bool async) =>
        waitLoadList.Add(new AssetItem(assetName, subAssetName, type, session, async));

    /// <summary>One frame: queued loads, then unloads. True when the pool has just lost its last cached object.</summary>
    public bool Update(float curTime)
    {
        ProcessLoadList();
        var countBefore = totalAssetCount;
        ProcessUnloadList(curTime);
        if (countBefore > 0 && totalAssetCount <= 0)
            emptiedWithWork = true;
        if (!emptiedWithWork || waitLoadList.Count > 0 || asyncLoadingCount > 0 || totalAssetCount > 0)
        {
            // Work that refilled the cache keeps the pool; work still pending keeps it until answered.
            if (totalAssetCount > 0)
                emptiedWithWork = false;
            return false;
        }
        emptiedWithWork = false;
        return true;
    }

    /// <summary>Gives back one reference; at none the object waits <c>cacheTime</c> seconds to be unloaded.</summary>
    public void Release(Engine.Object obj)
    {
        var id = obj.GetInstanceID();
        if (!refCounts.TryGetValue(id, out var count))
        {
            Debug.LogError($"{Tag} 此资源不是通过Pool创建{obj.name}");
            return;
        }
        count--;
        refCounts[id] = count;
        if (count > 0)
            return;
        if (!waitUnloadList.TryAdd(obj, Time.realtimeSinceStartup))
            Debug.LogError(string.Format($"{Tag}Bug! 释放一个正在释放的资源 {{0}}", obj.name));
    }

    /// <summary>Hands the bundle back to the scripts; the cached objects are not unloaded.</summary>
    public void Dispose()
    {
        if (bundle is null)
            return;
        bundle = null;
        loader.ReleaseBundle(bundleName);
    }

    private void ProcessLoadList()
    {
        if (bundle is null)
            return;
        var limit = loader.LoadAssetPerFrame;
        var asyncLimit = loader.loadSetting.asyncLoadThreadCount;
        for (var i = 0; i < waitLoadList.Count && loadedList.Count < limit; i++)
        {
            var item = waitLoadList[i];
            if (item.async)
            {
                if (asyncLoadingCount >= asyncLimit)
                    continue;
                LoadAsync(item);
            }
            else
                LoadSync(item);
            loadedList.Add(i);
        }
        for (var i = loadedList.Count - 1; i >= 0; i--)
            waitLoadList.RemoveAt(loadedList[i]);
        loadedList.Clear();
    }

    private void ProcessUnloadList(float curTime)
    {
        var cacheTime = loader.loadSetting.cacheTime;
        if (cacheTime < 0f || waitUnloadList.Count == 0)
            return;
        foreach (var (obj, releaseTime) in waitUnloadList)
        {
            if (releaseTime + cacheTime < curTime)
                removeList.Add(obj);
        }
        foreach (var obj in removeList)
            Unload(obj);
        removeList.Clear();
    }

    private void Unload(Engine.Object obj)
    {
        waitUnloadList.Remove(obj);
        var id = obj.GetInstanceID();
        refCounts.Remove(id);
        if (assetsInfo.Remove(id, out var names) && assetsCache.TryGetValue(names.assetName, out var subAssets))
            subAssets.Remove(names.subAssetName);
        object2PoolMap.Remove(id);
        if (Engine.Object.IsAlive(obj))
            Resources.UnloadAsset(obj);
        totalAssetCount--;
    }

    private bool TryGetCache(string assetName, string subAssetName, out Engine.Object cached)
    {
        if (!assetsCache.TryGetValue(assetName, out var subAssets))
        {
            subAssets = new Dictionary<string, Engine.Object>(StringComparer.Ordinal);
            assetsCache.Add(assetName, subAssets);
        }
        if (subAssets.TryGetValue(subAssetName, out cached!))
        {
            waitUnloadList.Remove(cached);
            return true;
        }
        return false;
    }

    private void LoadSync(AssetItem item)
    {
        if (TryGetCache(item.assetName, item.subAssetName, out var cached))
        {
            OnObjectLoaded(item.session, cached);
            return;
        }
        var found = Find(bundle!.LoadAssetWithSubAssets(item.assetName, item.type), item.subAssetName);
        if (found is not null)
            AddCache(item.assetName, item.subAssetName, found);
        OnObjectLoaded(item.session, found);
    }

    private void LoadAsync(AssetItem item)
    {
        if (TryGetCache(item.assetName, item.subAssetName, out var cached))
        {
            OnObjectLoaded(item.session, cached);
            return;
        }
        var request = bundle!.LoadAssetWithSubAssetsAsync(item.assetName, item.type);
        asyncLoadingCount++;
        var routine = FinishAsync(item, request);
        if (SRPScheduler.Instance.RunCoroutine(routine) is null)
        {
            // No pipeline host to resume on: finish now rather than leave the session unanswered.
            while (routine.MoveNext())
            {
            }
        }
    }

    private IEnumerator FinishAsync(AssetItem item, AssetBundleRequest request)
    {
        yield return null;
        asyncLoadingCount--;
        var found = Find(request.allAssets, item.subAssetName);
        if (found is null)
        {
            OnObjectLoaded(item.session, null);
            yield break;
        }
        // Another load of the same sub-asset may have cached it meanwhile: that object is delivered.
        if (TryGetCache(item.assetName, item.subAssetName, out var cached))
            found = cached;
        else
            AddCache(item.assetName, item.subAssetName, found);
        OnObjectLoaded(item.session, found);
    }

    private void AddCache(string assetName, string subAssetName, Engine.Object obj)
    {
        var id = obj.GetInstanceID();
        object2PoolMap[id] = this;
        if (!assetsCache.TryGetValue(assetName, out var subAssets))
        {
            subAssets = new Dictionary<string, Engine.Object>(StringComparer.Ordinal);
            assetsCache.Add(assetName, subAssets);
        }
        subAssets[subAssetName] = obj;
        assetsInfo[id] = (assetName, subAssetName);
        totalAssetCount++;
    }

    private void OnObjectLoaded(int session, Engine.Object? obj)
    {
        if (obj is not null)
        {
            var id = obj.GetInstanceID();
            refCounts[id] = refCounts.GetValueOrDefault(id) + 1;
        }
        loader.OnObjectLoaded(session, obj);
    }

    private static Engine.Object? Find(Engine.Object[] objects, string name)
    {
        foreach (var obj in objects)
        {
            if (obj is not null && obj.name == name)
                return obj;
        }
        return null;
    }
}
