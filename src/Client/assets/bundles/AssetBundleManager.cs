using Engine;

namespace Vorlune;

/// <summary>
/// One <see cref="AssetBundleItem"/> per bundle asked for: registered with its manifest dependencies, loaded within a
/// per-frame budget, reference counted, and unloaded by a paced sweep once nobody references it. Runs inside the
/// asset manager's frame step. Main thread.
/// </summary>
public sealed class AssetBundleManager
{
    private static readonly Logger logger = LogSystem.GetLogger("AssetBundleManager");

    private readonly AssetBundleLoader loader;
    private readonly Dictionary<string, AssetBundleItem> assetBundles = new(StringComparer.Ordinal);
    private readonly LinkedList<AssetBundleItem> loadingAssetBundles = new();
    private readonly Queue<AssetBundleItem> waitLoadQueue = new();
    private readonly Func<string, AssetBundleItem, bool> sweepChecker;
    private readonly Dictionary<string, string[]> dependencyLists = new(StringComparer.Ordinal);
    private DependencyGraph? dependencyGraph;
    private AssetBundleManifest? manifest;
    private int maxLoadingCount = 5;
    private float lastCheckSweepTime;
    private int unloadedCountInTime;

    public AssetBundleManager(AssetBundleLoader loader)
    {
        this.loader = loader ?? throw new ArgumentNullException(nameof(loader));
        sweepChecker = SweepCheck;
    }

    /// <summary>The bundle manifest; loads need one.</summary>
    public AssetBundleManifest? Manifest
    {
        get => manifest;
        set
        {
            manifest = value;
            dependencyLists.Clear();
            dependencyGraph = null;
        }
    }

    /// <summary>Variant names kept for callers; loading does not consult them.</summary>
    public List<string> ActiveVariants { get; set; } = [];

    /// <summary>The base number of loads that may run at once (see <see cref="Update"/>).</summary>
    public int MaxLoadingCount
    {
        set => maxLoadingCount = value;
    }

    internal int RegisteredCount => assetBundles.Count;

    internal int LoadingCount => loadingAssetBundles.Count;

    internal int QueuedCount => waitLoadQueue.Count;

    internal AssetBundleItem? Find(string name) => assetBundles.GetValueOrDefault(name);

