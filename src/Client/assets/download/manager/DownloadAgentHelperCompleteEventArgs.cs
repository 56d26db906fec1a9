namespace GameFramework;

/// <summary>A download helper's request finished successfully with <see cref="Length"/> body bytes. Pooled.</summary>
public sealed class DownloadAgentHelperCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadAgentHelperCompleteEventArgs).GetHashCode();

    public override int Id => EventId;

    public long Length { get; private set; }

    /// <summary>Arguments from the pool, or null (and an error line) for a negative length.</summary>
    public static DownloadAgentHelperCompleteEventArgs? Create(long length)
    {
        if (length < 0)
        {
            Utility.Log.Error("[DownloadAgentHelperCompleteEventArgs.Create] Length is invalid.");
            return null;
        }
        var args = ReferencePool.Acquire<DownloadAgentHelperCompleteEventArgs>();
        args.Length = length;
        return args;
    }

    public static DownloadAgentHelperCompleteEventArgs? Create(DownloadAgentHelperCompleteEventArgs other) => Create(other.Length);

    public override void Clear() => Length = 0;
}
