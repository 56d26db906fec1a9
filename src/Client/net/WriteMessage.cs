using System.Buffers.Binary;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// One outgoing frame, [uint32 little-endian payload length][payload], pooled with its stream so that
/// sending allocates only while the pool is empty. The pool is used on the main thread only.
/// </summary>
public sealed class WriteMessage
{
    public const int PoolCount = 20;

    private static readonly Stack<WriteMessage> pool = new();

    public uint length;
    public MemoryStream? stream;
    public int ByteSended;

    /// <summary>The stream's backing array: the frame is its first <see cref="BufferLength"/> bytes.</summary>
    public byte[] Buffer => stream?.GetBuffer() ?? [];

    public int BufferLength => stream is null ? 0 : (int)stream.Length;

    public uint Length => length;

    internal static int PooledCount => pool.Count;

    public static WriteMessage Alloc() => pool.Count > 0 ? pool.Pop() : new WriteMessage();

    /// <summary>Returns the message to the pool, keeping its stream; past the pool's size it is dropped.</summary>
    public static void Free(WriteMessage message)
    {
        if (pool.Count >= PoolCount)
        {
            message.Dispose();
            return;
        }
        message.length = 0;
        message.ByteSended = 0;
        pool.Push(message);
    }

    /// <summary>Writes the frame for <paramref name="data"/>; a reused stream is rewound, not reallocated.</summary>
    public void SetData(byte[] data)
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
        length = (uint)data.Length;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        length = 0;
        ByteSended = 0;
    }
}
