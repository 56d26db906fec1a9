using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// The static facade of the framework's bundle pipeline: one bundle cache, downloader, loader, manager and size list.
/// Loads by <see cref="AssetID"/> or by bundle and asset name answer with wait handles of the <see cref="WaitLoadAsset"/>
/// family. Loads need a bundle manifest, set by <see cref="LoadLocalManifest"/>, which also registers the per-frame
/// step with <see cref="Scheduler"/>; until then every load ends with "The manifest is null, can not load {0}" and
/// nothing advances. Not bound to scripts. Main thread only.
/// </summary>
public static partial class AssetManager
{
    /// <summary>Pre-download progress: progress 0 to 1, bytes per second, bytes so far, content length (always 0).</summary>
    public delegate void UpdateDelegate(float progress, int downloadSpeed, int bytesDownloaded, int contentLength);

    public const string ManifestAssetName = "AssetBundleManifest";

    private static readonly Logger logger = LogSystem.GetLogger("AssetManager");

    private static Pipeline? pipeline;

    /// <summary>The facade's parts, made on first use; building the cache reads the package's file list.</summary>
    private sealed class Pipeline
    {
        public readonly AssetBundleCache bundleCache;
        public readonly AssetBundleDownloader bundleDownloader;
        public readonly AssetBundleLoader bundleLoader;
        public readonly AssetBundleManager bundleManager;
        public readonly AssetBundleFileInfo fileInfo;
        public readonly List<WaitLoadAsset> progressWaitings = [];
        public LinkedListNode<Action>? updateHandle;
        public bool isUseObb;

        public Pipeline()
        {
            bundleCache = new AssetBundleCache();
            bundleDownloader = new AssetBundleDownloader();
            bundleLoader = new AssetBundleLoader(bundleCache, bundleDownloader);
            bundleManager = new AssetBundleManager(bundleLoader);
            fileInfo = new AssetBundleFileInfo();
        }
    }

    private static string? pipelineFolder;

    /// <summary>The pipeline of the current package; a new package folder (a new engine run in this process) gets a new one.</summary>
    /// <exception cref="FileNotFoundException">First use without a package file list; the next use tries again.</exception>
    private static Pipeline P
    {
        get
        {
            var folder = Application.streamingAssetsPath;
            if (pipeline is not null && !string.Equals(pipelineFolder, folder, StringComparison.Ordinal))
                Reset();
            if (pipeline is null)
            {
                pipeline = new Pipeline();
                pipelineFolder = folder;
            }
            return pipeline;
        }
    }

    internal static AssetBundleManager BundleManager => P.bundleManager;

    internal static AssetBundleLoader BundleLoader => P.bundleLoader;

    internal static AssetBundleDownloader BundleDownloader => P.bundleDownloader;

    internal static int PendingHandleCount => P.progressWaitings.Count;

    internal static bool IsUpdateRegistered => pipeline?.updateHandle is not null;

    /// <summary>Drops the whole pipeline without unloading anything, for a new package folder (tests); the next use builds it again.</summary>
    internal static void Reset()
    {
        if (pipeline?.updateHandle is { } handle)
            Scheduler.RemoveFrameListener(handle);
        pipeline = null;
        AssetBundleLoadTask.SetMaxWriteCountLimit(5);
        AssetBundleLoadTask.ClearWriteCountLimit();
    }

    /// <summary>Whether a manifest is set.</summary>
    public static bool HasManifest => P.bundleManager.Manifest is not null;

    public static AssetBundleManifest? Manifest => P.bundleManager.Manifest;

    public static string DownloadingURL
    {
        get => P.bundleLoader.DownloadingURL;
        set => P.bundleLoader.DownloadingURL = value ?? string.Empty;
    }

    public static string AssetVersion
    {
        get => P.bundleLoader.AssetVersion;
        set => P.bundleLoader.AssetVersion = value ?? string.Empty;
    }

    public static bool IgnoreHashCheck
    {
        get => P.bundleLoader.IgnoreHashCheck;
        set => P.bundleLoader.IgnoreHashCheck = value;
    }

    public static List<string> ActiveVariants
    {
        get => P.bundleManager.ActiveVariants;
        set => P.bundleManager.ActiveVariants = value ?? [];
    }

