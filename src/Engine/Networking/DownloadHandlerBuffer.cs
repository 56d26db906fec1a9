namespace Engine.Networking;

/// <summary>
/// Keeps the whole body in memory. <see cref="DownloadHandler.data"/> is one array of exactly the received length,
/// made once when first asked after the end and shared by every later call: readers must not change it. Main thread.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // A server may announce any length; only this much is reserved up front, the rest grows as bytes arrive.
    private const int MaxPreallocation = 16 * 1024 * 1024;

    /// <summary>The body cap a new handler starts with: 256 MiB.</summary>
    public const long DefaultMaxLength = 256L * 1024 * 1024;

    // One array holds the body, so no cap may pass what an array can hold.
    private const long LargestArray = 0x7FFFFFC7;

    private byte[] buffer = [];
    private int length;
    private byte[]? exact;
    private long lengthCap = DefaultMaxLength;

    /// <summary>
    /// The longest body kept, in bytes (at most about 2 GiB). A longer announced length fails the request before
    /// the first byte, a longer body when it passes the cap; either ends as a data-processing error. Set it before
    /// the request is sent.
    /// </summary>
    public long maxLength
    {
        get => lengthCap;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, LargestArray);
            lengthCap = value;
        }
    }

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
        if (contentLength > (ulong)lengthCap)
        {
            FailProcessing(OverCap($"The announced body of {contentLength} bytes"));
            return;
        }
        if (buffer.Length == 0 && contentLength > 0)
            buffer = new byte[(int)Math.Min(contentLength, MaxPreallocation)];
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (dataLength <= 0)
            return true;
        if (ProcessingFailure is not null)
            return false;
        var needed = (long)length + dataLength;
        if (needed > lengthCap)
        {
            FailProcessing(OverCap($"The body passed {length} bytes and"));
            return false;
        }
        if (needed > buffer.Length)
        {
            var grown = new byte[Math.Min(lengthCap, Math.Max(needed, Math.Max(4096L, 2L * buffer.Length)))];
            buffer.AsSpan(0, length).CopyTo(grown);
            buffer = grown;
        }
        data.AsSpan(0, dataLength).CopyTo(buffer.AsSpan(length));
        length += dataLength;
        return true;
    }

    private string OverCap(string what) => $"{what} is over the limit of {lengthCap} bytes for a buffered download";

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
