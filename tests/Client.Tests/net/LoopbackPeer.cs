using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

/// <summary>The server end of a test connection, on 127.0.0.1 only. Reads and writes block with time-outs.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Task<Socket> accepted;

    public LoopbackPeer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        accepted = listener.AcceptSocketAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The accepted connection; waits (bounded) for it.</summary>
    public Socket Socket
    {
        get
        {
            if (!accepted.Wait(NetTestKit.Deadline))
                throw new TimeoutException("no connection accepted");
            var s = accepted.Result;
            s.ReceiveTimeout = NetTestKit.Deadline;
            s.SendTimeout = NetTestKit.Deadline;
            return s;
        }
    }

    public void Write(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Reads exactly <paramref name="count"/> bytes; throws on time-out or end of stream.</summary>
    public byte[] Read(int count)
    {
        var bytes = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = Socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException($"stream ended after {read} of {count} bytes");
            read += n;
        }
        return bytes;
    }

    /// <summary>Reads one frame and returns its payload.</summary>
    public byte[] ReadFrame()
    {
        var length = BinaryPrimitives.ReadUInt32LittleEndian(Read(4));
        return Read((int)length);
    }

    /// <summary>Reads until the client closes; returns every byte.</summary>
    public byte[] ReadToEnd()
    {
        var all = new MemoryStream();
        var chunk = new byte[65536];
        while (true)
        {
            int n;
            try
            {
                n = Socket.Receive(chunk);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                break;
            }
            if (n == 0)
                break;
            all.Write(chunk, 0, n);
        }
        return all.ToArray();
    }

    /// <summary>True when bytes arrive within <paramref name="milliseconds"/>.</summary>
    public bool HasDataWithin(int milliseconds) => Socket.Poll(milliseconds * 1000, SelectMode.SelectRead) && Socket.Available > 0;

    public void Dispose()
    {
        listener.Stop();
        if (accepted.IsCompletedSuccessfully)
            accepted.Result.Dispose();
    }
}
