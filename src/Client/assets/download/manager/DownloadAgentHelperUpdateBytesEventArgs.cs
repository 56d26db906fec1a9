namespace GameFramework;

/// <summary>Bytes a download helper received: <see cref="Length"/> bytes of <see cref="Bytes"/> from <see cref="Offset"/>. Pooled.</summary>
public sealed class DownloadAgentHelperUpdateBytesEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadAgentHelperUpdateBytesEventArgs).GetHashCode();

    private byte[]? bytes;

    public override int Id => EventId;

    /// <summary>The helper's receive array; valid only while the handlers run.</summary>
    public byte[] Bytes => bytes ?? [];

    public int Offset { get; private set; }

    public int Length { get; private set; }

    /// <summary>Arguments from the pool, or null (and an error line) for a missing array or a range outside it.</summary>
    public static DownloadAgentHelperUpdateBytesEventArgs? Create(byte[]? bytes, int offset, int length)
    {
        if (bytes is null)
        {
            Utility.Log.Error("[DownloadAgentHelperUpdateBytesEventArgs.Create] Bytes is invalid.");
            return null;
        }
        if (offset < 0 || offset >= bytes.Length)
        {
            Utility.Log.Error("[DownloadAgentHelperUpdateBytesEventArgs.Create] Offset is invalid.");
            return null;
        }
        if (length <= 0 || (long)offset + length > bytes.Length)
        {
            Utility.Log.Error("[DownloadAgentHelperUpdateBytesEventArgs.Create] Length is invalid.");
            return null;
        }
        var args = ReferencePool.Acquire<DownloadAgentHelperUpdateBytesEventArgs>();
        args.bytes = bytes;
        args.Offset = offset;
        args.Length = length;
        return args;
    }

    public static DownloadAgentHelperUpdateBytesEventArgs? Create(DownloadAgentHelperUpdateBytesEventArgs other) =>
        Create(other.bytes, other.Offset, other.Length);

    public override void Clear()
    {
        bytes = null;
        Offset = 0;
        Length = 0;
    }
}
