namespace Vorlune;

/// <summary>
/// Runs at most <see cref="WorkerCount"/> download tasks at a time and queues the rest in arrival order; a retry
/// restarts at once in its own slot. Raises an event with the task's address when a download starts and when it
/// completes; a failing event handler is logged and does not disturb the downloads. Main thread.
/// </summary>
public sealed class AssetBundleDownloader
{
    private static readonly Logger logger = LogSystem.GetLogger("AssetBundleDownloader");

    private readonly Queue<AssetBundleLoadTask> pendingQueue = new();
    private readonly List<AssetBundleLoadTask> workingList = [];
    private int workerCount = 4;

    public event Action<string>? DownloadStartEvent;

    public event Action<string>? DownloadFinishEvent;

    public int WorkerCount
    {
        get => workerCount;
        set => workerCount = Math.Max(1, value);
    }

    internal int WorkingCount => workingList.Count;

    internal int PendingCount => pendingQueue.Count;

    /// <summary>Starts the task when a worker is free, else queues it.</summary>
    public void Start(AssetBundleLoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (workingList.Count < workerCount)
            StartTask(task);
        else
            pendingQueue.Enqueue(task);
    }

    /// <summary>
    /// A download ended (or gave its slot back): frees its slot and raises the finish event; with
    /// <paramref name="isTryReDownload"/> sends it again at once, otherwise starts queued tasks into the free slots.
    /// </summary>
    public void Complete(AssetBundleLoadTask task, bool isTryReDownload)
    {
        ArgumentNullException.ThrowIfNull(task);
        workingList.Remove(task);
        Raise(DownloadFinishEvent, task.Url);
        if (isTryReDownload)
        {
            StartTask(task);
            return;
        }
        while (workingList.Count < workerCount && pendingQueue.Count > 0)
            StartTask(pendingQueue.Dequeue());
    }

    private void StartTask(AssetBundleLoadTask task)
    {
        task.StartDownload();
        if (!string.IsNullOrEmpty(task.Error))
            return;
        workingList.Add(task);
        Raise(DownloadStartEvent, task.Url);
    }

    private static void Raise(Action<string>? handlers, string url)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(url);
            }
            catch (Exception e)
            {
                logger.LogError("A download event handler failed for {0}: {1}", url, e);
            }
        }
    }
}
