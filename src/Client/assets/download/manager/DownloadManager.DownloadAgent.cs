/*
 * Carries a download from its URL to its target path through a temporary file beside the target.
 * Initialize hooks the helper's events and must run before the first Start; Start opens or resumes
 * the temporary file and issues the request, Update drives the helper and the timeout, and the
 * events append bytes, restart the file or end the download. Completion and Fail set the task's
 * final status, but the task and the counters stay readable until Reset readies the agent for the
 * next task.
 */
namespace GameFramework;

public sealed partial class DownloadManager
{
    /// <summary>
    /// Runs one download at a time through its helper: writes the received bytes into the temporary file, keeps the
    /// checksum, and on completion checks size and CRC-32 before the temporary file replaces the target (an existing
    /// target stays until then). Main thread.
    /// </summary>
    public sealed class DownloadAgent : ITaskAgent<DownloadTask>, IDisposable
    {
        private readonly IDownloadAgentHelper helper;
        private readonly Utility.Verifier.Crc32 verifier = new();
        private DownloadTask? task;
        private FileStream? fileStream;
        /// <summary>
        /// Bytes written since the last flush; compared with the task's FlushSize.
        /// </summary>
        private int waitFlushSize;
        /// <summary>
        /// Seconds since the helper last reported progress, not since the start, so a slow download
        /// that keeps moving does not time out.
        /// </summary>
        private float waitTime;
        /// <summary>
        /// Bytes already in the temporary file when the request began, and the offset it resumes
        /// from. With 300 on disk and 700 received, CurrentLength is 1000.
        /// </summary>
        private long startLength;
        private long downloadedLength;
        /// <summary>
        /// Bytes in the temporary file, resumed ones included, counted by the writes themselves. It
        /// is kept apart from the lengths the helper reports so that completion can compare the
        /// two.
        /// </summary>
        private long savedLength;
        private bool disposed;

        public DownloadAgent(IDownloadAgentHelper downloadAgentHelper)
        {
            helper = downloadAgentHelper ?? throw new ArgumentNullException(nameof(downloadAgentHelper));
        }

        public event Action<DownloadAgent>? DownloadAgentStart;

        public event Action<DownloadAgent, int>? DownloadAgentUpdate;

        public event Action<DownloadAgent, long>? DownloadAgentSuccess;

        public event Action<DownloadAgent, string>? DownloadAgentFailure;

        public DownloadTask? Task => task;

        public float WaitTime => waitTime;

        public long StartLength => startLength;

        public long DownloadedLength => downloadedLength;

        public long CurrentLength => startLength + downloadedLength;

        public long SavedLength => savedLength;

        /// <summary>
        /// Call once: a second call would subscribe each handler again, and every chunk would be
        /// written and hashed twice.
        /// </summary>
        public void Initialize()
        {
            helper.DownloadAgentHelperUpdateBytes += OnDownloadAgentHelperUpdateBytes;
            helper.DownloadAgentHelperUpdateLength += OnDownloadAgentHelperUpdateLength;
            helper.DownloadAgentHelperComplete += OnDownloadAgentHelperComplete;
            helper.DownloadAgentHelperError += OnDownloadAgentHelperError;
            helper.DownloadAgentHelperRestart += OnDownloadAgentHelperRestart;
            verifier.Initialize();
        }

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Runs before the timeout check, so progress or an end reported during this call is
            // taken into account first.
            helper.Update();
            if (task is { Status: DownloadTaskStatus.Doing })
            {
                waitTime += realElapseSeconds;
                if (waitTime >= task.Timeout)
                    Fail(false, "Timeout");
            }
        }

        public void Shutdown()
        {
            // Closes the file without going through Fail: no event is raised and the temporary
            // file stays on disk.
            Dispose();
            helper.DownloadAgentHelperUpdateBytes -= OnDownloadAgentHelperUpdateBytes;
            helper.DownloadAgentHelperUpdateLength -= OnDownloadAgentHelperUpdateLength;
            helper.DownloadAgentHelperComplete -= OnDownloadAgentHelperComplete;
            helper.DownloadAgentHelperError -= OnDownloadAgentHelperError;
            helper.DownloadAgentHelperRestart -= OnDownloadAgentHelperRestart;
        }

