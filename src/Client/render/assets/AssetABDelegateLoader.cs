using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The bundle loader: asks the scripts for a bundle through their delegate, receives it through
/// <see cref="OnBundleLoaded"/>, keeps one <see cref="ABAssetPool"/> per bundle and hands an emptied bundle back to
/// the scripts. Loads answer in a later frame update (a frame listener of <see cref="SRPScheduler"/>). Main thread.
/// </summary>
public sealed class AssetABDelegateLoader : IAssetLoader
{
    /// <summary>Per-pool limits, copied in from the pipeline's LOD settings.</summary>
    public struct LoadSetting
    {
        /// <summary>Items that may leave a pool's queue per frame; 0 is no limit.</summary>
        public int loadAssetPerFrame;

        /// <summary>Asynchronous requests of one pool in flight at once.</summary>
        public int asyncLoadThreadCount;

        /// <summary>Seconds a released object stays cached; negative keeps it for good.</summary>
        public float cacheTime;
    }

    internal const string Tag = "[AssetPool]";

    public LoadSetting loadSetting;

    private readonly Dictionary<int, Action<Engine.Object?>> waitingLoadMap = [];
    private readonly Dictionary<string, ABAssetPool> abAssetPools = new(StringComparer.Ordinal);
    private readonly List<ABAssetPool> removedPools = [];
    private LoadAssetBundleDelegate? loadAssetBundleDel;
    private ReleaseAssetBundleDelegate? releaseAssetBundleDel;
    private LinkedListNode<Action>? updateHandle;
    private bool warnedUnlimited;

    public AssetABDelegateLoader(LoadAssetBundleDelegate? loadAssetBundleDel, ReleaseAssetBundleDelegate? releaseAssetBundleDel)
    {
        this.loadAssetBundleDel = loadAssetBundleDel;
        this.releaseAssetBundleDel = releaseAssetBundleDel;
        updateHandle = SRPScheduler.Instance.AddFrameListener(Update);
    }

    /// <summary>Loads whose callback is still wanted (tests).</summary>
    internal int WaitingCount => waitingLoadMap.Count;

    /// <summary>The pool of a bundle, or none (tests).</summary>
    internal ABAssetPool? GetPool(string bundleName) => abAssetPools.GetValueOrDefault(bundleName);

    internal int PoolCount => abAssetPools.Count;

    /// <summary>The per-frame limit in force: 0 in the settings means no limit.</summary>
    internal int LoadAssetPerFrame
    {
        get
        {
            if (loadSetting.loadAssetPerFrame > 0)
                return loadSetting.loadAssetPerFrame;
            if (!warnedUnlimited)
            {
                warnedUnlimited = true;
                Debug.LogWarning($"{Tag} loadAssetPerFrame {loadSetting.loadAssetPerFrame}: queued loads leave a pool without a per-frame limit");
            }
            return int.MaxValue;
        }
    }

    public int LoadObject(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback) =>
        Load(bundleName, assetName, subAssetName, type, callback, false);

    public int LoadObjectAsync(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback) =>
        Load(bundleName, assetName, subAssetName, type, callback, true);

    public void ReleaseObject(Engine.Object obj) => ABAssetPool.GetAssetPool(obj)?.Release(obj);

    public void StopLoad(int session) => waitingLoadMap.Remove(session);

    /// <summary>A bundle the scripts loaded: its pool takes it; one nobody waits for goes straight back.</summary>
    public void OnBundleLoaded(string bundleName, AssetBundle bundle)
    {
        if (abAssetPools.TryGetValue(bundleName, out var pool))
            pool.SetAssetBundle(bundle);
        else
            ReleaseBundle(bundleName);
    }

    public void ReleaseBundle(string bundleName)
    {
        try
        {
            releaseAssetBundleDel?.Invoke(bundleName);
        }
        catch (Exception e)
        {
            Debug.LogError($"{Tag} releasing bundle {bundleName} failed: {e}");
        }
    }

    /// <summary>A pool's answer: the waiting callback gets the object; a stopped session's object is released at once.</summary>
    public void OnObjectLoaded(int session, Engine.Object? obj)
    {
        if (waitingLoadMap.Remove(session, out var callback))
        {
            try
            {
                callback(obj);
            }
            catch (Exception e)
            {
                // The update must go on for every other session; a failed receiver loses only its own object.
                Debug.LogError($"{Tag} load callback of session {session} failed: {e}");
            }
        }
        else if (obj is not null)
            ReleaseObject(obj);
    }

    public void Update() => Update(Time.realtimeSinceStartup);

    internal void Update(float curTime)
    {
        removedPools.Clear();
        foreach (var pool in abAssetPools.Values)
        {
            if (pool.Update(curTime))
                removedPools.Add(pool);
        }
        foreach (var pool in removedPools)
        {
            abAssetPools.Remove(pool.BundleName);
            pool.Dispose();
        }
    }

    /// <summary>Hands every bundle back to the scripts and forgets the delegates; cached objects are not unloaded.</summary>
    public void Dispose()
    {
        waitingLoadMap.Clear();
        foreach (var pool in abAssetPools.Values)
            pool.Dispose();
        Abandon();
    }

    /// <summary>
    /// Forgets the pools, the waiting loads and the delegates without handing anything back: for a loader whose runtime
    /// has ended, taking its scripts, bundles and loaded objects with it.
    /// </summary>
    internal void Abandon()
    {
        SRPScheduler.Instance.RemoveFrameListener(updateHandle);
        updateHandle = null;
        waitingLoadMap.Clear();
        abAssetPools.Clear();
        ABAssetPool.ClearMaps();
        loadAssetBundleDel = null;
        releaseAssetBundleDel = null;
    }

    private int Load(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback, bool async)
    {
        var session = Loaders.Instance.IncSession();
        waitingLoadMap[session] = callback;
        if (!abAssetPools.TryGetValue(bundleName, out var pool))
        {
            pool = new ABAssetPool(bundleName, this);
            abAssetPools.Add(bundleName, pool);
            try
            {
                loadAssetBundleDel?.Invoke(bundleName, async);
            }
            catch (Exception e)
            {
                Debug.LogError($"{Tag} asking for bundle {bundleName} failed: {e}");
            }
        }
        pool.LoadAsset(assetName, subAssetName, type, session, async);
        return session;
    }
}
