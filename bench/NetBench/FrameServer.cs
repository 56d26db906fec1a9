using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NetBench;

/// <summary>
/// The sending side, run as a child process so that its CPU time is not counted: listens on 127.0.0.1,
/// prints its port, accepts one connection and writes the frames as fast as the socket takes them.
/// </summary>
internal static class FrameServer
{
    public static int Serve(int count, int payloadSize)
    {
        using var peer = AcceptOne();
        var frame = 4 + payloadSize;
        var perBlock = Math.Max(1, 256 * 1024 / frame);
        var block = new byte[perBlock * frame];
        for (var i = 0; i < perBlock; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(i * frame), (uint)payloadSize);
            BinaryPrimitives.WriteUInt16LittleEndian(block.AsSpan(i * frame + 4), (ushort)(1 + i % 7));
            block.AsSpan(i * frame + 6, payloadSize - 2).Fill((byte)i);
        }
        var left = count;
        while (left > 0)
        {
            var n = Math.Min(left, perBlock);
            peer.Send(block, 0, n * frame, SocketFlags.None);
            left -= n;
        }
        // Wait for the reader to close, so the data is never cut short.
        var sink = new byte[16];
        while (peer.Receive(sink) > 0)
        {
        }
        return 0;
    }

    /// <summary>Listens on 127.0.0.1, prints the port for the parent and accepts one connection.</summary>
    public static Socket AcceptOne()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        Console.WriteLine(((IPEndPoint)listener.LocalEndPoint!).Port);
        Console.Out.Flush();
        return listener.Accept();
    }

    /// <summary>Starts a server process and returns it with the port it listens on.</summary>
    public static (Process process, int port) Start(int count, int payloadSize) =>
        Start("--serve", count, payloadSize);

    /// <summary>Starts this program in one of its server modes and returns it with the port it listens on.</summary>
    public static (Process process, int port) Start(string mode, int count, double argument)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(FrameServer).Assembly.Location);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(argument.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var process = Process.Start(info)!;
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the frame server did not start");
        return (process, int.Parse(line));
    }
}
