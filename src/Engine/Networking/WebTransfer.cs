/*
 * Runs one web request in the background and hands its progress to the main thread by polling.
 * Start launches RunAsync on the thread pool, which goes through RunHttpAsync or RunFileAsync;
 * both publish a Head first and then feed the body through PumpBodyAsync into a queue of pooled
 * buffers. The main thread drains that queue with TakeUpdates, which also wakes a worker that
 * paused because the queue was full. End records the outcome once, and Cancel closes the queue
 * before it signals the worker. Whoever removes a chunk from the queue has to return its array.
 */
using System.Buffers;
using System.Net.Http.Headers;

namespace Engine.Networking;

/// <summary>
/// The worker side of one sent request: talks HTTP (or reads a file) on the thread pool and leaves what it learns
/// (status, headers, body chunks, the end) for the main thread, which takes it with <see cref="TakeUpdates"/>.
/// The worker stays at most <see cref="MaxQueuedBytes"/> ahead of the main thread. Everything shared is under one lock.
/// </summary>
internal sealed class WebTransfer
{
    /// <summary>A body piece in a pooled array; whoever takes it returns the array with <see cref="ReturnChunk"/>.</summary>
    internal readonly record struct Chunk(byte[] Buffer, int Length);

    /// <summary>What the main thread needs to send a request, copied when it is sent.</summary>
    internal sealed record Snapshot(Uri Uri, string Method, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[]? Body, string? ContentType, int TimeoutSeconds);

    /// <summary>The head of the answer.</summary>
    internal sealed record Head(long ResponseCode, string StatusLine, Dictionary<string, string> Headers, long? ContentLength, ulong UploadedBytes);

    internal const int ChunkSize = 64 * 1024;
    /// <summary>
    /// Equal to 64 full chunks. The worker checks it before a read, not after, so the queue can
    /// pass it by up to one chunk: at 4,194,303 bytes one more read of 65,536 is still allowed.
    /// </summary>
    internal const int MaxQueuedBytes = 4 * 1024 * 1024;
    private const int MaxTimeoutSeconds = 4_000_000;

    /// <summary>
    /// Guards the queue, its byte count, the flags, the head and the outcome. The snapshot, the
    /// abort source and the semaphore are used outside it.
    /// </summary>
    private readonly object gate = new();
    private readonly Queue<Chunk> chunks = new();
    private readonly CancellationTokenSource abort = new();
    private readonly SemaphoreSlim room = new(0);
    private readonly Snapshot snapshot;
    private int queuedBytes;
    /// <summary>
    /// Set by the worker just before it waits and cleared by the TakeUpdates call that wakes it, so
    /// each wait gets one permit and permits do not pile up.
    /// </summary>
    private bool waitingForRoom;
    private bool closed;
    private Head? head;
    private bool headTaken;
    private bool finished;
    /// <summary>
    /// InProgress, the default, means no failure here, even once finished is true.
    /// </summary>
    private WebRequestResult failure;
    private string? failureText;

    private WebTransfer(Snapshot snapshot) => this.snapshot = snapshot;

    /// <summary>Starts the transfer on the thread pool. Main thread.</summary>
    public static WebTransfer Start(Snapshot snapshot)
    {
        var transfer = new WebTransfer(snapshot);
        // The task is not kept: RunAsync catches what the transfer throws and records it through
        // End, where TakeUpdates finds it.
        _ = Task.Run(transfer.RunAsync);
        return transfer;
    }

    /// <summary>
    /// Main thread: moves the queued chunks into <paramref name="into"/> and reports the head once it has arrived (only
    /// the first time) and whether the worker has ended. A failure is set when it ended without a whole answer.
    /// </summary>
    public void TakeUpdates(List<Chunk> into, out Head? newHead, out bool ended, out WebRequestResult endFailure, out string? endText)
    {
        lock (gate)
        {
            newHead = null;
            if (head is not null && !headTaken)
            {
                headTaken = true;
                newHead = head;
            }
            // The chunks are appended to the caller's list, which is not cleared first, and their
            // arrays now belong to the caller.
            while (chunks.Count > 0)
                into.Add(chunks.Dequeue());
            queuedBytes = 0;
            if (waitingForRoom)
            {
                waitingForRoom = false;
                room.Release();
            }
            // The head and every chunk were taken above, so an ended worker has nothing left to give.
            ended = finished;
            endFailure = failure;
            endText = failureText;
        }
    }

    public static void ReturnChunk(Chunk chunk) => ArrayPool<byte>.Shared.Return(chunk.Buffer);

    /// <summary>Main thread: stops the worker; nothing it does later reaches anyone. Queued chunks go back to the pool.</summary>
    public void Cancel()
    {
        // Closing and draining under one lock means the worker either queued its chunk before the
        // drain, or sees closed and returns the array itself. A second call does nothing.
        lock (gate)
        {
            if (closed)
                return;
            closed = true;
            while (chunks.Count > 0)
                ReturnChunk(chunks.Dequeue());
            queuedBytes = 0;
        }
        // Cancelling can run registered callbacks on this thread, so it happens after the lock is
        // released.
        abort.Cancel();
    }

