namespace GameFramework;

/// <summary>
/// A resumed request was answered with the whole file instead of the rest: what the temporary file holds must be
/// dropped and the body written from byte 0, so the old part and the new body are never joined. Raised before the
/// answer's first bytes. Pooled.
/// </summary>
public sealed class DownloadAgentHelperRestartEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadAgentHelperRestartEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadAgentHelperRestartEventArgs Create() => ReferencePool.Acquire<DownloadAgentHelperRestartEventArgs>();

    public override void Clear()
    {
    }
}
