using Engine;

namespace GameFramework;

/// <summary>
/// The scripts' download front end: creates the agents when it starts, updates <see cref="DownloadManager"/> every
/// frame and turns its events into the callbacks each request gave, grouped by target path. A request for a path
/// that is already downloading joins that download (its callbacks are added) rather than opening the same temporary
/// file a second time. Main thread.
/// </summary>
public sealed class ResourceDownloadManager : MonoBehaviour
{
    private static ResourceDownloadManager? instance;

    /// <summary>Agents created at start.</summary>
    public int downloadAgentHelperCount = 5;

    private readonly Dictionary<string, List<DownloadContext>> downloadContextDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> serialIdByPath = new(StringComparer.Ordinal);
    private bool started;

    /// <summary>The started component, or null.</summary>
    public static ResourceDownloadManager? Instance => instance;

    /// <summary>Bytes per second over the recent past.</summary>
    public float DownloadSpeed => DownloadManager.Instance.CurrentSpeed;

    /// <summary>Seconds without data before a download fails; 0 or less is ignored. Applies to downloads added afterwards.</summary>
    public static void SetDownloadTimeout(float timeout)
    {
        if (timeout <= 0f)
            return;
        DownloadManager.Instance.Timeout = timeout;
    }

    /// <summary>
    /// Downloads <paramref name="downloadUrl"/> into <paramref name="downloadPath"/>, checked against the CRC-32
    /// <paramref name="downloadFileHash"/> unless it is 0. Answers the serial id (that of the running download when
    /// the path is already downloading), or -1 without any callback when refused.
    /// </summary>
    public int Download(string? downloadUrl, string? downloadPath, uint downloadFileHash, int priority,
        Action<int>? downloadUpdateLengthCallback, Action<bool, string>? downloadCompleteCallback)
    {
        if (string.IsNullOrEmpty(downloadPath) || string.IsNullOrEmpty(downloadUrl))
        {
            Debug.LogError($"[ResourceDownloadManager.Download] Download path or url is invalid. DownloadPath = {downloadPath}, DownloadUrl = {downloadUrl}");
            return -1;
        }
        if (downloadContextDict.TryGetValue(downloadPath, out var joined) && serialIdByPath.TryGetValue(downloadPath, out var running))
        {
            joined.Add(DownloadContext.Create(downloadUpdateLengthCallback, downloadCompleteCallback));
            return running;
        }
        var serialId = DownloadManager.Instance.AddDownload(downloadUrl, downloadPath, downloadFileHash, priority, null);
        if (serialId < 0)
            return -1;
        var list = ListPool<DownloadContext>.Get();
        list.Add(DownloadContext.Create(downloadUpdateLengthCallback, downloadCompleteCallback));
        downloadContextDict[downloadPath] = list;
        serialIdByPath[downloadPath] = serialId;
        return serialId;
    }

    /// <summary>Stops a download and drops every callback of its path without calling any; false when there is no such download.</summary>
    public bool RemoveDownload(int serialId)
    {
        var info = DownloadManager.Instance.GetDownloadInfo(serialId);
        if (!info.IsValid)
            return false;
        if (info.Description is { } path)
            DropContexts(path);
        return DownloadManager.Instance.RemoveDownload(serialId);
    }

    protected override void Start()
    {
        if (instance is not null && instance != this)
        {
            Debug.LogError("已存在DownloadAssetBundleManager实例，请检查！");
            return;
        }
        instance = this;
        started = true;
        var manager = DownloadManager.Instance;
        for (var i = 0; i < downloadAgentHelperCount; i++)
            manager.AddDownloadAgentHelper(new WebRequestDownloadAgentHelper());
        manager.DownloadUpdate += OnDownloadUpdate;
        manager.DownloadSuccess += OnDownloadSuccess;
        manager.DownloadFailure += OnDownloadFailure;
    }

    protected override void Update()
    {
        if (started)
            DownloadManager.Instance.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (!started)
            return;
        started = false;
        if (ReferenceEquals(instance, this))
            instance = null;
        foreach (var list in downloadContextDict.Values)
        {
            foreach (var context in list)
                ReferencePool.Release(context);
            ListPool<DownloadContext>.Release(list);
        }
        downloadContextDict.Clear();
        serialIdByPath.Clear();
        var manager = DownloadManager.Instance;
        manager.DownloadUpdate -= OnDownloadUpdate;
        manager.DownloadSuccess -= OnDownloadSuccess;
        manager.DownloadFailure -= OnDownloadFailure;
        manager.Shutdown();
    }

    private void DropContexts(string path)
    {
        serialIdByPath.Remove(path);
        if (!downloadContextDict.Remove(path, out var list))
            return;
        foreach (var context in list)
            ReferencePool.Release(context);
        ListPool<DownloadContext>.Release(list);
    }

    private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
    {
        if (!downloadContextDict.TryGetValue(e.DownloadPath, out var list))
            return;
        var length = (int)Math.Min(e.CurrentLength, int.MaxValue);
        // Index loop: a callback may add a request for this path.
        for (var i = 0; i < list.Count; i++)
        {
            var callback = list[i].DownloadUpdateLengthCallback;
            if (callback is null)
                continue;
            try
            {
                callback(length);
            }
            catch (Exception exception)
            {
                Debug.LogError($"[ResourceDownloadManager.OnDownloadUpdate] Callback of {e.DownloadPath} failed: {exception}");
            }
        }
    }

    private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
    {
        if (!downloadContextDict.ContainsKey(e.DownloadPath))
        {
            Debug.LogError($"[ResourceDownloadManager.OnDownloadSuccess] 当前下载找不到对应的下载上下文数据，严重BUG!!! DownloadPath = {e.DownloadPath}");
            return;
        }
        Complete(e.DownloadPath, true, string.Empty);
    }

    private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
    {
        if (!downloadContextDict.ContainsKey(e.DownloadPath))
        {
            Debug.LogError($"[ResourceDownloadManager.OnDownloadFailure] 当前下载找不到对应的下载上下文数据，严重BUG!!! DownloadPath = {e.DownloadPath}");
            return;
        }
        Complete(e.DownloadPath, false, e.ErrorMessage);
    }

    private void Complete(string path, bool success, string errorMessage)
    {
        downloadContextDict.Remove(path, out var list);
        serialIdByPath.Remove(path);
        foreach (var context in list!)
        {
            var callback = context.DownloadCompleteCallback;
            ReferencePool.Release(context);
            if (callback is null)
                continue;
            try
            {
                callback(success, errorMessage);
            }
            catch (Exception exception)
            {
                Debug.LogError($"[ResourceDownloadManager.Complete] Callback of {path} failed: {exception}");
            }
        }
        list.Clear();
        ListPool<DownloadContext>.Release(list);
    }
}