        /// <summary>
        /// CanResume says only that the request was issued; the outcome comes through the events.
        /// After an exception, Fail has already raised the failure event by the time UnknownError
        /// is returned, whereas a null task raises nothing.
        /// </summary>
        public StartTaskStatus Start(DownloadTask? downloadTask)
        {
            if (downloadTask is null)
            {
                Utility.Log.Error("[DownloadAgent.Start] Task is invalid.");
                return StartTaskStatus.UnknownError;
            }
            task = downloadTask;
            task.Status = DownloadTaskStatus.Doing;
            var downloadFile = task.DownloadPath + DownloadingSuffix;
            try
            {
                if (File.Exists(downloadFile))
                {
                    // The part already on disk goes into the checksum first, so the final check covers the whole file.
                    if (task.DownloadFileHash != 0)
                        HashExisting(downloadFile);
                    fileStream = new FileStream(downloadFile, FileMode.Open, FileAccess.Write, FileShare.Read);
                    // A stream opened with FileMode.Open stands at byte 0; without the seek, the
                    // resumed bytes would overwrite the part already there.
                    fileStream.Seek(0, SeekOrigin.End);
                    startLength = savedLength = fileStream.Length;
                    downloadedLength = 0;
                }
                else
                {
                    var folder = Path.GetDirectoryName(task.DownloadPath);
                    if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                        Directory.CreateDirectory(folder);
                    fileStream = new FileStream(downloadFile, FileMode.Create, FileAccess.Write, FileShare.Read);
                    startLength = savedLength = downloadedLength = 0;
                }
                DownloadAgentStart?.Invoke(this);
                // An empty temporary file counts as no part and requests the whole file; one of
                // 4096 bytes requests the rest from position 4096.
                if (startLength > 0)
                    helper.Download(task.DownloadUrl, startLength, task.UserData);
                else
                    helper.Download(task.DownloadUrl, task.UserData);
                return StartTaskStatus.CanResume;
            }
            catch (Exception e)
            {
                // A start that cannot open the file or the request fails this download only.
                Fail(false, e.Message);
                return StartTaskStatus.UnknownError;
            }
        }

