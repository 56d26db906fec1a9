/*
 * Runs one HTTP GET at a time and turns its progress into pooled events for the download agent.
 * The Download overloads go through Send, which resets the per-request state and starts the
 * transfer. From then on two paths share that state: the engine pushes chunks through the nested
 * handler into OnReceiveData, while Update polls for the end and raises completion or the error.
 * Whichever comes first checks the answer's head. A finished request stays held, and Update keeps
 * reporting it, until Reset, Dispose or another Download replaces it.
 */
using System.Globalization;
using Engine.Networking;

namespace GameFramework;

/// <summary>
/// The download helper over the engine's web request: a GET (with "Range" when resuming) whose body arrives in one
/// reused 256 KiB array and goes out as events. A resumed request must be answered with 206 and a Content-Range that
/// starts at the asked byte; a 200 answer makes the agent start its file over; anything else fails the download.
/// A body that comes with an error status is never passed on, so it cannot end up in the temporary file. Main thread.
/// </summary>
public sealed partial class WebRequestDownloadAgentHelper : DownloadAgentHelperBase, IDisposable
{
    public const int CachedBytesLength = 0x40000;

    private readonly byte[] cachedBytes = new byte[CachedBytesLength];
    /// <summary>
    /// Null while idle. OnReceiveData also compares it by reference to notice that a handler has
    /// reset the helper in the middle of a chunk.
    /// </summary>
    private WebRequest? webRequest;
    private long requestedFrom;
    private bool headChecked;
    /// <summary>
    /// Set by CheckHead and raised later by Update, so a rejected head is reported once the request
    /// is done and not from inside the engine's receive call.
    /// </summary>
    private string? headFailure;
    private bool headDeletes;
    private bool disposed;

    private EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? downloadAgentHelperUpdateBytesEventHandler;
    private EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? downloadAgentHelperUpdateLengthEventHandler;
    private EventHandler<DownloadAgentHelperCompleteEventArgs>? downloadAgentHelperCompleteEventHandler;
    private EventHandler<DownloadAgentHelperErrorEventArgs>? downloadAgentHelperErrorEventHandler;
    private EventHandler<DownloadAgentHelperRestartEventArgs>? downloadAgentHelperRestartEventHandler;

    public override event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes
    {
        add => downloadAgentHelperUpdateBytesEventHandler += value;
        remove => downloadAgentHelperUpdateBytesEventHandler -= value;
    }

    public override event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength
    {
        add => downloadAgentHelperUpdateLengthEventHandler += value;
        remove => downloadAgentHelperUpdateLengthEventHandler -= value;
    }

    public override event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete
    {
        add => downloadAgentHelperCompleteEventHandler += value;
        remove => downloadAgentHelperCompleteEventHandler -= value;
    }

    public override event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError
    {
        add => downloadAgentHelperErrorEventHandler += value;
        remove => downloadAgentHelperErrorEventHandler -= value;
    }

    public override event EventHandler<DownloadAgentHelperRestartEventArgs>? DownloadAgentHelperRestart
    {
        add => downloadAgentHelperRestartEventHandler += value;
        remove => downloadAgentHelperRestartEventHandler -= value;
    }

    public override void Download(string downloadUrl, object? userData)
    {
        if (!HandlersSet())
            return;
        Send(downloadUrl, 0, null);
    }

    public override void Download(string downloadUrl, long fromPosition, object? userData)
    {
        if (!HandlersSet())
            return;
        Send(downloadUrl, fromPosition, Utility.StringHelper.Format("bytes={0}-", fromPosition));
    }

    public override void Download(string downloadUrl, long fromPosition, long toPosition, object? userData)
    {
        if (!HandlersSet())
            return;
        Send(downloadUrl, fromPosition, Utility.StringHelper.Format("bytes={0}-{1}", fromPosition, toPosition));
    }

    public override void Update()
    {
        var request = webRequest;
        if (request is null || !request.isDone)
            return;
        // An answer without body bytes may not have gone through OnReceiveData, so its head is
        // checked here. Codes outside 1 to 399 skip this and are left to the result handling
        // below.
        if (!headChecked && request.responseCode is > 0 and < 400)
            CheckHead(request);
        // Tested before the result, because a 206 that starts at the wrong byte could otherwise
        // count as a success, and a transfer stopped by CheckHead would get the general message.
        if (headFailure is not null)
        {
            RaiseError(headDeletes, headFailure);
            return;
        }
        if (request.result == WebRequestResult.Success)
        {
            var args = DownloadAgentHelperCompleteEventArgs.Create((long)request.downloadedBytes);
            if (args is null)
                return;
            Raise(downloadAgentHelperCompleteEventHandler, args);
            return;
        }
        var code = request.responseCode;
        // Asking again from the same position cannot help when the server has no such range or
        // file, so these two codes tell the agent to delete its partial file; other failures here
        // pass false.
        var delete = code is RangeNotSatisfiableErrorCode or Range404NotFoundErrorCode;
        RaiseError(delete, Utility.StringHelper.Format("WebRequest Error responseCode:{0}, url:{1}", code, request.url));
    }

