using Engine;
using Engine.Networking;

namespace Vorlune;

/// <summary>
/// One bundle load: an asynchronous load of a local file, or a download whose body streams into a temporary file
/// beside its cache file (<see cref="BundleDownloadHandler"/>, bounded by the disk's free space, not by memory), is
/// moved over the cache file and, unless the task only pre-downloads (<see cref="UpdateOnly"/>), loaded from there. Measures the download speed,
/// retries a failed download up to six times, and shares a per-frame limit on cache writes with every other task.
/// Polled once per frame by the bundle loader. Main thread.
/// </summary>
public sealed class AssetBundleLoadTask
{
    public const float SampleSpeedInitInterval = 0.05f;
    public const float SampleSpeedUpdateInterval = 0.5f;

    private static int maxWriteCountInTime = 5;
    private static int writeCountInTime;

    private readonly AssetBundleDownloader? downloader;
    private readonly string url = string.Empty;
    private readonly AssetBundleCache cache;
    private readonly string bundleName;
    private readonly Hash128 hash;
    private readonly int maxReDownlodCount = 6;
    private WebRequest? www;
    private BundleDownloadHandler? body;
    private bool sendRequest;
    private string cachePath = string.Empty;
    private AssetBundleCreateRequest? request;
    private ulong bytesDownloaded;
    private float progress;
    private ulong sampleSpeed;
    private float sampleTimeLeft;
    private float sampleAccumTime;
    private ulong sampleDownloadBytes;
    private int tryReDownlodCount;

    /// <summary>A download of the bundle of <paramref name="hash"/> into the cache.</summary>
    public AssetBundleLoadTask(bool updateOnly, AssetBundleDownloader downloader, string url, AssetBundleCache cache, string bundleName, Hash128 hash)
        : this(updateOnly, downloader, url, cache, bundleName)
    {
        this.hash = hash;
    }

    /// <summary>A download without hash (the remote manifest bundle), cached under the plain name.</summary>
    public AssetBundleLoadTask(bool updateOnly, AssetBundleDownloader downloader, string url, AssetBundleCache cache, string bundleName)
    {
        UpdateOnly = updateOnly;
        this.downloader = downloader;
        this.url = url ?? string.Empty;
        this.cache = cache;
        this.bundleName = bundleName;
        sampleTimeLeft = SampleSpeedInitInterval;
    }

    /// <summary>A load of a local file that has been started already.</summary>
    public AssetBundleLoadTask(AssetBundleCache cache, AssetBundleCreateRequest request, string bundleName, Hash128 hash)
        : this(cache, request, bundleName)
    {
        this.hash = hash;
    }

    public AssetBundleLoadTask(AssetBundleCache cache, AssetBundleCreateRequest request, string bundleName)
    {
        this.cache = cache;
        this.request = request;
        this.bundleName = bundleName;
    }

    /// <summary>The loaded bundle, or null.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the task failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Pre-download only: write the file, do not load it. The value in force when the write succeeds decides.</summary>
    public bool UpdateOnly { get; set; }

    public string AssetBundleName => bundleName;

    public Hash128 Hash => hash;

    public string Url => url;

    public int BytesDownloaded => (int)bytesDownloaded;

    public int DownloadSpeed => (int)sampleSpeed;

    /// <summary>Always 0: the size is not announced to callers.</summary>
    public int ContentLength => 0;

    public float Progress => progress;

    /// <summary>True while a web request exists.</summary>
    public bool Updating => www is not null;

    /// <summary>Failed attempts so far.</summary>
    internal int FailedAttempts => tryReDownlodCount;

    /// <summary>Sets how many cache files all tasks together may write per frame.</summary>
    public static void SetMaxWriteCountLimit(int value) => maxWriteCountInTime = value;

    /// <summary>Starts a new frame's write budget; the bundle loader calls it once per frame after its tasks.</summary>
    public static void ClearWriteCountLimit() => writeCountInTime = 0;

