/*
 * Serves a byte array over loopback HTTP so that downloads can be cut, stalled or refused on
 * demand. The constructor binds a port and starts AcceptLoop in the background, which notes each
 * request's range, takes the next scripted answer and hands both to Serve on a task of its own.
 * The test thread and the loop share the range list and the script queue, each guarded by a lock
 * on itself. Dispose ends the loop and any stalled answer.
 */
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Download;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving one body with range support ("Range: bytes=N-" answers 206 with a
/// Content-Range). The next answers can be scripted: cut the body after some bytes, answer a status, ignore the range,
/// or stall after the first 1000 bytes. Records the Range header of every request ("" for none).
/// </summary>
internal sealed class RangeHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> ranges = [];
    private readonly Queue<Answer> script = new();

    public RangeHttpServer(byte[] body)
    {
        Body = body;
        // HttpListener needs a fixed port in its prefix, so a TcpListener on port 0 lets the
        // system pick a free one and then releases it. Another process can take it in between,
        // hence the retries; after ten caught failures the next exception goes to the caller.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // Drops the prefix of the failed attempt; otherwise the next Start would ask for the
            // taken port again.
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // The probed port was taken before binding; try another.
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>How one request is answered; by default, the body (or the asked range) in full.</summary>
    public sealed record Answer(int? Status = null, int? CutAfter = null, bool IgnoreRange = false, bool Stall = false, long? RangeStartOverride = null);

    /// <summary>
    /// Serve reads this once at its start, so a new body applies to later requests and not to one
    /// being answered.
    /// </summary>
    public byte[] Body { get; set; }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/file.bin";

    public IReadOnlyList<string> Ranges
    {
        get
        {
            // Returns a copy, so a test can go through it while further requests are being
            // recorded.
            lock (ranges)
                return ranges.ToArray();
        }
    }

    /// <summary>Queues the answer to the next request without one.</summary>
    public void Next(Answer answer)
    {
        lock (script)
            script.Enqueue(answer);
    }

    public void Dispose()
    {
        // Cancelling ends stalled answers and the loop condition; stopping the listener then makes
        // the pending GetContextAsync throw, which AcceptLoop takes as its end.
        stop.Cancel();
        try
        {
            listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
            // Already closed.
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
            // The range is recorded and the answer dequeued on the one loop, so the nth recorded
            // range belongs to the nth answer.
            lock (ranges)
                ranges.Add(context.Request.Headers["Range"] ?? string.Empty);
            Answer answer;
            lock (script)
                answer = script.Count > 0 ? script.Dequeue() : new Answer();
            // Not awaited, so a stalled answer does not keep the next request waiting.
            _ = Task.Run(async () =>
            {
                try
                {
                    await Serve(context, answer);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
                {
                    // The client went away; nothing to answer.
                }
            });
        }
    }

    private async Task Serve(HttpListenerContext context, Answer answer)
    {
        var response = context.Response;
        var body = Body;
        if (answer.Status is { } status)
        {
            var text = System.Text.Encoding.UTF8.GetBytes($"status {status}");
            response.StatusCode = status;
            response.ContentLength64 = text.Length;
            await response.OutputStream.WriteAsync(text);
            response.Close();
            return;
        }
        long from = 0;
        var range = context.Request.Headers["Range"];
        if (range is not null && !answer.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            // Takes the digits between "bytes=" and the dash: "bytes=5000-" gives 5000. An end
            // after the dash is ignored and the body is sent to its last byte.
            from = long.Parse(range[6..range.IndexOf('-')]);
            // A start equal to the length is already out of range: for 1000 bytes the last valid
            // start is 999.
            if (from >= body.Length)
            {
                response.StatusCode = 416;
                response.AddHeader("Content-Range", $"bytes */{body.Length}");
                response.ContentLength64 = 0;
                response.Close();
                return;
            }
            response.StatusCode = 206;
            // The override changes only the header; the bytes sent still begin at the requested
            // position.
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
            // Waits until Dispose cancels the token. The resulting OperationCanceledException is
            // caught in AcceptLoop.
            await Task.Delay(Timeout.Infinite, stop.Token);
            return;
        }
        // The full length has been announced, so aborting early shows the client a broken
        // transfer. The pause gives the flushed bytes time to arrive before the connection drops.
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
