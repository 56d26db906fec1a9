using System.Buffers.Binary;

namespace Vorlune;

/// <summary>
/// One outgoing frame of the framework client, [uint32 little-endian payload length][payload], with the
/// callback to run once it is sent. Pooled on the main thread.
/// </summary>
public sealed class WriteMessage
{
    public const int PoolCount = 8;

    private static readonly Stack<WriteMessage> pool = new();

    public uint length;
    public MemoryStream? stream;
    public int ByteSended;

    /// <summary>The message's <see cref="NetClient.SendDelegate"/>, or null.</summary>
    public object? Context;

    /// <summary>The stream's backing array: the frame is its first <see cref="BufferLength"/> bytes.</summary>
    public byte[] Buffer => stream?.GetBuffer() ?? [];

    public int BufferLength => stream is null ? 0 : (int)stream.Length;

    internal static int PooledCount => pool.Count;

    public static WriteMessage Alloc() => pool.Count > 0 ? pool.Pop() : new WriteMessage();

    /// <summary>Clears the message and keeps it for reuse while the pool holds at most 7; otherwise drops it.</summary>
    public static void Free(WriteMessage message)
    {
        message.Context = null;
        message.length = 0;
        message.ByteSended = 0;
        if (pool.Count < PoolCount)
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
}
