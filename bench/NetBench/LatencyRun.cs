using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Tev.Rendering.SRP.Modules;

namespace NetBench;

/// <summary>
/// One-way latency at a paced frame rate: a child process sends small frames stamped with the shared
/// monotonic clock at an interval that does not divide the frame time, and the transport, updated once
/// per 60 Hz frame, notes how long each took from the send to its delivery.
/// </summary>
internal static class LatencyRun
{
    public const double FrameMilliseconds = 1000.0 / 60;

    /// <summary>The sending side: <paramref name="count"/> stamped frames, one every <paramref name="intervalMs"/>.</summary>
    public static int Serve(int count, double intervalMs)
    {
        using var peer = FrameServer.AcceptOne();
        peer.NoDelay = true;
        var frame = new byte[4 + 2 + 8];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, 10);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            var due = start + (long)(i * intervalMs * Stopwatch.Frequency / 1000);
            while (Stopwatch.GetTimestamp() < due)
                Thread.Sleep(1);
            BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(6), Stopwatch.GetTimestamp());
            peer.Send(frame);
        }
        var sink = new byte[16];
        while (peer.Receive(sink) > 0)
        {
        }
        return 0;
    }

    /// <summary>Milliseconds from send to delivery of each frame, sorted.</summary>
    public static double[] Run(int count)
    {
        var (server, port) = FrameServer.Start("--serve-paced", count, 7.3);
        try
        {
            var scheduler = SRPScheduler.Instance;
            var client = new NetClient();
            var latencies = new List<double>(count);
            client.ReceiveEvent += (message, length) =>
            {
                var sent = BinaryPrimitives.ReadInt64LittleEndian(message.AsSpan(2, 8));
                latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            };
            bool? connected = null;
            client.Connect("127.0.0.1", port, 5000, ok => connected = ok);
            var deadline = Environment.TickCount64 + 60_000;
            while (connected is null && Environment.TickCount64 < deadline)
                scheduler.Update();
            if (connected != true)
                throw new InvalidOperationException("the transport did not connect");
            client.StartReceive();
            var frameTicks = (long)(FrameMilliseconds * Stopwatch.Frequency / 1000);
            var next = Stopwatch.GetTimestamp();
            while (latencies.Count < count && Environment.TickCount64 < deadline)
            {
                scheduler.Update();
                next += frameTicks;
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
            }
            client.Clear();
            latencies.Sort();
            return latencies.ToArray();
        }
        finally
        {
            if (!server.WaitForExit(10_000))
                server.Kill();
            server.Dispose();
        }
    }
}
