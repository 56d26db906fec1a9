using System.Buffers.Binary;

namespace Tev.Rendering.SRP.Modules;

/// <summary>The outgoing frame both network clients write: [uint32 little-endian payload length][payload]. Main thread.</summary>
internal static class MessageFrame
{
    /// <summary>Writes the frame for <paramref name="data"/> into <paramref name="stream"/>, rewinding a reused one; returns the payload length.</summary>
    public static uint Write(ref MemoryStream? stream, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (stream is null)
        {
            stream = new MemoryStream(data.Length + 4);
        }
        else
        {
            stream.Position = 0;
            stream.SetLength(0);
        }
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(prefix, (uint)data.Length);
        stream.Write(prefix);
        stream.Write(data, 0, data.Length);
        return (uint)data.Length;
    }
}
