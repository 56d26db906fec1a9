using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace NetBench;

/// <summary>
/// The reference: a blocking socket read loop that cuts frames in a linear buffer and does nothing else, on a socket
/// set up as the transport sets up its own (receive buffer of the 64 KiB read length), or with the system's default
/// receive buffer, which shows what that fixed buffer costs by itself.
/// </summary>
internal static class PlainReadLoop
{
    /// <summary>Connects and returns the read loop, which closes the socket when it is done.</summary>
    public static Func<int> Connect(int port, int count, bool systemDefaultBuffer = false)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (!systemDefaultBuffer)
            socket.ReceiveBufferSize = 65536;
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return () =>
        {
            using (socket)
                return Read(socket, count);
        };
    }

    private static int Read(Socket socket, int count)
    {
        var buffer = new byte[1 << 17];
        int start = 0, end = 0, frames = 0;
        long ids = 0;
        while (frames < count)
        {
            if (buffer.Length - end < 65536)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            var n = socket.Receive(buffer, end, 65536, SocketFlags.None);
            if (n <= 0)
                break;
            end += n;
            while (end - start >= 4)
            {
                var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start));
                if (end - start - 4 < length)
                    break;
                ids += buffer[start + 4];
                start += 4 + length;
                frames++;
            }
            if (start == end)
                start = end = 0;
        }
        GC.KeepAlive(ids);
        return frames;
    }
}
