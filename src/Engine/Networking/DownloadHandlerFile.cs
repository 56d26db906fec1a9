namespace Engine.Networking;

/// <summary>
/// Writes the body straight to a file as it arrives, creating the file's folder. The file is replaced (or appended
/// to with <c>append</c>) when the first bytes arrive, or at the end for an empty body. A failed write ends the request
/// with a data-processing error. Keeps no bytes in memory. Main thread.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string path;
    private readonly bool append;
    private FileStream? stream;
    private ulong written;

    public DownloadHandlerFile(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        this.append = append;
    }

    /// <summary>Delete the file when the transfer is aborted or fails; off by default.</summary>
    public bool removeFileOnAbort { get; set; }

    protected override float GetProgress() =>
        expectedLength == 0 ? (isDone ? 1f : 0f) : Math.Clamp((float)((double)written / expectedLength), 0f, 1f);

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (dataLength <= 0)
            return true;
        try
        {
            Open().Write(data, 0, dataLength);
            written += (ulong)dataLength;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailProcessing($"Cannot write '{path}': {e.Message}");
            Close();
            return false;
        }
    }

    protected override void CompleteContent()
    {
        try
        {
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailProcessing($"Cannot write '{path}': {e.Message}");
        }
        Close();
    }

    private protected override void Abandon()
    {
        Close();
        if (!removeFileOnAbort)
            return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[DownloadHandlerFile] Could not remove '{path}' after the transfer failed: {e.Message}");
        }
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    private FileStream Open()
    {
        if (stream is not null)
            return stream;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        return stream;
    }

    private void Close()
    {
        stream?.Dispose();
        stream = null;
    }
}