    private async Task RunAsync()
    {
        // The timer accepts about 49 days at most; longer time-outs wait that long.
        CancellationTokenSource? timeout = snapshot.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(snapshot.TimeoutSeconds, MaxTimeoutSeconds))) : null;
        // Either source ends the transfer through one token. The time limit covers the whole run,
        // including pauses while the queue is full; zero or negative seconds set no limit.
        using var linked = timeout is null
            ? CancellationTokenSource.CreateLinkedTokenSource(abort.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
        try
        {
            if (snapshot.Uri.IsFile)
                await RunFileAsync(linked.Token).ConfigureAwait(false);
            else
                await RunHttpAsync(linked.Token).ConfigureAwait(false);
            // Reports an end without failure. An HTTP status such as 404 also arrives here,
            // because only the head carries the code. If RunFileAsync already recorded a failure,
            // this call changes nothing.
            End(WebRequestResult.InProgress, null);
        }
        catch (Exception e)
        {
            // The worker is a boundary: every failure becomes the request's outcome on the main thread.
            if (abort.IsCancellationRequested)
                End(WebRequestResult.ConnectionError, WebErrors.Aborted);
            else if (timeout?.IsCancellationRequested == true)
                End(WebRequestResult.ConnectionError, WebErrors.Timeout);
            else
                End(WebRequestResult.ConnectionError, Describe(e));
        }
        finally
        {
            timeout?.Dispose();
        }
    }

    private async Task RunHttpAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(snapshot.Method), snapshot.Uri);
        if (snapshot.Body is not null)
        {
            message.Content = new ByteArrayContent(snapshot.Body);
            if (!string.IsNullOrEmpty(snapshot.ContentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", snapshot.ContentType);
        }
        foreach (var (name, value) in snapshot.Headers)
        {
            // HttpClient keeps content headers on the content object and refuses them on the
            // message. Without a body there is nowhere to put them, so they are skipped. Removing
            // first lets a Content-Type from the header list replace the one set from the snapshot
            // instead of adding a second value.
            if (IsContentHeader(name))
            {
                if (message.Content is null)
                    continue;
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        // Returns once the headers are in, so the head can be published early and the body is read
        // at the pace of the queue rather than buffered whole.
        using var response = await WebHttpClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        // Without a reason phrase the trailing space is trimmed, giving for example "HTTP/2.0
        // 200".
        var statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? string.Empty}".TrimEnd();
        SetHead(new Head(code, statusLine, CollectHeaders(response), response.Content.Headers.ContentLength, (ulong)(snapshot.Body?.Length ?? 0)));
        if (snapshot.Method == "HEAD")
            return;
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
            await PumpBodyAsync(stream, token).ConfigureAwait(false);
    }

    private async Task RunFileAsync(CancellationToken token)
    {
        if (snapshot.Method is not ("GET" or "HEAD"))
        {
            End(WebRequestResult.ConnectionError, WebErrors.FileMethod);
            return;
        }
        FileStream file;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, as the pump already reads
            // in large blocks. Errors other than a missing file or directory, such as denied
            // access, pass on to RunAsync and get their text from Describe.
            file = new FileStream(snapshot.Uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            End(WebRequestResult.ConnectionError, WebErrors.FileNotFound);
            return;
        }
        await using (file.ConfigureAwait(false))
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            SetHead(new Head(200, "200 OK", headers, file.Length, 0));
            if (snapshot.Method == "GET")
                await PumpBodyAsync(file, token).ConfigureAwait(false);
        }
    }

    private async Task PumpBodyAsync(Stream body, CancellationToken token)
    {
        while (true)
        {
            await WaitForRoomAsync(token).ConfigureAwait(false);
            var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            int read;
            // The array is not in the queue yet, so a failed or cancelled read must return it
            // here.
            try
            {
                read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return;
            }
            lock (gate)
            {
                if (closed)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    // Cancel sets closed before it cancels the token, so the token may not be
                    // cancelled yet; the plain return covers that gap.
                    token.ThrowIfCancellationRequested();
                    return;
                }
                chunks.Enqueue(new Chunk(buffer, read));
                queuedBytes += read;
            }
        }
    }

    private async Task WaitForRoomAsync(CancellationToken token)
    {
        lock (gate)
        {
            if (queuedBytes < MaxQueuedBytes)
                return;
            waitingForRoom = true;
        }
        // Waits outside the lock so that TakeUpdates can get in. If it releases before this line
        // is reached, the semaphore keeps the permit and the wait completes at once.
        await room.WaitAsync(token).ConfigureAwait(false);
    }

    private void SetHead(Head value)
    {
        lock (gate)
            head = value;
    }

    private void End(WebRequestResult result, string? text)
    {
        lock (gate)
        {
            // The first outcome stands; later calls are ignored.
            if (finished)
                return;
            finished = true;
            failure = result;
            failureText = text;
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            // Takes the values as received, without parsing. Repeated headers become one entry:
            // values "a" and "b" are stored as "a, b".
            foreach (var (name, values) in source.NonValidated)
                headers[name] = string.Join(", ", values);
        }
    }

    private static bool IsContentHeader(string name) =>
        name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Language", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-MD5", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Range", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Location", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static string Describe(Exception e)
    {
        // Walks from the outermost exception inward and stops at the first known type, so an
        // IOException wrapping a SocketException is reported as a failed connection. If none
        // matches, the outermost message is used.
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case HttpRequestException http:
                    return http.HttpRequestError switch
                    {
                        HttpRequestError.NameResolutionError => WebErrors.CannotResolve,
                        HttpRequestError.SecureConnectionError => WebErrors.SecureConnection,
                        HttpRequestError.ResponseEnded => WebErrors.ConnectionClosed,
                        HttpRequestError.ConnectionError => WebErrors.CannotConnect,
                        _ => http.InnerException is null ? http.Message : $"{WebErrors.CannotConnect} ({http.InnerException.Message})",
                    };
                case HttpIOException:
                    return WebErrors.ConnectionClosed;
                case System.Security.Authentication.AuthenticationException:
                    return WebErrors.SecureConnection;
                case System.Net.Sockets.SocketException:
                    return WebErrors.CannotConnect;
            }
        }
        return $"{WebErrors.CannotConnect} ({e.Message})";
    }
}
