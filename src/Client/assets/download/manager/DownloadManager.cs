namespace GameFramework;

/// <summary>
/// Resumable, prioritised downloads into files. Each download runs on one agent (a download helper), writes
/// "<c>path</c>.download", resumes an interrupted one with a range request, checks the size and, when given, the
/// CRC-32 of the whole file, and only then replaces the target. Events report start, progress, success and failure.
/// The process has one, <see cref="Instance"/>. Main thread only.
/// </summary>
public sealed partial class DownloadManager
{
    public const int OneMegaBytes = 1024 * 1024;

    /// <summary>Suffix of the temporary file a download writes into.</summary>
    public const string DownloadingSuffix = ".download";

    private static DownloadManager? instance;
    private static int serial;

    private readonly TaskPool<DownloadTask> taskPool = new();
    private readonly DownloadCounter downloadCounter = new(1f, 10f);
    private int flushSize = OneMegaBytes;
    private float timeout = 30f;

    public static DownloadManager Instance => instance ??= new DownloadManager();

    public event EventHandler<DownloadStartEventArgs>? DownloadStart;

    public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    public event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    public bool Paused
    {
        get => taskPool.Paused;
        set => taskPool.Paused = value;
    }

    public int TotalAgentCount => taskPool.TotalAgentCount;

    public int FreeAgentCount => taskPool.FreeAgentCount;

    public int WorkingAgentCount => taskPool.WorkingAgentCount;

    public int WaitingTaskCount => taskPool.WaitingTaskCount;

    /// <summary>Bytes written to a temporary file between two flushes; applies to downloads added afterwards.</summary>
    public int FlushSize
    {
        get => flushSize;
        set => flushSize = value;
    }

    /// <summary>Real seconds without received data after which a download fails; applies to downloads added afterwards.</summary>
    public float Timeout
    {
        get => timeout;
        set => timeout = value;
    }

    /// <summary>Bytes per second over the recent past.</summary>
    public float CurrentSpeed => downloadCounter.CurrentSpeed;

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        taskPool.Update(elapseSeconds, realElapseSeconds);
        downloadCounter.Update(elapseSeconds, realElapseSeconds);
    }

    /// <summary>Removes every download and shuts every agent down; the manager works again once agents are added.</summary>
    public void Shutdown()
    {
        taskPool.Shutdown();
        downloadCounter.Shutdown();
    }

    public void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper)
    {
        var agent = new DownloadAgent(downloadAgentHelper);
        agent.DownloadAgentStart += OnDownloadAgentStart;
        agent.DownloadAgentUpdate += OnDownloadAgentUpdate;
        agent.DownloadAgentSuccess += OnDownloadAgentSuccess;
        agent.DownloadAgentFailure += OnDownloadAgentFailure;
        taskPool.AddAgent(agent);
    }

    public int AddDownload(string? downloadUrl, string? downloadPath, uint downloadFileHash, int priority, object? userData) =>
        AddDownload(downloadUrl, downloadPath, downloadFileHash, null, priority, userData);

    /// <summary>Queues a download; answers its serial id, or -1 (with an error line) for an empty path or URL or no agent.</summary>
    public int AddDownload(string? downloadUrl, string? downloadPath, uint downloadFileHash, string? tag, int priority, object? userData)
    {
        if (string.IsNullOrEmpty(downloadPath))
        {
            Utility.Log.Error("[DownloadManager.AddDownload] Download path is invalid.");
            return -1;
        }
        if (string.IsNullOrEmpty(downloadUrl))
        {
            Utility.Log.Error("[DownloadManager.AddDownload] Download uri is invalid.");
            return -1;
        }
        if (TotalAgentCount <= 0)
        {
            Utility.Log.Error("[DownloadManager.AddDownload] You must add download agent first.");
            return -1;
        }
        var task = DownloadTask.Create(++serial, downloadPath, downloadUrl, downloadFileHash, tag, priority, flushSize, timeout, userData);
        taskPool.AddTask(task);
        return task.SerialId;
    }

    public bool RemoveDownload(int serialId) => taskPool.RemoveTask(serialId);

    public int RemoveDownloads(string? tag) => taskPool.RemoveTasks(tag);

    public int RemoveAllDownloads() => taskPool.RemoveAllTasks();

    /// <summary>The snapshot of a download (its description is the target path); invalid when there is none.</summary>
    public TaskInfo GetDownloadInfo(int serialId) => taskPool.GetTaskInfo(serialId);

    public TaskInfo[] GetDownloadInfos(string? tag) => taskPool.GetTaskInfos(tag);

    public void GetDownloadInfos(string? tag, List<TaskInfo> results) => taskPool.GetTaskInfos(tag, results);

    public TaskInfo[] GetAllDownloadInfos() => taskPool.GetAllTaskInfos();

    public void GetAllDownloadInfos(List<TaskInfo> results) => taskPool.GetAllTaskInfos(results);

    private void OnDownloadAgentStart(DownloadAgent agent)
    {
        if (DownloadStart is not { } handler)
            return;
        var task = agent.Task!;
        var args = DownloadStartEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUrl, agent.CurrentLength, task.UserData);
        Raise(handler, args);
    }

    private void OnDownloadAgentUpdate(DownloadAgent agent, int deltaLength)
    {
        downloadCounter.RecordDeltaLength(deltaLength);
        if (DownloadUpdate is not { } handler)
            return;
        var task = agent.Task!;
        var args = DownloadUpdateEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUrl, agent.CurrentLength, task.UserData);
        Raise(handler, args);
    }

    private void OnDownloadAgentSuccess(DownloadAgent agent, long length)
    {
        if (DownloadSuccess is not { } handler)
            return;
        var task = agent.Task!;
        var args = DownloadSuccessEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUrl, agent.CurrentLength, task.UserData);
        Raise(handler, args);
    }

    private void OnDownloadAgentFailure(DownloadAgent agent, string errorMessage)
    {
        if (DownloadFailure is not { } handler)
            return;
        var task = agent.Task!;
        var args = DownloadFailureEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUrl, errorMessage, task.UserData);
        Raise(handler, args);
    }

    private void Raise<T>(EventHandler<T> handler, T args) where T : GameEventArgs
    {
        try
        {
            handler(this, args);
        }
        catch (Exception e)
        {
            // Handlers are game code; a failing one must not leave the agent half-way through a download.
            Utility.Log.Error("[DownloadManager.Raise] A {0} handler failed: {1}", typeof(T).Name, e);
        }
        finally
        {
            ReferencePool.Release(args);
        }
    }
}
