namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// One outgoing frame of the transport, [uint32 little-endian payload length][payload], pooled with its stream so
/// that sending allocates only while the pool is empty. The pool is used on the main thread only. The framework
/// client's <see cref="Vorlune.WriteMessage"/> writes the same frame (both use <see cref="MessageFrame"/>) but pools
/// differently: 8 messages instead of 20, a dropped message keeps its stream undisposed, and it carries the send
/// callback; so the two stay separate types.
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
    public void SetData(byte[] data) => length = MessageFrame.Write(ref stream, data);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        length = 0;
        ByteSended = 0;
    }
}
