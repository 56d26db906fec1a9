namespace GameFramework;

/// <summary>Raised by <see cref="DownloadManager"/> for a download's start. Pooled: valid only while the handlers run.</summary>
public sealed class DownloadStartEventArgs : DownloadEventArgsBase<DownloadStartEventArgs>
{
}
