using Tev.Rendering.SRP.Modules;

namespace Vorlune;

/// <summary>
/// One outgoing frame of the framework client, [uint32 little-endian payload length][payload], with the
/// callback to run once it is sent. Pooled on the main thread. It writes the same frame as the transport's
/// <see cref="Tev.Rendering.SRP.Modules.WriteMessage"/> (both use <see cref="MessageFrame"/>) but keeps its own
/// pool rules: at most 8 messages, a dropped message's stream is not disposed, and the callback is cleared on
/// free; so the two stay separate types.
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
    public void SetData(byte[] data) => length = MessageFrame.Write(ref stream, data);
}
