namespace Engine.Networking;

/// <summary>
/// One HTTP(S) request, or a read of a "file://" address. Set it up (method, headers, time-out, handlers), call
/// <see cref="SendWebRequest"/> once and wait for <see cref="isDone"/> (yield the returned operation from a frame
/// routine). The transfer runs on worker threads; its results are taken over once per frame in the frame loop's early
/// update, so every property changes, and every handler callback runs, on the main thread only. Certificates are
/// validated. The caller owns the request and disposes it, which aborts it when it still runs. Main thread.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";
    public const string MethodHead = "HEAD";
    public const string MethodDelete = "DELETE";

    private static readonly List<WebTransfer.Chunk> scratch = [];

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private string requestUrl;
    private string requestMethod;
    private int timeoutSeconds;
    private DownloadHandler? download;
    private UploadHandler? upload;
    private WebTransfer? transfer;
    private WebRequestAsyncOperation? operation;
    private string? sendFailure;
    private Dictionary<string, string>? responseHeaders;
    private string statusLine = string.Empty;
    private long contentLength = -1;
    private bool sent;
    private bool disposed;

    public WebRequest()
        : this(string.Empty, MethodGet, null, null)
    {
    }

    public WebRequest(string url)
        : this(url, MethodGet, null, null)
    {
    }

    public WebRequest(string url, string method)
        : this(url, method, null, null)
    {
    }

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        requestUrl = url;
        requestMethod = method.ToUpperInvariant();
        download = downloadHandler;
        upload = uploadHandler;
    }

    /// <summary>The address; settable until the request is sent.</summary>
    public string url
    {
        get => requestUrl;
        set
        {
            ThrowIfSent();
            requestUrl = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>The HTTP method, upper case ("GET", "POST", "PUT", ...); settable until the request is sent.</summary>
    public string method
    {
        get => requestMethod;
        set
        {
            ThrowIfSent();
            ArgumentException.ThrowIfNullOrEmpty(value);
            requestMethod = value.ToUpperInvariant();
        }
    }

    /// <summary>Seconds the whole transfer may take before it ends with "Request timeout"; 0 (the default) waits without limit.</summary>
    public int timeout
    {
        get => timeoutSeconds;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeoutSeconds = value;
        }
    }

    /// <summary>Receives the body; null drops it (the byte count still grows). Settable until the request is sent.</summary>
    public DownloadHandler? downloadHandler
    {
        get => download;
        set
        {
            ThrowIfSent();
            download = value;
        }
    }

    /// <summary>Supplies the body to send, or null for none. Settable until the request is sent.</summary>
    public UploadHandler? uploadHandler
    {
        get => upload;
        set
        {
            ThrowIfSent();
            upload = value;
        }
    }

    /// <summary>Dispose the download handler with the request (default true).</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Dispose the upload handler with the request (default true).</summary>
    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>True until the request is sent.</summary>
    public bool isModifiable => !sent;

    /// <summary>True once the request has ended, whatever the outcome.</summary>
    public bool isDone { get; private set; }

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until <see cref="isDone"/>.</summary>
    public WebRequestResult result { get; private set; }

    /// <summary>
    /// Why the request failed, or null on success: the status line ("HTTP/1.1 404 Not Found") for an error status, a
    /// description of the connection failure ("Request timeout", "Request aborted", "Cannot connect to destination
    /// host", ...), or the handler's data-processing error.
    /// </summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code once the answer's head has arrived (200 for a readable "file://" address), else 0.</summary>
    public long responseCode { get; private set; }

    /// <summary>Body bytes received so far (handed to the handler, or dropped when there is none).</summary>
    public ulong downloadedBytes { get; private set; }

    /// <summary>Body bytes sent: the whole body once the server has answered, 0 before.</summary>
    public ulong uploadedBytes { get; private set; }

    /// <summary>Share of the announced length received, 0 to 1; 0 while no length is known, 1 once done.</summary>
    public float downloadProgress =>
        isDone ? 1f : contentLength > 0 ? Math.Clamp((float)((double)downloadedBytes / contentLength), 0f, 1f) : 0f;

    /// <summary>0 until the server has answered, then 1.</summary>
    public float uploadProgress => responseHeaders is not null || isDone ? 1f : 0f;

    /// <summary>
    /// Sets a request header, replacing an earlier value of the same name. "Range" and the other standard headers go
    /// as given; "Content-Type" and the other body headers apply only when there is a body.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a header name, the value holds a line break, or the header is one the transport sets itself.</exception>
    /// <exception cref="InvalidOperationException">The request was sent.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (name.Length == 0 || !name.All(IsTokenChar))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of header '{name}' holds a line break or NUL.", nameof(value));
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Header '{name}' is set by the transport and cannot be set by hand.", nameof(name));
        var index = requestHeaders.FindIndex(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
            requestHeaders[index] = new(name, value);
        else
            requestHeaders.Add(new(name, value));
    }

    /// <summary>A request header set with <see cref="SetRequestHeader"/>, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        var index = requestHeaders.FindIndex(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        return index >= 0 ? requestHeaders[index].Value : null;
    }

    /// <summary>A header of the answer (case-insensitive), or null before the answer or when absent.</summary>
    public string? GetResponseHeader(string name) =>
        responseHeaders is not null && responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>A copy of the answer's headers, or null before the answer has arrived.</summary>
    public Dictionary<string, string>? GetResponseHeaders() =>
        responseHeaders is null ? null : new Dictionary<string, string>(responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Sends the request. It never ends during this call: a malformed address or an unsupported scheme ends it with a
    /// connection error in the next frame's early update.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent)
            throw new InvalidOperationException("A web request can be sent only once.");
        sent = true;
        operation = new WebRequestAsyncOperation(this);
        if (!Uri.TryCreate(requestUrl, UriKind.Absolute, out var uri))
            sendFailure = WebErrors.MalformedUrl;
        else if (uri.Scheme is not ("http" or "https" or "file"))
            sendFailure = WebErrors.UnsupportedProtocol;
        else
            transfer = WebTransfer.Start(MakeSnapshot(uri));
        WebRequestPump.Add(this);
        return operation;
    }

    /// <summary>Stops a running request at once: it ends now as a connection error, "Request aborted". Does nothing otherwise.</summary>
    public void Abort()
    {
        if (!sent || isDone)
            return;
        transfer?.Cancel();
        WebRequestPump.Remove(this);
        End(WebRequestResult.ConnectionError, WebErrors.Aborted, bodyComplete: false);
    }

    /// <summary>Aborts the request when it still runs and disposes the handlers (unless told not to). Later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Abort();
        disposed = true;
        if (disposeDownloadHandlerOnDispose)
            download?.Dispose();
        if (disposeUploadHandlerOnDispose)
            upload?.Dispose();
    }

    /// <summary>Pump turn: takes over what the transfer received; true when the request has ended.</summary>
    internal bool Pump()
    {
        if (isDone)
            return true;
        if (transfer is null)
        {
            End(WebRequestResult.ConnectionError, sendFailure ?? WebErrors.MalformedUrl, bodyComplete: false);
            return true;
        }
        transfer.TakeUpdates(scratch, out var head, out var ended, out var failure, out var failureText);
        try
        {
            var stop = head is not null && !TakeHead(head);
            foreach (var chunk in scratch)
            {
                if (!stop)
                    stop = !Deliver(chunk);
                WebTransfer.ReturnChunk(chunk);
            }
            if (stop)
                return true;
        }
        finally
        {
            scratch.Clear();
        }
        operation?.Report(downloadProgress);
        if (!ended)
            return false;
        End(failure, failureText, bodyComplete: failure == WebRequestResult.InProgress);
        return true;
    }

    /// <summary>The pump failed on this request: it ends as a data-processing error.</summary>
    internal void FailFromPump(string text)
    {
        if (isDone)
            return;
        transfer?.Cancel();
        End(WebRequestResult.DataProcessingError, text, bodyComplete: false);
    }

    /// <summary>Takes the status and headers; false when the handler refused the announced length and the request ended.</summary>
    private bool TakeHead(WebTransfer.Head head)
    {
        responseCode = head.ResponseCode;
        responseHeaders = head.Headers;
        statusLine = head.StatusLine;
        uploadedBytes = head.UploadedBytes;
        if (upload is not null)
            upload.progress = 1f;
        if (head.ContentLength is { } length and >= 0)
        {
            contentLength = length;
            download?.DeliverContentLength((ulong)length);
            if (download?.ProcessingFailure is { } refused)
            {
                transfer!.Cancel();
                End(WebRequestResult.DataProcessingError, refused, bodyComplete: false);
                return false;
            }
        }
        return true;
    }

    /// <summary>One chunk to the handler; false when the request has ended because the handler refused or failed.</summary>
    private bool Deliver(WebTransfer.Chunk chunk)
    {
        downloadedBytes += (ulong)chunk.Length;
        if (download is null)
            return true;
        bool accepted;
        try
        {
            accepted = download.Deliver(chunk.Buffer, chunk.Length);
        }
        catch (Exception e)
        {
            // The handler is game code: its failure ends this request only.
            Debug.LogError($"[WebRequest] The download handler of {requestUrl} failed: {e}");
            transfer!.Cancel();
            End(WebRequestResult.DataProcessingError, e.Message, bodyComplete: false);
            return false;
        }
        if (accepted)
            return true;
        transfer!.Cancel();
        if (download.ProcessingFailure is { } processing)
            End(WebRequestResult.DataProcessingError, processing, bodyComplete: false);
        else
            End(WebRequestResult.ConnectionError, WebErrors.Aborted, bodyComplete: false);
        return false;
    }

    private void End(WebRequestResult failure, string? failureText, bool bodyComplete)
    {
        if (isDone)
            return;
        string? processing = null;
        try
        {
            processing = download?.Finish(bodyComplete, responseCode < 400);
        }
        catch (Exception e)
        {
            Debug.LogError($"[WebRequest] The download handler of {requestUrl} failed at the end: {e}");
            processing = e.Message;
        }
        if (failure != WebRequestResult.InProgress)
        {
            result = failure;
            error = failureText;
        }
        else if (responseCode >= 400)
        {
            result = WebRequestResult.ProtocolError;
            error = statusLine;
        }
        else if (processing is not null)
        {
            result = WebRequestResult.DataProcessingError;
            error = processing;
        }
        else
        {
            result = WebRequestResult.Success;
            error = null;
        }
        isDone = true;
        operation?.Finish();
    }

    private WebTransfer.Snapshot MakeSnapshot(Uri uri)
    {
        var body = upload?.data;
        var contentType = GetRequestHeader("Content-Type") ?? upload?.contentType ?? (body is null ? null : "application/octet-stream");
        return new WebTransfer.Snapshot(uri, requestMethod, requestHeaders.ToArray(), body, contentType, timeoutSeconds);
    }

    private void ThrowIfSent()
    {
        if (sent)
            throw new InvalidOperationException("The web request was already sent; it cannot be changed any more.");
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < (char)127 && "\"(),/:;<=>?@[\\]{}".IndexOf(c) < 0;
}