    /// <summary>
    /// Takes one reference on the bundle, registering it and its whole dependency list first when it is new. With
    /// <paramref name="sync"/> a local file is loaded at once (others download); otherwise the load is queued. Null, with
    /// the reason logged, when there is no manifest, the manifest does not list the bundle, or a synchronous load cannot start.
    /// </summary>
    public AssetBundleItem? LoadAssetBundleInternal(string name, bool sync, bool isFromDependLoad)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (RetainKnown(name) is { } known)
            return known;
        if (!TryGetHash(name, out var hash))
            return null;
        AssetBundleItem item;
        if (sync)
        {
            var wait = loader.Load(name, hash, true);
            if (wait is null || !string.IsNullOrEmpty(wait.Task?.Error))
            {
                logger.LogError("Load bundle {0} with hash {1} is failed.", name, hash);
                return null;
            }
            item = new AssetBundleItem(wait, name);
            assetBundles.Add(name, item);
            loadingAssetBundles.AddLast(item);
        }
        else
        {
            item = new AssetBundleItem(name);
            assetBundles.Add(name, item);
            waitLoadQueue.Enqueue(item);
        }
        var dependencies = AllDependencies(name);
        item.Dependencies = new AssetBundleItem?[dependencies.Length];
        for (var i = 0; i < dependencies.Length; i++)
        {
            var dependency = LoadAssetBundleInternal(dependencies[i], sync, false);
            if (dependency is null)
                logger.LogError("Missing dependency bundle {0}.", dependencies[i]);
            item.Dependencies[i] = dependency;
        }
        item.Retain();
        return item;
    }

    /// <summary>A registered bundle, with one more reference taken; null when it is new.</summary>
    private AssetBundleItem? RetainKnown(string name)
    {
        if (!assetBundles.TryGetValue(name, out var known))
            return null;
        known.Retain();
        return known;
    }

    /// <summary>The bundle's hash from the manifest; false, logged, when there is no manifest or it does not list the bundle.</summary>
    private bool TryGetHash(string name, out Hash128 hash)
    {
        hash = default;
        if (Manifest is null)
        {
            logger.LogError("The manifest is null, can not load {0}", name);
            return false;
        }
        hash = Manifest.GetAssetBundleHash(name);
        if (hash.isValid)
            return true;
        logger.LogError("The bundle {0} is not record in the manifest.", name);
        return false;
    }

    public bool LoadAssetBundle(string name, bool sync) => LoadAssetBundleInternal(name, sync, false) is not null;

    /// <summary>Loads the bundle and its dependencies from local files now, never downloading; null when the bundle has no usable local file.</summary>
    public AssetBundleItem? LoadAssetBundleSyncIntenal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (RetainKnown(name) is { } known)
            return known;
        if (!TryGetHash(name, out var hash))
            return null;
        var bundle = loader.LoadLocalSync(name, hash);
        if (bundle is null)
            return null;
        var item = new AssetBundleItem(bundle, name);
        assetBundles.Add(name, item);
        var dependencies = AllDependencies(name);
        item.Dependencies = new AssetBundleItem?[dependencies.Length];
        for (var i = 0; i < dependencies.Length; i++)
            item.Dependencies[i] = LoadAssetBundleSyncIntenal(dependencies[i]);
        item.Retain();
        return item;
    }

    public AssetBundle? LoadAssetBundleSync(string name) => LoadAssetBundleSyncIntenal(name)?.AssetBundle;

    /// <summary>
    /// The item once it and all its dependencies are loaded, or once it (or a dependency, whose error it then takes
    /// for good) has failed; null while anything is still loading or the name is not registered.
    /// </summary>
    public AssetBundleItem? GetAssetBundle(string name)
    {
        if (!assetBundles.TryGetValue(name, out var item))
            return null;
        if (item.Error is not null)
            return item;
        if (item.AssetBundle is null)
            return null;
        if (item.Dependencies is not null)
        {
            foreach (var dependency in item.Dependencies)
            {
                if (dependency is null)
                    continue;
                if (dependency.Error is not null)
                {
                    item.Error = dependency.Error;
                    return item;
                }
                if (dependency.AssetBundle is null)
                    return null;
            }
        }
        return item;
    }

    /// <summary>Registers the manifest bundle's item from local storage; false when no local file loads.</summary>
    public bool LoadLocalManifest(string name) => RegisterManifest(name, loader.LoadLocal(name, true));

    /// <summary>Registers the manifest bundle's item for a download of the newest copy.</summary>
    public bool LoadRemoteManifest(string name) => RegisterManifest(name, loader.LoadRemote(name));

    /// <summary>Releases one reference. False for an unknown name; true without releasing for a bundle not loaded (queued, loading or failed).</summary>
    public bool UnloadAsseBundle(string name)
    {
        if (!assetBundles.TryGetValue(name, out var item))
            return false;
        if (item.AssetBundle is null)
            return true;
        item.Release();
        return true;
    }

    /// <summary>Destroys every item nobody references now, without delay or limit; items still loading are kept.</summary>
    public void UnloadAllUnusedAssetBundle() =>
        assetBundles.RemoveAll((_, item) =>
        {
            if (item.RefCount > 0 || item.IsLoading)
                return false;
            item.Destroy(true);
            return true;
        });

    /// <summary>Destroys the named item whatever its count and forgets it.</summary>
    public void DestroyAsseBundle(string name, bool unloadAllLoadedObjects)
    {
        if (!assetBundles.Remove(name, out var item))
            return;
        item.Destroy(unloadAllLoadedObjects);
    }

    /// <summary>Whether a running load has not ended; ended loads are taken over but stay in the list.</summary>
    public bool HasLoadingBundles()
    {
        foreach (var item in loadingAssetBundles)
            if (!item.CheckLoading())
                return true;
        return false;
    }

    /// <summary>Unloads every loaded bundle (keeping the objects loaded from them) and forgets every item.</summary>
    public void UnloadAll()
    {
        foreach (var item in assetBundles.Values)
            if (item.AssetBundle is { } bundle && Engine.Object.IsAlive(bundle))
                bundle.Unload(false);
        loadingAssetBundles.Clear();
        waitLoadQueue.Clear();
        assetBundles.Clear();
    }

    /// <summary>The bundle and those of its dependencies whose files of the manifest's hashes are not local, each once.</summary>
    public List<string> GetBundlesWithoutCached(string name)
    {
        var result = new List<string>();
        if (Manifest is null)
            return result;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Check(string bundle)
        {
            if (!loader.IsLocalCached(bundle, Manifest.GetAssetBundleHash(bundle)) && seen.Add(bundle))
                result.Add(bundle);
        }
        Check(name);
        foreach (var dependency in AllDependencies(name))
            if (!seen.Contains(dependency))
                Check(dependency);
        return result;
    }

    /// <summary>The frame step: takes over ended loads, sweeps at most two unreferenced items every 0.2 s, starts queued loads.</summary>
    public void Update()
    {
        for (var node = loadingAssetBundles.First; node is not null;)
        {
            var next = node.Next;
            if (node.Value.CheckLoading())
                loadingAssetBundles.Remove(node);
            node = next;
        }
        var now = Time.time;
        if ((double)now - lastCheckSweepTime >= 0.2)
        {
            lastCheckSweepTime = now;
            unloadedCountInTime = 0;
            assetBundles.RemoveAll(sweepChecker);
        }
        QueueLoad();
    }

    /// <summary>
    /// The manifest's full dependency list of a bundle, in the manifest's order (breadth-first from the direct
    /// dependencies in declared order, each name once, never the bundle itself), kept per manifest: a registration
    /// walks it, and bundles are registered again after every sweep. Callers must not change the array.
    /// </summary>
    private string[] AllDependencies(string name)
    {
        if (dependencyLists.TryGetValue(name, out var list))
            return list;
        list = (dependencyGraph ??= new DependencyGraph(manifest!.Infos)).Walk(name);
        dependencyLists.Add(name, list);
        return list;
    }

    private bool SweepCheck(string name, AssetBundleItem item)
    {
        if (unloadedCountInTime > 1)
            return false;
        if (!item.Sweep())
            return false;
        unloadedCountInTime++;
        return true;
    }

    private void QueueLoad()
    {
        if (waitLoadQueue.Count == 0)
            return;
        var budget = maxLoadingCount + waitLoadQueue.Count / 10 - loadingAssetBundles.Count;
        for (; budget >= 1 && waitLoadQueue.Count > 0; budget--)
        {
            var item = waitLoadQueue.Dequeue();
            var hash = Manifest?.GetAssetBundleHash(item.BundleName) ?? default;
            var wait = loader.Load(item.BundleName, hash, false);
            if (wait is not null && string.IsNullOrEmpty(wait.Task?.Error))
            {
                item.SetWaitLoadAssetBundle(wait);
                loadingAssetBundles.AddLast(item);
                continue;
            }
            var error = string.Format("Load bundle {0} with hash {1} is failed.", item.BundleName, hash);
            logger.LogError(error);
            // The item's waiters finish with this error instead of waiting forever.
            item.FailToStart(error);
        }
    }

    private bool RegisterManifest(string name, WaitLoadAssetBundle? wait)
    {
        if (wait is null)
            return false;
        var item = new AssetBundleItem(wait, string.Empty);
        item.Retain();
        assetBundles[name] = item;
        loadingAssetBundles.AddLast(item);
        return true;
    }
}
