using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DownloadBench;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 that answers every GET with one file from disk, through one reused
/// buffer, so its own allocations stay out of the figures. One connection at a time, closed after each answer.
/// </summary>
internal sealed class FileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string file;
    private readonly byte[] buffer = new byte[256 * 1024];
    private readonly CancellationTokenSource stop = new();

    public FileServer(string file)
    {
        this.file = file;
        listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/file.bin";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            using (socket)
            {
                try
                {
                    await Answer(socket);
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    Console.Error.WriteLine($"[FileServer] {e.Message}");
                }
            }
        }
    }

    private async Task Answer(Socket socket)
    {
        // Read the request head up to the blank line; the bench sends no body.
        var head = 0;
        while (head < 4 || !(buffer[head - 4] == '\r' && buffer[head - 3] == '\n' && buffer[head - 2] == '\r' && buffer[head - 1] == '\n'))
        {
            var read = await socket.ReceiveAsync(buffer.AsMemory(head, 1), SocketFlags.None);
            if (read == 0)
                return;
            head += read;
        }
        using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var header = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {source.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
        await socket.SendAsync(header, SocketFlags.None);
        int count;
        while ((count = await source.ReadAsync(buffer)) > 0)
        {
            var sent = 0;
            while (sent < count)
                sent += await socket.SendAsync(buffer.AsMemory(sent, count - sent), SocketFlags.None);
        }
        socket.Shutdown(SocketShutdown.Send);
    }
}
