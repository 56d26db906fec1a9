using Engine;

/// <summary>
/// One pooled ring buffer and the file it feeds. A download handler pushes the response body in with
/// <see cref="ReceiveData"/>; <see cref="DownloadBufferMgr.Update"/> flushes it to disk at a pace set by
/// <see cref="priority"/>. The bytes go to "<c>path</c>.part", which is renamed onto the target only when the
/// download has ended with the expected size, so a crash never leaves a partial file under the final name. When the
/// download has ended and the ring has drained, the script's callback runs and the buffer goes back to the pool.
/// Main thread.
/// </summary>
public sealed partial class DownloadBuffer
{
    /// <summary>Suffix of the file a download is written to before it is complete.</summary>
    public const string PartSuffix = ".part";

    private const int MaxFileBufferSize = 2 * 1024 * 1024;

    internal readonly byte[] buffer;
    internal FileStream? streamWriter;
    internal int beginPtr;
    internal int endPtr;
    internal bool isFaild;
    internal bool isFinished;
    internal bool isEmpty = true;
    internal bool isDestoryed;
    internal float timeStamp;
    internal string path = string.Empty;
    internal long totalSize;
    internal long receivedSize;
    internal Action<bool, int>? cb;
    internal int cbData;
    internal int priority = 1;
    internal bool isDebug;

    internal int totalIOCount;
    internal long totalWrited2MemSize;
    internal long totalWrited2DiskSize;
    internal long downloadSpeed;
    internal int totalFinishedCount;
    internal int totalFaildCount;