    public override void Reset()
    {
        var request = webRequest;
        // Cleared before Abort, so a chunk delivered while the request is being torn down finds no
        // current request and is refused.
        webRequest = null;
        if (request is not null)
        {
            request.Abort();
            request.Dispose();
        }
        headChecked = false;
        headFailure = null;
        headDeletes = false;
        requestedFrom = 0;
        Array.Clear(cachedBytes);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        webRequest?.Dispose();
        webRequest = null;
    }

    /// <summary>
    /// Called first by each Download overload: with one of these four handlers missing, an error is
    /// logged and no request is created, so no event follows.
    /// </summary>
    private bool HandlersSet()
    {
        if (downloadAgentHelperUpdateBytesEventHandler is null || downloadAgentHelperUpdateLengthEventHandler is null
            || downloadAgentHelperCompleteEventHandler is null || downloadAgentHelperErrorEventHandler is null)
        {
            Utility.Log.Error("Download agent helper handler is invalid.");
            return false;
        }
        return true;
    }

    private void Send(string downloadUrl, long fromPosition, string? range)
    {
        var request = new WebRequest(downloadUrl, WebRequest.MethodGet) { downloadHandler = new DownloadHandler(this) };
        if (range is not null)
            request.SetRequestHeader("Range", range);
        // The state is set before SendWebRequest, since chunks may arrive from then on and
        // CheckHead relies on it. A start of 0 turns off the 206 and Content-Range check.
        requestedFrom = fromPosition;
        headChecked = false;
        headFailure = null;
        headDeletes = false;
        webRequest = request;
        request.SendWebRequest();
    }

    /// <summary>
    /// Checks the answer's head once, before its first bytes go on: a resumed request needs 206 from the asked byte;
    /// 200 restarts the file. False stops the transfer (<see cref="headFailure"/> says why).
    /// </summary>
    private bool CheckHead(WebRequest request)
    {
        // Set before anything else, so a chunk and a later Update cannot both raise the restart
        // event for one request.
        headChecked = true;
        if (requestedFrom <= 0)
            return true;
        var code = request.responseCode;
        if (code == 200)
        {
            Raise(downloadAgentHelperRestartEventHandler, DownloadAgentHelperRestartEventArgs.Create());
            return true;
        }
        // For a resume from 1000, "bytes 1000-4999/5000" goes on, while "bytes 0-4999/5000" gives
        // 0 and fails. A missing or unreadable header gives -1, which cannot match because
        // requestedFrom is above zero here.
        var contentRange = request.GetResponseHeader("Content-Range");
        if (code == 206 && RangeStart(contentRange) == requestedFrom)
            return true;
        // An answer that does not continue the temporary file cannot be joined to it; the next attempt starts over.
        headFailure = Utility.StringHelper.Format("WebRequest Error responseCode:{0}, Content-Range:{1}, expected from:{2}, url:{3}",
            code, contentRange ?? string.Empty, requestedFrom, request.url);
        headDeletes = true;
        return false;
    }

    /// <summary>The first byte of "bytes first-last/total", or -1.</summary>
    private static long RangeStart(string? contentRange)
    {
        if (contentRange is null)
            return -1;
        var text = contentRange.AsSpan().Trim();
        if (!text.StartsWith("bytes", StringComparison.OrdinalIgnoreCase))
            return -1;
        text = text[5..].TrimStart();
        var dash = text.IndexOf('-');
        return dash > 0 && long.TryParse(text[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var first) ? first : -1;
    }

    /// <summary>One received chunk from the engine; false stops the transfer.</summary>
    private bool OnReceiveData(byte[] data, int dataLength)
    {
        var request = webRequest;
        if (request is null)
            return false;
        // The error body is dropped and headFailure stays null, so Update later builds the error
        // from the status code.
        if (request.responseCode >= 400)
            return false;
        if (!headChecked && !CheckHead(request))
            return false;
        if (dataLength < 1)
            return true;
        var bytes = DownloadAgentHelperUpdateBytesEventArgs.Create(data, 0, dataLength);
        if (bytes is not null)
            Raise(downloadAgentHelperUpdateBytesEventHandler, bytes);
        // A handler may have failed the download and reset this helper.
        if (!ReferenceEquals(webRequest, request))
            return false;
        // Carries this chunk's size, not a running total, and follows the bytes event: chunks of
        // 100 and 50 raise 100, then 50.
        var length = DownloadAgentHelperUpdateLengthEventArgs.Create(dataLength);
        if (length is not null)
            Raise(downloadAgentHelperUpdateLengthEventHandler, length);
        return ReferenceEquals(webRequest, request);
    }

    private void RaiseError(bool deleteDownloading, string message) =>
        Raise(downloadAgentHelperErrorEventHandler, DownloadAgentHelperErrorEventArgs.Create(deleteDownloading, message));

    /// <summary>
    /// The arguments go back to the pool even when a handler throws, so a handler must take what it
    /// needs before it returns and must not keep the object.
    /// </summary>
    private void Raise<T>(EventHandler<T>? handler, T args) where T : GameEventArgs
    {
        try
        {
            handler?.Invoke(this, args);
        }
        finally
        {
            ReferencePool.Release(args);
        }
    }
}