    /// <summary>Raised with the address when a bundle download starts.</summary>
    public static event Action<string>? DownloadStartEvent
    {
        add => P.bundleDownloader.DownloadStartEvent += value;
        remove => P.bundleDownloader.DownloadStartEvent -= value;
    }

    /// <summary>Raised with the address when a bundle download completes (or gives its slot back).</summary>
    public static event Action<string>? DownloadFinishEvent
    {
        add => P.bundleDownloader.DownloadFinishEvent += value;
        remove => P.bundleDownloader.DownloadFinishEvent -= value;
    }

    public static string CachePath => P.bundleCache.CachePath;

    public static void ClearCache() => P.bundleCache.ClearCache();

    public static string LoadVersion() => P.bundleCache.LoadVersion();

    public static void SaveVersion(string version) => P.bundleCache.SaveVersion(version);

    public static bool ExistedInStreaming(string path) => P.bundleCache.ExistedInStreaming(path);

    public static void SetIsUseOBB(bool flag) => P.isUseObb = flag;

    public static bool GetIsUseOBB() => P.isUseObb;

    /// <summary>
    /// Registers the per-frame step (again on every call, keeping the newest registration), registers the manifest
    /// bundle from local storage and answers the handle that sets the manifest; null, logged, when no local file loads.
    /// </summary>
    public static WaitLoadAsset? LoadLocalManifest(string manifestAssetBundleName)
    {
        var p = P;
        p.updateHandle = Scheduler.AddFrameListener(Update);
        return StartManifestLoad(manifestAssetBundleName, p.bundleManager.LoadLocalManifest(manifestAssetBundleName));
    }

    /// <summary>
    /// Registers a download of the newest manifest bundle ("{url}/{name}?v={version}") and answers the handle that
    /// replaces the manifest. Does not register the per-frame step. Null, logged, when refused.
    /// </summary>
    public static WaitLoadAsset? LoadRemoteManifest(string manifestAssetBundleName) =>
        StartManifestLoad(manifestAssetBundleName, P.bundleManager.LoadRemoteManifest(manifestAssetBundleName));

    private static WaitLoadAsset? StartManifestLoad(string name, bool registered)
    {
        if (!registered)
        {
            logger.LogError("Can not load local manifest: {0}", name);
            return null;
        }
        var wait = new WaitLoadManifest(P.bundleManager, name, ManifestAssetName, typeof(AssetBundleManifest));
        P.progressWaitings.Add(wait);
        return wait;
    }

    /// <summary>Asynchronous object load: takes a bundle reference now and answers a handle that finishes in a later frame.</summary>
    public static WaitLoadObject LoadObject(AssetID assetId, Type type) => LoadObject(assetId.BundleName ?? string.Empty, assetId.AssetName ?? string.Empty, type);

    public static WaitLoadObject LoadObject(string assetBundleName, string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var p = P;
        if (p.bundleManager.LoadAssetBundleInternal(assetBundleName, false, false) is null)
            return new WaitLoadObjectFull(string.Format("Load asset bundle {0}:{1} failed.", assetBundleName, assetName));
        var wait = new WaitLoadObjectFull(p.bundleManager, assetBundleName, assetName, type);
        p.progressWaitings.Add(wait);
        return wait;
    }

    /// <summary>
    /// As <see cref="LoadObject(string, string, Type)"/>, but bundles present locally are read from disk during the call
    /// and the asset is loaded synchronously in the first facade update in which its bundle item is ready.
    /// </summary>
    public static WaitLoadObject LoadObjectSync(AssetID assetId, Type type) => LoadObjectSync(assetId.BundleName ?? string.Empty, assetId.AssetName ?? string.Empty, type);

    public static WaitLoadObject LoadObjectSync(string assetBundleName, string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var p = P;
        if (p.bundleManager.LoadAssetBundleInternal(assetBundleName, true, false) is null)
            return new WaitLoadObjectFull(string.Format("Load asset bundle {0}:{1} failed.", assetBundleName, assetName));
        var wait = new WaitLoadObjectFullSync(p.bundleManager, assetBundleName, assetName, type);
        p.progressWaitings.Add(wait);
        return wait;
    }

    /// <summary>Asynchronous scene load from a bundle; the scene is named without folder and extension.</summary>
    public static WaitLoadLevel LoadLevel(AssetID assetId, Engine.SceneManagement.LoadSceneMode loadMode) =>
        LoadLevel(assetId.BundleName ?? string.Empty, assetId.AssetName ?? string.Empty, loadMode);