    /// <summary>Sends the GET (again, on a retry). A bundle name the cache refuses ends the task with an error instead.</summary>
    public void StartDownload()
    {
        cachePath = hash.isValid ? cache.GetCachePath(bundleName, hash) : cache.GetCachePath(bundleName);
        if (cachePath.Length == 0)
        {
            Error = $"The bundle name {bundleName} is not a safe cache path.";
            return;
        }
        // The body streams to a temporary file beside the cache file: a bundle of any size costs no memory.
        body = new BundleDownloadHandler(cachePath);
        www = new WebRequest(url, WebRequest.MethodGet, body, null);
        www.SendWebRequest();
        sendRequest = true;
    }

    /// <summary>One frame's step; true while the task must be polled again.</summary>
    public bool Update()
    {
        if (www is not null)
            UpdateDownload();
        else
            UpdateRequest();
        if (!string.IsNullOrEmpty(Error))
            return false;
        if (UpdateOnly && sendRequest && www is null)
            return false;
        return AssetBundle is null;
    }

    private void UpdateDownload()
    {
        var request = www!;
        var received = request.downloadedBytes;
        var delta = received - bytesDownloaded;
        bytesDownloaded = received;
        progress = request.downloadProgress;
        UpdateSampleSpeed(delta);
        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError)
        {
            Error = string.Format("http load error: {0} {1}", url, request.error);
            // The same disk would refuse the same body again: that refusal stands at once.
            Fail(retry: body?.RefusedForSpace != true);
            return;
        }
        var code = request.responseCode;
        if (code < 0 || code >= 400)
        {
            Error = string.Format("http load error: {0} {1}", url, code);
            Fail();
            return;
        }
        if (!request.isDone)
            return;
        if (writeCountInTime >= maxWriteCountInTime)
        {
            // Give the worker slot back now; the finished body waits here and is written in a later frame.
            downloader?.Complete(this, false);
            return;
        }
        writeCountInTime++;
        try
        {
            // The whole body is on disk already; moving it over the cache file is this task's write.
            body!.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
            Fail();
            return;
        }
        request.Dispose();
        www = null;
        body = null;
        UpdateComplete();
        downloader?.Complete(this, false);
    }

    private void Fail(bool retry = true)
    {
        // Disposing the request disposes its handler, which deletes the partial body.
        www?.Dispose();
        www = null;
        body = null;
        tryReDownlodCount++;
        if (retry && tryReDownlodCount <= maxReDownlodCount)
        {
            Error = null;
            downloader?.Complete(this, true);
        }
        else
        {
            downloader?.Complete(this, false);
        }
    }

    private void UpdateSampleSpeed(ulong deltaBytes)
    {
        var frame = Time.unscaledDeltaTime;
        sampleTimeLeft -= frame;
        sampleAccumTime += frame;
        sampleDownloadBytes += deltaBytes;
        if (sampleTimeLeft > 0f)
            return;
        sampleSpeed = sampleAccumTime > 0f ? (ulong)(sampleDownloadBytes / sampleAccumTime) : 0;
        sampleAccumTime = 0f;
        sampleTimeLeft = sampleSpeed != 0 ? SampleSpeedUpdateInterval : SampleSpeedInitInterval;
        sampleDownloadBytes = 0;
    }

    private void UpdateComplete()
    {
        if (UpdateOnly)
            return;
        request = hash.isValid ? cache.LoadFromCache(bundleName, hash, false) : cache.LoadFromCache(bundleName);
        if (request is null)
            Error = hash.isValid
                ? string.Format("The asset at: {0} with hash {1} is not in the cache.", url, hash)
                : string.Format("The asset at: {0} is not in the cache.", url);
    }

    private void UpdateRequest()
    {
        if (request is null || !request.isDone)
            return;
        var bundle = request.assetBundle;
        request = null;
        if (bundle is not null)
        {
            AssetBundle = bundle;
            return;
        }
        if (hash.isValid)
        {
            cache.DeleteCache(bundleName, hash);
            Error = string.Format("The asset at: {0} with hash {1} in cache is not an asset bundle.", bundleName, hash);
        }
        else
        {
            cache.DeleteCache(bundleName);
            Error = string.Format("The asset at: {0} in cache is not an asset bundle.", bundleName);
        }
    }
}
