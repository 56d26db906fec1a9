using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

/// <summary>
/// A loopback listener that never accepts and whose accept queue is full, so a further connect to it
/// neither completes nor fails: the kernel drops its handshake.
/// </summary>
internal sealed class StalledListener : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> fillers = new();

    public StalledListener()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        for (var i = 0; i < 16; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var connect = filler.ConnectAsync(IPAddress.Loopback, Port);
            if (!connect.Wait(300))
            {
                // This one stalled: the queue is full. Let go of it; the queue stays full.
                filler.Dispose();
                IsStalled = true;
                return;
            }
            fillers.Add(filler);
        }
    }

    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    /// <summary>False when this machine's stack accepted every handshake, so connects would not stall.</summary>
    public bool IsStalled { get; }

    public void Dispose()
    {
        foreach (var filler in fillers)
            filler.Dispose();
        listener.Dispose();
    }
}