    public static WaitLoadLevel LoadLevel(string assetBundleName, string sceneName, Engine.SceneManagement.LoadSceneMode loadMode) =>
        StartLevel(assetBundleName, sceneName, loadMode, sync: false);

    /// <summary>Scene load that runs synchronously once the bundle is ready.</summary>
    public static WaitLoadLevel LoadLevelSync(AssetID assetId, Engine.SceneManagement.LoadSceneMode loadMode) =>
        LoadLevelSync(assetId.BundleName ?? string.Empty, assetId.AssetName ?? string.Empty, loadMode);

    public static WaitLoadLevel LoadLevelSync(string assetBundleName, string sceneName, Engine.SceneManagement.LoadSceneMode loadMode) =>
        StartLevel(assetBundleName, sceneName, loadMode, sync: true);

    private static WaitLoadLevel StartLevel(string assetBundleName, string sceneName, Engine.SceneManagement.LoadSceneMode loadMode, bool sync)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var p = P;
        if (p.bundleManager.LoadAssetBundleInternal(assetBundleName, sync, false) is null)
            return new WaitLoadLevelFull(string.Format("Load Level {0}:{1} failed.", assetBundleName, sceneName));
        var levelName = Path.GetFileNameWithoutExtension(sceneName.Replace('\\', '/'));
        WaitLoadLevel wait = sync
            ? new WaitLoadLevelFullSync(p.bundleManager, assetBundleName, levelName, loadMode)
            : new WaitLoadLevelFull(p.bundleManager, assetBundleName, levelName, loadMode);
        p.progressWaitings.Add(wait);
        return wait;
    }

    /// <summary>
    /// Asynchronous bundle load with its dependencies: takes one reference now, which the caller gives back with
    /// <see cref="ReleaseBundle"/> (after the handle has ended).
    /// </summary>
    public static WaitLoadBundle LoadBundle(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        var p = P;
        if (p.bundleManager.LoadAssetBundleInternal(assetBundleName, false, false) is null)
            return new WaitLoadBundle(string.Format("Load asset bundle {0} failed.", assetBundleName));
        var wait = new WaitLoadBundle(p.bundleManager, assetBundleName);
        p.progressWaitings.Add(wait);
        return wait;
    }

    /// <summary>Gives back one reference taken by <see cref="LoadBundle"/>; false for a bundle the manager does not know.</summary>
    public static bool ReleaseBundle(string assetBundleName) => P.bundleManager.UnloadAsseBundle(assetBundleName);

    /// <summary>A bundle already loaded (by <see cref="LoadBundle"/> or a load from it), taking no reference; null otherwise.</summary>
    public static AssetBundle? GetLoadedBundle(string assetBundleName) => P.bundleManager.GetAssetBundle(assetBundleName)?.AssetBundle;

    /// <summary>Loads the bundle and its dependencies from local files now (one reference); null when not local.</summary>
    public static AssetBundle? LoadBundleLocal(string assetBundleName) => P.bundleManager.LoadAssetBundleSync(assetBundleName);

    public static Object? LoadObjectLocal(AssetID assetId, Type type) => LoadObjectLocal(assetId.BundleName ?? string.Empty, assetId.AssetName ?? string.Empty, type);

    /// <summary><see cref="LoadBundleLocal"/>, then the asset loaded synchronously; null when there is no bundle.</summary>
    public static Object? LoadObjectLocal(string assetBundleName, string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var bundle = LoadBundleLocal(assetBundleName);
        return bundle is null ? null : bundle.LoadAsset(assetName, type);
    }

    /// <summary>The bundle's asset names (taking one reference), each cut after its last "/" unless <paramref name="isFullName"/>; empty when not local.</summary>
    public static List<string> GetAssetsNamesInBundle(string assetBundleName, bool isFullName)
    {
        var bundle = LoadBundleLocal(assetBundleName);
        if (bundle is null)
            return [];
        var names = bundle.GetAllAssetNames();
        return isFullName ? names.ToList() : names.Select(n => n[(n.LastIndexOf('/') + 1)..]).ToList();
    }

    /// <summary>The manifest's full dependency list of the bundle; empty without a manifest.</summary>
    public static List<string> GetDependBundles(string assetBundleName) =>
        P.bundleManager.Manifest?.GetAllDependencies(assetBundleName).ToList() ?? [];

    /// <summary>The bundle and its dependencies whose files are not local; empty without a manifest.</summary>
    public static List<string> GetBundlesWithoutCached(string assetBundleName) => P.bundleManager.GetBundlesWithoutCached(assetBundleName);

    /// <summary>Whether the bundle file of the manifest's hash is local (cache or package); false without a manifest.</summary>
    public static bool IsVersionCached(string assetBundleName)
    {
        var manifest = P.bundleManager.Manifest;
        return manifest is not null && P.bundleCache.IsVersionCached(assetBundleName, manifest.GetAssetBundleHash(assetBundleName));
    }

    public static bool IsVersionCached(string assetBundleName, Hash128 hash) => P.bundleCache.IsVersionCached(assetBundleName, hash);

    /// <summary>Pre-downloads the bundle of the manifest's hash into the cache; without a manifest the handle carries the error.</summary>
    public static WaitUpdateAssetBundle UpdateBundle(string assetBundleName)
    {
        var manifest = P.bundleManager.Manifest;
        if (manifest is null)
            return new WaitUpdateAssetBundle(string.Format("The manifest is null, can not load {0}", assetBundleName));
        return UpdateBundle(assetBundleName, manifest.GetAssetBundleHash(assetBundleName));
    }

    public static WaitUpdateAssetBundle UpdateBundle(string assetBundleName, Hash128 hash) => P.bundleLoader.UpdateBundle(assetBundleName, hash);

    /// <summary>Loads the size list from <see cref="DownloadingURL"/> + "/file_info.txt".</summary>
    public static WaitLoadFileInfo LoadFileInfo() => P.fileInfo.Load(DownloadingURL + "/file_info.txt");

    /// <summary>Releases one bundle reference.</summary>
    public static bool UnloadAsseBundle(string assetBundleName) => P.bundleManager.UnloadAsseBundle(assetBundleName);

    /// <summary>Destroys every bundle nobody references, at once.</summary>
    public static void UnloadAllUnUsedAssetBundle() => P.bundleManager.UnloadAllUnusedAssetBundle();

    /// <summary>Sets the bundle manager's load budget and the per-frame cache-write limit of all load tasks.</summary>
    public static void SetAssetBundleLoadMaxCount(int loadCount, int writeCount)
    {
        P.bundleManager.MaxLoadingCount = loadCount;
        AssetBundleLoadTask.SetMaxWriteCountLimit(writeCount);
    }

    /// <summary>
    /// The per-frame step: load tasks advance, the bundle manager takes over finished loads, sweeps and starts queued
    /// loads, then every pending handle is polled once; handles that answer false leave. A handle that throws is
    /// logged, given the error and dropped, so the step itself keeps running.
    /// </summary>
    public static void Update()
    {
        var p = P;
        p.bundleLoader.Update();
        p.bundleManager.Update();
        var waitings = p.progressWaitings;
        var kept = 0;
        for (var i = 0; i < waitings.Count; i++)
        {
            var handle = waitings[i];
            bool again;
            try
            {
                again = handle.Update();
            }
            catch (Exception e)
            {
                logger.LogError(e);
                handle.Error ??= e.Message;
                again = false;
            }
            if (again)
                waitings[kept++] = handle;
        }
        waitings.RemoveRange(kept, waitings.Count - kept);
    }

    /// <summary>
    /// Shutdown: running downloads become pre-downloads, the manifest is cleared and pending handles are dropped. The
    /// answer is a wait for a frame routine that ends once no bundle is loading; it then removes the per-frame step and
    /// unloads every bundle, keeping the objects loaded from them.
    /// </summary>
    public static CustomYieldInstruction Dispose()
    {
        var p = P;
        p.bundleLoader.Dispose();
        p.bundleManager.Manifest = null;
        p.progressWaitings.Clear();
        return new WaitUntil(() =>
        {
            if (p.bundleManager.HasLoadingBundles())
                return false;
            if (p.updateHandle is not null)
            {
                Scheduler.RemoveFrameListener(p.updateHandle);
                p.updateHandle = null;
            }
            p.bundleManager.UnloadAll();
            return true;
        });
    }
}
