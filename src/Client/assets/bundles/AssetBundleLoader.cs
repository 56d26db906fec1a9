using Engine;

namespace Vorlune;

/// <summary>
/// Turns a request for one bundle into a load: from a local file (cache or package) or through a download task that
/// writes the file into the cache and loads it from there. Joins requests for a bundle already being fetched, offers
/// pre-downloads that only fill the cache, and advances its tasks once per frame. Bundle names the cache refuses as
/// paths are never fetched. Main thread.
/// </summary>
public sealed class AssetBundleLoader
{
    private readonly AssetBundleCache cache;
    private readonly AssetBundleDownloader downloader;
    private readonly List<AssetBundleLoadTask> tasks = [];

    public AssetBundleLoader(AssetBundleCache cache, AssetBundleDownloader downloader)
    {
        this.cache = cache ?? throw new ArgumentNullException(nameof(cache));
        this.downloader = downloader ?? throw new ArgumentNullException(nameof(downloader));
    }

    /// <summary>Base address of remote bundles; while empty, every download address is the empty text.</summary>
    public string DownloadingURL { get; set; } = string.Empty;

    /// <summary>Version parameter of bundles fetched without a hash.</summary>
    public string AssetVersion { get; set; } = string.Empty;

    /// <summary>Accept a local file of any hash for a bundle (and never download).</summary>
    public bool IgnoreHashCheck { get; set; }

    internal IReadOnlyList<AssetBundleLoadTask> Tasks => tasks;

    /// <summary>
    /// Loads the bundle of <paramref name="hash"/>: locally when its file is present (or any file when
    /// <see cref="IgnoreHashCheck"/>), else by joining a running task of the same name and hash, else by a new download.
    /// Null when nothing can be started.
    /// </summary>
    public WaitLoadAssetBundle? Load(string name, Hash128 hash, bool sync)
    {
        // The file is looked up once and loaded from where it was found.
        var local = IgnoreHashCheck ? cache.GetLocalPathIgnoreHash(name, hash) : cache.GetLocalPath(name, hash);
        if (IgnoreHashCheck || local.Length > 0)
            return LoadLocalFile(name, hash, local, sync);
        if (!AssetBundleCache.IsSafeBundleName(name))
            return null;
        var running = tasks.Find(t => t.AssetBundleName == name && t.Hash == hash);
        if (running is not null)
        {
            running.UpdateOnly = false;
            return new WaitLoadAssetBundle(running);
        }
        var task = new AssetBundleLoadTask(false, downloader, GetRemotePath(name, hash.ToString()), cache, name, hash);
        tasks.Add(task);
        downloader.Start(task);
        return new WaitLoadAssetBundle(task);
    }

    /// <summary>Loads the bundle's file without hash from local storage only; the manifest bundle uses it.</summary>
    public WaitLoadAssetBundle? LoadLocal(string name, bool sync)
    {
        if (sync)
            return cache.LoadFromCacheSync(name) is { } bundle ? new WaitLoadAssetBundle(bundle) : null;
        var request = cache.LoadFromCache(name);
        return request is null ? null : Track(new AssetBundleLoadTask(cache, request, name));
    }

    public WaitLoadAssetBundle? LoadLocal(string name, Hash128 hash, bool sync)
    {
        if (sync)
            return cache.LoadFromCacheSync(name, hash, IgnoreHashCheck) is { } bundle ? new WaitLoadAssetBundle(bundle) : null;
        var request = cache.LoadFromCache(name, hash, IgnoreHashCheck);
        return request is null ? null : Track(new AssetBundleLoadTask(cache, request, name, hash));
    }

    /// <summary>The bundle's local file without hash, loaded now, or null.</summary>
    public AssetBundle? LoadLocalSync(string name) => cache.LoadFromCacheSync(name);

    /// <summary>The bundle's local file of that hash (any hash with <see cref="IgnoreHashCheck"/>), loaded now, or null.</summary>
    public AssetBundle? LoadLocalSync(string name, Hash128 hash) => cache.LoadFromCacheSync(name, hash, IgnoreHashCheck);

    /// <summary>Downloads the bundle without hash, versioned by <see cref="AssetVersion"/>, or joins a running task of that name.</summary>
    public WaitLoadAssetBundle? LoadRemote(string name)
    {
        if (!AssetBundleCache.IsSafeBundleName(name))
            return null;
        var running = tasks.Find(t => t.AssetBundleName == name);
        if (running is not null)
        {
            running.UpdateOnly = false;
            return new WaitLoadAssetBundle(running);
        }
        var task = new AssetBundleLoadTask(false, downloader, GetRemotePath(name, AssetVersion), cache, name);
        tasks.Add(task);
        downloader.Start(task);
        return new WaitLoadAssetBundle(task);
    }

    /// <summary>Pre-downloads the bundle of that hash into the cache without loading it.</summary>
    public WaitUpdateAssetBundle UpdateBundle(string name, Hash128 hash)
    {
        if (!hash.isValid)
            return new WaitUpdateAssetBundle("Bundle hash is invalid.");
        if (cache.GetLocalPath(name, hash).Length > 0)
            return new WaitUpdateAssetBundle((AssetBundleLoadTask?)null);
        if (!AssetBundleCache.IsSafeBundleName(name))
            return new WaitUpdateAssetBundle($"The bundle name {name} is not a safe cache path.");
        var running = tasks.Find(t => t.AssetBundleName == name && t.Hash == hash);
        if (running is not null)
            return new WaitUpdateAssetBundle(running);
        var task = new AssetBundleLoadTask(true, downloader, GetRemotePath(name, hash.ToString()), cache, name, hash);
        tasks.Add(task);
        downloader.Start(task);
        return new WaitUpdateAssetBundle(task);
    }

    /// <summary>Whether the file of exactly that hash is present locally (cache or package).</summary>
    public bool IsLocalCached(string name, Hash128 hash) => cache.IsVersionCached(name, hash);

    /// <summary>"{base}/{name}?v={variant}", or the empty text while <see cref="DownloadingURL"/> is empty.</summary>
    public string GetRemotePath(string name, string variant) =>
        string.IsNullOrEmpty(DownloadingURL) ? string.Empty : string.Format("{0}/{1}?v={2}", DownloadingURL, name, variant);

    /// <summary>Advances every task once, drops the finished ones, then starts a new frame's write budget.</summary>
    public void Update()
    {
        for (var i = 0; i < tasks.Count;)
        {
            if (tasks[i].Update())
                i++;
            else
                tasks.RemoveAt(i);
        }
        AssetBundleLoadTask.ClearWriteCountLimit();
    }

    /// <summary>Every task with a web request running becomes a pre-download.</summary>
    public void Dispose()
    {
        foreach (var task in tasks)
            if (task.Updating)
                task.UpdateOnly = true;
    }

    private WaitLoadAssetBundle? LoadLocalFile(string name, Hash128 hash, string path, bool sync)
    {
        if (sync)
            return AssetBundleCache.LoadSync(path) is { } bundle ? new WaitLoadAssetBundle(bundle) : null;
        var request = AssetBundleCache.LoadAsync(path);
        return request is null ? null : Track(new AssetBundleLoadTask(cache, request, name, hash));
    }

    private WaitLoadAssetBundle Track(AssetBundleLoadTask task)
    {
        tasks.Add(task);
        return new WaitLoadAssetBundle(task);
    }
}
