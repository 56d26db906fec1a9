using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. Every request is recorded (method, path and query, headers in
/// arrival order, body) before it is answered. Answers come from, in this order: the next scripted
/// <see cref="Answer"/>'s status, the route table (fixed replies, hanging paths, files served with range support),
/// the test's handler, and otherwise 404 "missing". Requests are served on the thread pool.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>One request as the server saw it.</summary>
    public sealed record Received(string Method, string PathAndQuery, IReadOnlyList<KeyValuePair<string, string>> HeaderList, byte[] Body)
    {
        /// <summary>Headers by name, ignoring case.</summary>
        public IReadOnlyDictionary<string, string> Headers { get; } = HeaderList.ToDictionary(h => h.Key, h => h.Value, StringComparer.OrdinalIgnoreCase);

        /// <summary>The path without the query.</summary>
        public string Path => PathAndQuery.Split('?')[0];

        public string? Header(string name) => Headers.GetValueOrDefault(name);
    }

    /// <summary>
    /// How one request is answered; by default as its route says. <paramref name="Status"/> answers that status for
    /// any path; the others shape what a file route sends: cut the body after some bytes and abort, ignore the
    /// asked range, stall after the first 1000 bytes, or name another start in the Content-Range.
    /// </summary>
    public sealed record Answer(int? Status = null, int? CutAfter = null, bool IgnoreRange = false, bool Stall = false, long? RangeStartOverride = null);

    private abstract record Routing;

    private sealed record FixedRoute(int Status, byte[] Body, string? ContentType) : Routing;

    private sealed record HangingRoute : Routing;

    private sealed record FileRoute(byte[] Body) : Routing;

    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Received, Task>? handler;
    private readonly List<Received> received = [];
    private readonly Dictionary<string, Routing> routes = new(StringComparer.Ordinal);
    private readonly Queue<Answer> script = new();
    private readonly CancellationTokenSource stop = new();

    /// <summary>A server that answers from its route table only.</summary>
    public LoopbackHttpServer()
        : this((Func<HttpListenerContext, Received, Task>?)null)
    {
    }

    /// <summary>A server whose unrouted requests go to <paramref name="handler"/>, with the request as recorded.</summary>
    public LoopbackHttpServer(Func<HttpListenerContext, Received, Task>? handler)
    {
        this.handler = handler;
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Another process took the port between probing and binding; try another.
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>A server whose unrouted requests go to <paramref name="handler"/>.</summary>
    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
        : this((context, _) => handler(context))
    {
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (received)
                return received.ToArray();
        }
    }

    /// <summary>Path and query of every request so far, in arrival order.</summary>
    public IReadOnlyList<string> Paths => Requests.Select(r => r.PathAndQuery).ToArray();

    /// <summary>The Range header of every request so far ("" for none).</summary>
    public IReadOnlyList<string> Ranges => Requests.Select(r => r.Header("Range") ?? string.Empty).ToArray();

    /// <summary>A port on loopback that nothing listens on (for connection errors).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerResponse response, int status, byte[] body, string? contentType = null)
    {
        response.StatusCode = status;
        if (contentType is not null)
            response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    public static Task Reply(HttpListenerResponse response, int status, string text) =>
        Reply(response, status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    /// <summary>Requests to <paramref name="path"/> (query ignored) get this status and body.</summary>
    public void Route(string path, int status, byte[] body, string? contentType = null) => SetRoute(path, new FixedRoute(status, body, contentType));

    public void Route(string path, int status, string body) => Route(path, status, Encoding.UTF8.GetBytes(body));

    /// <summary>Requests to <paramref name="path"/> are read and never answered.</summary>
    public void Hang(string path) => SetRoute(path, new HangingRoute());

    /// <summary>
    /// Serves <paramref name="body"/> at <paramref name="path"/> with range support: "Range: bytes=N-" answers 206
    /// with a Content-Range, a start past the end 416. Returns the file's URL.
    /// </summary>
    public string ServeFile(string path, byte[] body)
    {
        SetRoute(path, new FileRoute(body));
        return BaseUrl + path;
    }

    /// <summary>Queues the answer to the next request.</summary>
    public void Next(Answer answer)
    {
        lock (script)
            script.Enqueue(answer);
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
            // Already closed by a failing accept.
        }
    }

    private void SetRoute(string path, Routing route)
    {
        lock (routes)
            routes[path] = route;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var name in context.Request.Headers.AllKeys)
            {
                if (name is not null)
                    headers.Add(new(name, context.Request.Headers[name]!));
            }
            var record = new Received(context.Request.HttpMethod, context.Request.Url!.PathAndQuery, headers, body.ToArray());
            Answer answer;
            lock (received)
                received.Add(record);
            lock (script)
                answer = script.Count > 0 ? script.Dequeue() : new Answer();
            Routing? route;
            lock (routes)
                routes.TryGetValue(record.Path, out route);

            if (answer.Status is { } status)
                await Reply(context.Response, status, $"status {status}");
            else if (route is FixedRoute fixedRoute)
                await Reply(context.Response, fixedRoute.Status, fixedRoute.Body, fixedRoute.ContentType);
            else if (route is HangingRoute)
                await Task.Delay(Timeout.Infinite, stop.Token);
            else if (route is FileRoute file)
                await ServeFile(context, file.Body, answer);
            else if (handler is not null)
                await handler(context, record);
            else
                await Reply(context.Response, 404, "missing");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // The client went away (aborts and time-outs do that) or the server stops; nothing to answer.
        }
    }

    private async Task ServeFile(HttpListenerContext context, byte[] body, Answer answer)
    {
        var response = context.Response;
        long from = 0;
        var range = context.Request.Headers["Range"];
        if (range is not null && !answer.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            from = long.Parse(range[6..range.IndexOf('-')]);
            if (from >= body.Length)
            {
                response.StatusCode = 416;
                response.AddHeader("Content-Range", $"bytes */{body.Length}");
                response.ContentLength64 = 0;
                response.Close();
                return;
            }
            response.StatusCode = 206;
            var shown = answer.RangeStartOverride ?? from;
            response.AddHeader("Content-Range", $"bytes {shown}-{body.Length - 1}/{body.Length}");
        }
        else
        {
            response.StatusCode = 200;
        }
        var length = body.Length - (int)from;
        response.ContentLength64 = length;
        if (answer.Stall)
        {
            await response.OutputStream.WriteAsync(body.AsMemory((int)from, Math.Min(1000, length)));
            await response.OutputStream.FlushAsync();
            await Task.Delay(Timeout.Infinite, stop.Token);
            return;
        }
        if (answer.CutAfter is { } cut)
        {
            await response.OutputStream.WriteAsync(body.AsMemory((int)from, Math.Min(cut, length)));
            await response.OutputStream.FlushAsync();
            await Task.Delay(100);
            response.Abort();
            return;
        }
        await response.OutputStream.WriteAsync(body.AsMemory((int)from, length));
        response.Close();
    }
}
