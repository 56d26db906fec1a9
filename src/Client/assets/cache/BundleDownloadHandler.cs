using Engine.Networking;

namespace Vorlune;

/// <summary>
/// Streams a bundle download into a temporary file beside its cache file, so no body is held in memory whatever its
/// size; <see cref="Commit"/> moves the whole file over the cache file. The free space of the cache's disk bounds
/// the body: an announced length that does not fit is refused before a byte is written, and a body without one stops
/// where it would stop fitting. A temporary file that was not committed is deleted on <see cref="Dispose"/>; one left
/// by a killed process has the stale-file sweep's naming. Main thread.
/// </summary>
public sealed class BundleDownloadHandler : DownloadHandlerScript
{
    /// <summary>Bytes of the disk left free by a download, for the rest of the client (logs, preferences).</summary>
    public const long FreeSpaceReserve = 16 * 1024 * 1024;

    private const int ChunkSize = 64 * 1024;

    private readonly string cachePath;
    private readonly string tempPath;
    private readonly string folder;
    private FileStream? stream;
    private long written;
    private long budget = -1;
    private bool stopped;

    private readonly Func<string, long> freeSpace;

    /// <param name="cachePath">The cache file the download becomes; its folder is made when missing.</param>
    public BundleDownloadHandler(string cachePath)
        : this(cachePath, static folder => new DriveInfo(folder).AvailableFreeSpace)
    {
    }

    /// <param name="cachePath">The cache file the download becomes.</param>
    /// <param name="freeSpace">The free bytes of the disk that holds a folder (tests state a small disk).</param>
    internal BundleDownloadHandler(string cachePath, Func<string, long> freeSpace)
        : base(new byte[ChunkSize])
    {
        ArgumentException.ThrowIfNullOrEmpty(cachePath);
        this.freeSpace = freeSpace;
        this.cachePath = Path.GetFullPath(cachePath);
        tempPath = ReplacingFile.TempPathFor(this.cachePath);
        folder = Path.GetDirectoryName(this.cachePath)!;
    }

    /// <summary>True when the body was refused for the free space: trying again would meet the same disk.</summary>
    public bool RefusedForSpace { get; private set; }

    protected override void ReceiveContentLength(ulong contentLength)
    {
        base.ReceiveContentLength(contentLength);
        if (!MeasureBudget())
            return;
        if (contentLength > (ulong)budget)
            RefuseForSpace($"The announced body of {contentLength} bytes");
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (dataLength <= 0)
            return true;
        if (stopped || !MeasureBudget())
            return false;
        if (written + dataLength > budget)
        {
            RefuseForSpace($"The body passed {written} bytes and");
            return false;
        }
        try
        {
            stream ??= new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(data, 0, dataLength);
            written += dataLength;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop($"Cannot write '{tempPath}': {e.Message}");
            return false;
        }
    }

    protected override void CompleteContent()
    {
        try
        {
            // An empty body still becomes an (empty) file.
            stream ??= new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Dispose();
            stream = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop($"Cannot write '{tempPath}': {e.Message}");
        }
    }

    /// <summary>Moves the finished body over the cache file, replacing it.</summary>
    /// <exception cref="IOException">The move failed; the temporary file is deleted on <see cref="Dispose"/>.</exception>
    public void Commit()
    {
        if (!isDone || stream is not null || !File.Exists(tempPath))
            throw new IOException($"The download of '{cachePath}' has no finished body to move into place.");
        File.Move(tempPath, cachePath, overwrite: true);
    }

    /// <summary>Closes and deletes the temporary file unless it was committed.</summary>
    public override void Dispose()
    {
        Discard();
        base.Dispose();
    }

    private bool MeasureBudget()
    {
        if (budget >= 0)
            return true;
        try
        {
            Directory.CreateDirectory(folder);
            budget = Math.Max(0, freeSpace(folder) - FreeSpaceReserve);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Stop($"Cannot use the cache folder '{folder}': {e.Message}");
            return false;
        }
    }

    private void RefuseForSpace(string what)
    {
        RefusedForSpace = true;
        Stop($"{what} does not fit the free space of {folder}: {budget + FreeSpaceReserve} bytes free, {FreeSpaceReserve} of them kept in reserve");
    }

    private void Stop(string text)
    {
        stopped = true;
        FailProcessing(text);
        Discard();
    }

    private void Discard()
    {
        stream?.Dispose();
        stream = null;
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning($"[BundleDownloadHandler] Cannot delete '{tempPath}': {e.Message}; the cache's next first use removes it");
        }
    }
}
