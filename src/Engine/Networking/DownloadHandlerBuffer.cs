namespace Engine.Networking;

/// <summary>
/// Keeps the whole body in memory. <see cref="DownloadHandler.data"/> is one array of exactly the received length,
/// made once when first asked after the end and shared by every later call: readers must not change it. Main thread.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // A server may announce any length; only this much is reserved up front, the rest grows as bytes arrive.
    private const int MaxPreallocation = 16 * 1024 * 1024;

    private byte[] buffer = [];
    private int length;
    private byte[]? exact;

    /// <summary>Bytes received so far.</summary>
    public int receivedLength => length;

    /// <summary>The body text of a finished request's buffer handler, or null when it has none.</summary>
    public static string? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.downloadHandler?.text;
    }

    protected override byte[]? GetData()
    {
        if (exact is not null && exact.Length == length)
            return exact;
        exact = buffer.AsSpan(0, length).ToArray();
        return exact;
    }

    protected override string? GetText() => DecodeText(buffer, length);

    protected override void ReceiveContentLength(ulong contentLength)
    {
        base.ReceiveContentLength(contentLength);
        if (buffer.Length == 0 && contentLength > 0)
            buffer = new byte[(int)Math.Min(contentLength, MaxPreallocation)];
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (dataLength <= 0)
            return true;
        if (length + dataLength > buffer.Length)
        {
            var grown = new byte[Math.Max(length + dataLength, Math.Max(4096, buffer.Length * 2))];
            buffer.AsSpan(0, length).CopyTo(grown);
            buffer = grown;
        }
        data.AsSpan(0, dataLength).CopyTo(buffer.AsSpan(length));
        length += dataLength;
        return true;
    }

    protected override float GetProgress() =>
        expectedLength == 0 ? (isDone ? 1f : 0f) : Math.Clamp((float)((double)length / expectedLength), 0f, 1f);

    public override void Dispose()
    {
        buffer = [];
        exact = null;
        length = 0;
        base.Dispose();
    }
}