        /// <summary>
        /// Needed between two tasks: Start does not clear the checksum, the wait time or the flush
        /// counter, so the next download would inherit them. With the task null, late helper events
        /// change no file or count.
        /// </summary>
        public void Reset()
        {
            helper.Reset();
            CloseFile();
            task = null;
            waitFlushSize = 0;
            waitTime = 0f;
            startLength = 0;
            downloadedLength = 0;
            savedLength = 0;
            verifier.Initialize();
        }

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            CloseFile();
        }

        private void HashExisting(string downloadFile)
        {
            // Buffer size 1 turns off the stream's own buffering, which the large chunk below
            // makes needless.
            using var reader = new FileStream(downloadFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // The rented array may be longer than asked for and holds old content, so only the
            // bytes just read are hashed.
            var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                int read;
                while ((read = reader.Read(chunk, 0, chunk.Length)) > 0)
                    verifier.HashCore(chunk, 0, read);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }
        }

        private void OnDownloadAgentHelperUpdateBytes(object? sender, DownloadAgentHelperUpdateBytesEventArgs e)
        {
            waitTime = 0f;
            // The stream is null once the download has ended, so late bytes are dropped even while
            // the task is still set.
            if (task is null || fileStream is null || e.Length < 1)
                return;
            try
            {
                if (task.DownloadFileHash != 0)
                    verifier.HashCore(e.Bytes, e.Offset, e.Length);
                fileStream.Write(e.Bytes, e.Offset, e.Length);
                waitFlushSize += e.Length;
                savedLength += e.Length;
                // With a FlushSize of 1000 and chunks of 400, the third chunk brings the count to
                // 1200, flushes and starts again from 0.
                if (waitFlushSize >= task.FlushSize)
                {
                    fileStream.Flush();
                    waitFlushSize = 0;
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(false, exception.Message);
            }
        }

        private void OnDownloadAgentHelperUpdateLength(object? sender, DownloadAgentHelperUpdateLengthEventArgs e)
        {
            waitTime = 0f;
            if (task is null)
                return;
            // Only the reported count moves here; writing to the file and savedLength belong to
            // the bytes event.
            downloadedLength += e.DeltaLength;
            DownloadAgentUpdate?.Invoke(this, e.DeltaLength);
        }

        private void OnDownloadAgentHelperRestart(object? sender, DownloadAgentHelperRestartEventArgs e)
        {
            if (task is null || fileStream is null)
                return;
            try
            {
                fileStream.SetLength(0);
                fileStream.Seek(0, SeekOrigin.Begin);
                // The file, the counters and the checksum must restart together: a startLength
                // left at 300 would fail the size check at completion, and a checksum that kept
                // the old part would not match.
                startLength = savedLength = downloadedLength = 0;
                waitFlushSize = 0;
                verifier.Initialize();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(true, exception.Message);
            }
        }

        private void OnDownloadAgentHelperComplete(object? sender, DownloadAgentHelperCompleteEventArgs e)
        {
            if (task is null)
                return;
            waitTime = 0f;
            // The helper's final total replaces the sum of the deltas, so the size check rests on
            // it.
            downloadedLength = e.Length;
            helper.Reset();
            try
            {
                // Closing writes out what is still buffered and releases the file, which Windows
                // would otherwise refuse to rename.
                CloseFile();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Fail(false, exception.Message);
                return;
            }
            var downloadFile = task.DownloadPath + DownloadingSuffix;
            // With 300 bytes resumed and a body of 700, savedLength must be 1000. On a mismatch
            // the temporary file is deleted, since a resume would build on a wrong part.
            if (savedLength != CurrentLength)
            {
                Fail(true, Utility.StringHelper.Format(
                    "Downloaded asset bundle error for saved size not equal downloaded size, saved:{0}, downloaded:{1}, url:{2}",
                    savedLength, CurrentLength, task.DownloadUrl));
                return;
            }
            // A hash of 0 means the task has none to check, and the size check alone decides.
            if (task.DownloadFileHash != 0)
            {
                var hash = verifier.HashFinal();
                if (hash != task.DownloadFileHash)
                {
                    Fail(true, Utility.StringHelper.Format(
                        "Downloaded asset bundle error because asset bundle hash is different, downloadFileHash:{0}, AssetBundleHash:{1}, url:{2}",
                        hash, task.DownloadFileHash, task.DownloadUrl));
                    return;
                }
            }
            try
            {
                // The old target is replaced only now that the new file has passed its checks.
                File.Move(downloadFile, task.DownloadPath, overwrite: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Fail(false, exception.Message);
                return;
            }
            task.Status = DownloadTaskStatus.Done;
            task.Done = true;
            DownloadAgentSuccess?.Invoke(this, e.Length);
        }

        private void OnDownloadAgentHelperError(object? sender, DownloadAgentHelperErrorEventArgs e) => Fail(e.DeleteDownloading, e.ErrorMessage);

        /// <summary>Ends the download as failed; the temporary file stays for a resume unless told to delete it.</summary>
        private void Fail(bool deleteDownloading, string errorMessage)
        {
            // The first outcome wins: a timeout or error that arrives after the download has ended
            // neither raises a second event nor touches the file.
            if (task is null || task.Status is DownloadTaskStatus.Done or DownloadTaskStatus.Error)
                return;
            helper.Reset();
            try
            {
                CloseFile();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Utility.Log.Warning("[DownloadAgent.Fail] Closing the temporary file failed: {0}", exception.Message);
            }
            if (deleteDownloading)
            {
                var downloadFile = task.DownloadPath + DownloadingSuffix;
                try
                {
                    if (File.Exists(downloadFile))
                        File.Delete(downloadFile);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    Utility.Log.Error("[DownloadAgent.Fail] Cannot delete {0}: {1}", downloadFile, exception.Message);
                }
            }
            // Set before the event, so a Fail triggered from inside a handler returns at the guard
            // above.
            task.Status = DownloadTaskStatus.Error;
            DownloadAgentFailure?.Invoke(this, errorMessage);
            task.Done = true;
        }

        private void CloseFile()
        {
            // The field is cleared before disposing, so when Dispose throws during completion, the
            // CloseFile that Fail then calls finds nothing left to close.
            var stream = fileStream;
            fileStream = null;
            stream?.Dispose();
        }
    }
}
