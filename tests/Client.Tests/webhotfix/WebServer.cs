/*
 * Serves canned HTTP replies to a client under test and keeps what it received for later checks.
 * The constructor starts the listener and a background AcceptLoop, which hands each connection to
 * its own Serve task. Serve gets the head from ReadHead, reads the body, queues a SeenRequest and
 * answers from the route tables. Tests fill those tables and read the queue while the tasks run,
 * hence the concurrent collections. Dispose cancels the token that both loops watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.WebHotFix;

/// <summary>One request as the loopback server saw it: method, path and query, headers in arrival order, body bytes.</summary>
internal sealed record SeenRequest(string Method, string PathAndQuery, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body);

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that records each request exactly as it arrived (header order included) and
/// answers through a route table: path (without query) to status and body, or no answer at all for a hanging route.
/// </summary>
internal sealed class WebServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the chosen one back, which is known
    /// once the constructor has called Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<SeenRequest> seen = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> hanging = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    public WebServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already returned.
    /// </summary>
    public IReadOnlyList<SeenRequest> Requests => seen.ToArray();

    public void Route(string path, int status, string body) => routes[path] = (status, Encoding.UTF8.GetBytes(body));

    public void Route(string path, int status, byte[] body) => routes[path] = (status, body);

    /// <summary>Requests to <paramref name="path"/> are read and never answered.</summary>
    public void Hang(string path) => hanging[path] = true;

    public void Dispose()
    {
        // Cancelling ends the pending accept and also releases hanging routes, which wait on this
        // same token.
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                // One connection may carry several requests in turn; the loop ends when the client
                // closes and ReadHead returns null.
                while (!stop.IsCancellationRequested)
                {
                    var head = await ReadHead(stream);
                    if (head is null)
                        return;
                    var lines = head.Split("\r\n");
                    var parts = lines[0].Split(' ');
                    var headers = new List<KeyValuePair<string, string>>();
                    foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
                    {
                        var colon = line.IndexOf(':');
                        headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
                    }
                    // Without a Content-Length header this is 0, so the body is an empty array and
                    // no more bytes are awaited.
                    var length = headers.Where(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        .Select(h => int.Parse(h.Value)).FirstOrDefault();
                    var body = new byte[length];
                    await stream.ReadExactlyAsync(body);
                    // Queued before any reply, so a test can see a request whose route hangs.
                    seen.Enqueue(new SeenRequest(parts[0], parts[1], headers, body));
                    var path = parts[1].Split('?')[0];
                    // Looked up before the routes, so a path registered in both tables hangs.
                    if (hanging.ContainsKey(path))
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token);
                        return;
                    }
                    var (status, reply) = routes.TryGetValue(path, out var route) ? route : (404, Encoding.UTF8.GetBytes("missing"));
                    var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {reply.Length}\r\n\r\n");
                    await stream.WriteAsync(answer);
                    await stream.WriteAsync(reply);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
            {
                // The client went away or the server stops.
            }
        }
    }

    /// <summary>
    /// Reads single bytes so that nothing of the body is taken from the stream along with the head.
    /// The closing CR LF CR LF is cut off: 18 bytes holding "GET / HTTP/1.1" and that ending give
    /// back the 14 characters of the request line.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0)
                return null;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
    }
}
