/*
 * Carries the settings and state of a single download through the task pool.
 * DownloadManager.AddDownload builds it with Create and queues it, and the manager's event
 * handlers read its path, URL and user data back from the agent. Clear returns the fields to
 * neutral values for reuse.
 */
namespace GameFramework;

public sealed partial class DownloadManager
{
    /// <summary>One queued or running download. Pooled.</summary>
    public sealed class DownloadTask : TaskBase
    {
        public DownloadTaskStatus Status { get; set; }

        /// <summary>Expected CRC-32 of the whole file; 0 means no check.</summary>
        public uint DownloadFileHash { get; private set; }

        public string DownloadPath { get; private set; } = string.Empty;

        public string DownloadUrl { get; private set; } = string.Empty;

        /// <summary>
        /// Copied from the manager at creation, so changing the manager's value leaves queued tasks
        /// alone.
        /// </summary>
        public int FlushSize { get; private set; }

        public float Timeout { get; private set; }

        /// <summary>
        /// ResourceDownloadManager.RemoveDownload reads this back from the task info as the key of
        /// the callbacks to drop, so it must stay the exact target path.
        /// </summary>
        public override string? Description => DownloadPath;

        public static DownloadTask Create(int serialId, string downloadPath, string downloadUrl, uint downloadFileHash, string? tag, int priority,
            int flushSize, float timeout, object? userData)
        {
            // The instance may be a reused one, so every property with a setter here is assigned
            // before it is handed out.
            var task = ReferencePool.Acquire<DownloadTask>();
            task.Initialize(serialId, tag, priority, userData);
            task.Status = DownloadTaskStatus.Todo;
            task.DownloadPath = downloadPath;
            task.DownloadUrl = downloadUrl;
            task.DownloadFileHash = downloadFileHash;
            task.FlushSize = flushSize;
            task.Timeout = timeout;
            return task;
        }

        public override void Clear()
        {
            base.Clear();
            Status = DownloadTaskStatus.Todo;
            DownloadFileHash = 0;
            DownloadPath = string.Empty;
            DownloadUrl = string.Empty;
            FlushSize = 0;
            Timeout = 0f;
        }
    }
}
