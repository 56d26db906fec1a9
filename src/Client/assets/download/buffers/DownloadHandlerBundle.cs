using Engine;
using Engine.Networking;

/// <summary>
/// The scripts' download handler for bundles: streams the body into a pooled <see cref="DownloadBuffer"/> that
/// <see cref="DownloadBufferMgr"/> flushes to <see cref="path"/>. The script calls <see cref="OnDestroy"/> when the
/// request has ended; the buffer then checks the size and calls back. Main thread.
/// </summary>
public sealed class DownloadHandlerBundle : DownloadHandlerScript
{
    private readonly string path;
    private readonly long size;
    private DownloadBuffer? downloadBuffer;

    /// <summary>Streams a download of <paramref name="size"/> bytes into <paramref name="path"/>; each chunk arrives in a fresh array.</summary>
    public DownloadHandlerBundle(string path, long size, Action<bool, int>? cb, int cbData)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        this.size = size;
        Attach(cb, cbData);
    }

    /// <summary>As the four-argument form, with one receive array of <paramref name="preallocatedBufferSize"/> bytes reused for every chunk.</summary>
    public DownloadHandlerBundle(string path, long size, Action<bool, int>? cb, int cbData, int preallocatedBufferSize)
        : base(new byte[preallocatedBufferSize])
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        this.size = size;
        Attach(cb, cbData);
    }

    public string Path => path;

    public long Size => size;

    /// <summary>The attached buffer, or null once <see cref="OnDestroy"/> has run.</summary>
    public DownloadBuffer? DownloadBuffer => downloadBuffer;

    /// <summary>The script is done with the request: ends the download (size check, callback) and frees the handler.</summary>
    public void OnDestroy()
    {
        var attached = downloadBuffer;
        downloadBuffer = null;
        attached?.StopReceiveData();
        base.Dispose();
    }

    /// <summary>Forwards to the buffer while one is attached.</summary>
    public void SetPriority(int priority) => downloadBuffer?.SetPriority(priority);

    /// <summary>
    /// Disposing the handler (also through its request) without <see cref="OnDestroy"/> still ends the download, so
    /// its buffer goes back to the pool.
    /// </summary>
    public override void Dispose() => OnDestroy();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        var buffer = downloadBuffer;
        if (dataLength <= 0 || data is null || buffer is null)
            return false;
        buffer.ReceiveData(data, dataLength);
        return !buffer.IsStoped;
    }

    protected override void ReceiveContentLength(ulong contentLength)
    {
        base.ReceiveContentLength(contentLength);
        if ((long)contentLength != size)
            Debug.Log($"[DownloadHandlerBundle] ReceiveContentLength Not Same Expect:{size} Got:{contentLength} Path:{path}");
    }

    private void Attach(Action<bool, int>? cb, int cbData)
    {
        downloadBuffer = DownloadBufferMgr.GetBuffer(size);
        downloadBuffer.StarReceiveData(path, size, cb, cbData);
    }
}
