using System.Text;

namespace Engine.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The request hands it the announced length, then every body chunk
/// in order, then the end, all on the main thread during the frame loop's early update. Derived handlers keep,
/// write or stream the bytes. A handler serves one request. Main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private bool disposed;

    /// <summary>True once the request has handed over the whole body (or ended without one).</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the handler could not process the data, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The body bytes this handler kept, or null when it keeps none. See the derived handler for ownership.</summary>
    public byte[]? data => GetData();

    /// <summary>The kept body as text (UTF-8, a leading byte-order mark dropped), or null when the handler keeps no bytes.</summary>
    public string? text => GetText();

    /// <summary>The length the server announced, or 0 when it announced none.</summary>
    protected ulong expectedLength { get; private set; }

    /// <summary>The bytes kept so far; handlers that keep none answer null.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The kept bytes decoded as UTF-8.</summary>
    protected virtual string? GetText()
    {
        var bytes = GetData();
        return bytes is null ? null : DecodeText(bytes, bytes.Length);
    }

    /// <summary>
    /// One chunk of the body: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. The array may
    /// be reused for the next chunk, so copy what must be kept. Answer false to abort the request.
    /// </summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The length the server announced, before the first chunk. The base remembers it.</summary>
    protected virtual void ReceiveContentLength(ulong contentLength) => expectedLength = contentLength;

    /// <summary>The whole body has arrived (also after an HTTP error status). Not called for aborted or failed transfers.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>0 to 1; by default the share of the announced length received, 0 when none was announced.</summary>
    protected virtual float GetProgress() => 0f;

    /// <summary>Frees what the handler holds. The request that owns it calls this on its own dispose unless told otherwise.</summary>
    public virtual void Dispose()
    {
        disposed = true;
        GC.SuppressFinalize(this);
    }

    internal bool IsDisposed => disposed;

    /// <summary>Set when the handler refused a chunk because it could not process it (not a plain abort).</summary>
    internal string? ProcessingFailure { get; private set; }

    /// <summary>
    /// For handlers that stop a transfer because they cannot handle the data (from <see cref="ReceiveContentLength"/>,
    /// <see cref="ReceiveData"/> or <see cref="CompleteContent"/>): the request ends with a data-processing error of
    /// this text. The first text given stands.
    /// </summary>
    protected void FailProcessing(string text) => ProcessingFailure ??= text;

    internal float Progress => GetProgress();

    internal void DeliverContentLength(ulong contentLength) => ReceiveContentLength(contentLength);

    /// <summary>Hands a chunk from the transfer to the handler; false aborts the request.</summary>
    internal virtual bool Deliver(byte[] chunk, int length) => ReceiveData(chunk, length);

    /// <summary>
    /// The transfer has ended. With <paramref name="bodyComplete"/> the body is whole (any status) and
    /// <see cref="CompleteContent"/> runs; <paramref name="succeeded"/> says the status was below 400. Answers the
    /// data-processing error text, or null.
    /// </summary>
    internal string? Finish(bool bodyComplete, bool succeeded)
    {
        if (isDone)
            return error;
        isDone = true;
        if (bodyComplete)
        {
            CompleteContent();
            error = ProcessContent(succeeded);
        }
        else
        {
            Abandon();
        }
        error ??= ProcessingFailure;
        return error;
    }

    /// <summary>The transfer ended without a whole body (aborted, failed); handlers drop partial results.</summary>
    private protected virtual void Abandon()
    {
    }

    /// <summary>Turns a whole body into the handler's result (a texture, for example); answers an error text or null.</summary>
    private protected virtual string? ProcessContent(bool succeeded) => null;

    /// <summary>UTF-8 without a leading byte-order mark.</summary>
    internal static string DecodeText(byte[] bytes, int length)
    {
        var span = bytes.AsSpan(0, length);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
