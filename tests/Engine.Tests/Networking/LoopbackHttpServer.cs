using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Networking;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, answering with a test's handler. Every request is recorded
/// (method, path, headers, body) before the handler runs. Handlers run on the thread pool.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Received(string Method, string PathAndQuery, Dictionary<string, string> Headers, byte[] Body);

    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Received, Task> handler;
    private readonly List<Received> received = [];
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer(Func<HttpListenerContext, Received, Task> handler)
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

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (received)
                return received.ToArray();
        }
    }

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
        Reply(response, status, System.Text.Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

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
            var headers = context.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var record = new Received(context.Request.HttpMethod, context.Request.Url!.PathAndQuery, headers, body.ToArray());
            lock (received)
                received.Add(record);
            await handler(context, record);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (aborts and time-outs do that); nothing to answer.
        }
    }
}
