namespace GameFramework;

/// <summary>Body bytes a download helper received since its last report. Pooled.</summary>
public sealed class DownloadAgentHelperUpdateLengthEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadAgentHelperUpdateLengthEventArgs).GetHashCode();

    public override int Id => EventId;

    public int DeltaLength { get; private set; }

    /// <summary>Arguments from the pool, or null (and an error line) for a delta of 0 or less.</summary>
    public static DownloadAgentHelperUpdateLengthEventArgs? Create(int deltaLength)
    {
        if (deltaLength <= 0)
        {
            Utility.Log.Error("[DownloadAgentHelperUpdateLengthEventArgs.Create] Delta length is invalid.");
            return null;
        }
        var args = ReferencePool.Acquire<DownloadAgentHelperUpdateLengthEventArgs>();
        args.DeltaLength = deltaLength;
        return args;
    }

    public static DownloadAgentHelperUpdateLengthEventArgs? Create(DownloadAgentHelperUpdateLengthEventArgs other) => Create(other.DeltaLength);

    public override void Clear() => DeltaLength = 0;
}