    /// <summary>A buffer whose ring holds <paramref name="size"/> bytes (0 makes every chunk go straight to disk).</summary>
    public DownloadBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        buffer = new byte[size];
    }

    /// <summary>True when the download failed or the buffer was destroyed.</summary>
    public bool IsStoped => isFaild || isDestoryed;

    /// <summary>Bytes in the ring not yet written to disk.</summary>
    public int UsedCache
    {
        get
        {
            if (beginPtr < endPtr)
                return endPtr - beginPtr;
            if (endPtr < beginPtr)
                return endPtr - beginPtr + buffer.Length;
            return isEmpty ? 0 : buffer.Length;
        }
    }

    /// <summary>Free bytes of the ring.</summary>
    public int RestCache => buffer.Length - UsedCache;

    public int BufferLength => buffer.Length;

    /// <summary>The expected size of the file.</summary>
    public long FileSize => totalSize;

    public long ReceivedSize => receivedSize;

    public bool IsDebug
    {
        get => isDebug;
        set => isDebug = value;
    }

    public int TotalFinishedCount => totalFinishedCount;

    public int TotalFaildCount => totalFaildCount;

    /// <summary>The target path of the running download (empty while idle).</summary>
    public string Path => path;

    /// <summary>The file the bytes go to until the download is complete.</summary>
    internal string PartPath => path + PartSuffix;

    /// <summary>
    /// Starts a download of <paramref name="size"/> bytes into <paramref name="path"/>; <paramref name="cb"/> gets
    /// (success, <paramref name="cbData"/>) once. A failure to create the file marks the download failed.
    /// </summary>
    public void StarReceiveData(string path, long size, Action<bool, int>? cb, int cbData)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        totalSize = size;
        this.cb = cb;
        this.cbData = cbData;
        isFinished = false;
        try
        {
            RuntimeAssetHelper.InsureDirectory(path);
            if (File.Exists(path))
                Debug.LogError($"[DownloadBuffer] BigBug, exists {path}");
            var fileBuffer = (int)Math.Clamp(size, 0, MaxFileBufferSize);
            streamWriter = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.Read, fileBuffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"[DownloadBuffer] CreateFile Faild {path} {e.Message}");
            isFaild = true;
        }
    }

    /// <summary>Takes the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    public void ReceiveData(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (isDestoryed || length <= 0)
            return;
        length = Math.Min(length, data.Length);
        receivedSize += length;
        if (priority == 0)
        {
            WriteData2Disk(UsedCache);
            WriteDirect(data, 0, length);
            ResetRing();
        }
        else if (length > buffer.Length)
        {
            WriteData2Disk(UsedCache);
            var direct = length - buffer.Length;
            WriteDirect(data, 0, direct);
            ResetRing();
            WriteData2Buffer(data, direct, buffer.Length);
        }
        else
        {
            var free = RestCache;
            if (free < length)
                WriteData2Disk(length - free);
            WriteData2Buffer(data, 0, length);
        }
        if (isDebug)
            downloadSpeed += length;
    }

    /// <summary>The download has ended: a size other than the expected one fails it; the callback follows once drained.</summary>
    public void StopReceiveData()
    {
        isFinished = true;
        if (totalSize != receivedSize)
            OnFaild();
        InvokeCallBack();
    }

    /// <summary>0 writes every chunk through at once; higher values flush more often and more at a time.</summary>
    public void SetPriority(int priority) => this.priority = Math.Max(0, priority);

    /// <summary>The paced flush; <paramref name="now"/> is the real time since start in seconds.</summary>
    public void Update(float now)
    {
        if (isFaild || isEmpty || isDestoryed)
            return;
        if (priority == 0)
        {
            WriteData2Disk(UsedCache);
            return;
        }
        if (now < timeStamp)
            return;
        timeStamp = now + DownloadBufferMgr.WriteCD / priority;
        var used = UsedCache;
        var fill = buffer.Length == 0 ? 1f : used / (float)buffer.Length;
        var minWriteSize = DownloadBufferMgr.MinWriteSize;
        if (used >= minWriteSize || fill >= 0.8f || isFinished)
        {
            var extra = fill * used * priority / 10f;
            var amount = (long)minWriteSize + (long)MathF.Round(extra, MidpointRounding.ToEven);
            WriteData2Disk((int)Math.Min(amount, used));
        }
    }

    /// <summary>Calls back and returns to the pool once the download has ended and has failed or drained.</summary>
    public void InvokeCallBack()
    {
        if (!isFinished || isDestoryed || !(isFaild || isEmpty))
            return;
        CloseWriter();
        if (!isFaild)
            Commit();
        var callback = cb;
        var data = cbData;
        var target = path;
        var ok = !isFaild;
        if (isDebug)
        {
            totalFinishedCount++;
            if (!ok)
                totalFaildCount++;
        }
        // Back to the pool before the callback, so a callback that starts the next download can take this buffer.
        DownloadBufferMgr.ReleaseBuffer(this);
        if (callback is null)
            return;
        try
        {
            callback(ok, data);
        }
        catch (Exception e)
        {
            Debug.LogError($"[DownloadBuffer] Callback of {target} failed: {e}");
        }
    }

    /// <summary>Fails the download once: deletes its file.</summary>
    public void OnFaild()
    {
        if (isFaild)
            return;
        isFaild = true;
        if (isDebug)
            Debug.LogError($"[DownloadBuffer]下载失败:path:{path} totalSize:{totalSize} receivedSize:{receivedSize}");
        TryDeleteFile();
    }

    /// <summary>Closes and deletes the download's unfinished file; a failure to delete is logged and raised.</summary>
    public void TryDeleteFile()
    {
        CloseWriter();
        var part = PartPath;
        if (!File.Exists(part))
            return;
        Debug.Log($"[DownloadBuffer] Try Delete {part} {totalSize} {receivedSize}");
        try
        {
            File.Delete(part);
        }
        catch (Exception e)
        {
            Debug.LogError($"[DownloadBuffer] Delete Faild {part} {e.Message}");
            throw;
        }
    }

    /// <summary>Flushes and closes the open file; a failure marks the download failed.</summary>
    public void CloseWriter()
    {
        var writer = streamWriter;
        streamWriter = null;
        if (writer is null)
            return;
        try
        {
            writer.Flush();
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Debug.LogError($"[DownloadBuffer] CloseWriter Error {path} {e.Message}");
            isFaild = true;
            writer.Dispose();
        }
    }

    /// <summary>
    /// Destroys the buffer; it is never used again. A running download loses its file and, unless the game is
    /// stopping, calls back with false.
    /// </summary>
    public void OnDestory(bool isGameStop)
    {
        // A running download counts as holding bytes even when its ring has just drained: its file is open and
        // unfinished, so it is dropped and called back like any other.
        if (!isEmpty || (path.Length > 0 && !isFinished))
        {
            var callback = cb;
            var data = cbData;
            try
            {
                TryDeleteFile();
            }
            finally
            {
                isDestoryed = true;
                ResetFields();
                if (!isGameStop && callback is not null)
                {
                    try
                    {
                        callback(false, data);
                    }
                    catch (Exception e)
                    {
                        Debug.LogError($"[DownloadBuffer] Callback of a destroyed buffer failed: {e}");
                    }
                }
            }
        }
        isDestoryed = true;
    }

    /// <summary>Closes the file and returns to idle without going back to the pool.</summary>
    public void Clear() => ResetFields();

    /// <summary>The four interval counters: disk writes, bytes into the ring, bytes to disk, bytes received.</summary>
    public void GetDebugLogs(out int ioCount, out long writed2Mem, out long writed2Disk, out long received)
    {
        ioCount = totalIOCount;
        writed2Mem = totalWrited2MemSize;
        writed2Disk = totalWrited2DiskSize;
        received = downloadSpeed;
    }

    public void ClearDebugLogs()
    {
        totalIOCount = 0;
        totalWrited2MemSize = 0;
        totalWrited2DiskSize = 0;
        downloadSpeed = 0;
    }

    /// <summary>Returns every download field to its idle value and closes the file.</summary>
    internal void ResetFields()
    {
        CloseWriter();
        cb = null;
        isEmpty = true;
        beginPtr = 0;
        endPtr = 0;
        totalSize = 0;
        receivedSize = 0;
        cbData = 0;
        isFaild = false;
        priority = 1;
        path = string.Empty;
    }

    private void ResetRing()
    {
        beginPtr = 0;
        endPtr = 0;
        isEmpty = true;
    }
}
