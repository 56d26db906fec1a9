/*
 * Listens on loopback and runs each accepted connection as its own task. Start creates the
 * listener that Port and RunAsync use, so it must come first. The sessions share one cancellation
 * token and the Log method, and after a cancellation RunAsync returns only once the sessions still
 * running have ended.
 */
using System.Net;
using System.Net.Sockets;

namespace DemoServer;

/// <summary>Accepts connections on 127.0.0.1 and runs one <see cref="Session"/> per connection until stopped.</summary>
internal sealed class GameServer
{
    private readonly ServerOptions options;
    private readonly TextWriter log;
    private readonly object logGate = new();
    private TcpListener? listener;
    private int nextSessionId;

    public GameServer(ServerOptions options, TextWriter log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>The bound port (the free one chosen for port 0).</summary>
    public int Port => ((IPEndPoint)listener!.LocalEndpoint).Port;

    public void Start()
    {
        listener = new TcpListener(IPAddress.Loopback, options.Port);
        listener.Start();
        Log($"listening on 127.0.0.1:{Port}");
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var sessions = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener!.AcceptTcpClientAsync(stop);
                var id = Interlocked.Increment(ref nextSessionId);
                Log($"#{id} connected from {client.Client.RemoteEndPoint}");
                sessions.Add(new Session(id, client, options.MaxFrameLength, Log).RunAsync(stop));
                // Finished tasks are dropped after each accept, so the list does not grow with the
                // number of connections ever served.
                sessions.RemoveAll(t => t.IsCompleted);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping: fall through to close the listener and let the sessions end.
        }
        finally
        {
            listener!.Stop();
            Log("stopped");
        }
        await Task.WhenAll(sessions);
    }

    public void Log(string line)
    {
        // Sessions log from several threads at once; the lock keeps each line whole and flushed
        // before the next one.
        lock (logGate)
        {
            log.WriteLine($"[DemoServer] {line}");
            log.Flush();
        }
    }
}
