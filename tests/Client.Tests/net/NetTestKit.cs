using System.Buffers.Binary;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

/// <summary>Drives the pipeline scheduler the way its host does, with deadlines instead of sleeps.</summary>
internal static class NetTestKit
{
    public const int Deadline = 10_000;

    /// <summary>Updates the scheduler until <paramref name="done"/> holds; false when the deadline passed first.</summary>
    public static bool PumpUntil(Func<bool> done, int timeoutMs = Deadline)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            SRPScheduler.Instance.Update();
            if (done())
                return true;
            if (Environment.TickCount64 > end)
                return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>Updates the scheduler for <paramref name="milliseconds"/> (to show that something does not happen).</summary>
    public static void PumpFor(int milliseconds) => PumpUntil(static () => false, milliseconds);

    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }

    public static byte[] Frames(params byte[][] payloads) => payloads.SelectMany(p => Frame(p)).ToArray();

    /// <summary>A payload starting with the uint16 little-endian id, then <paramref name="bodyLength"/> bytes from <paramref name="seed"/>.</summary>
    public static byte[] Payload(ushort id, int bodyLength, int seed = 1)
    {
        var payload = new byte[2 + bodyLength];
        BinaryPrimitives.WriteUInt16LittleEndian(payload, id);
        new Random(seed).NextBytes(payload.AsSpan(2));
        return payload;
    }
}
