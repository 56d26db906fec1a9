namespace GameFramework;

/// <summary>Raised by <see cref="DownloadManager"/> for a download's progress update. Pooled: valid only while the handlers run.</summary>
public sealed class DownloadUpdateEventArgs : DownloadEventArgsBase<DownloadUpdateEventArgs>
{
}
