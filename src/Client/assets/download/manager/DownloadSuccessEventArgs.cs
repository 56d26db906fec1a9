namespace GameFramework;

/// <summary>Raised by <see cref="DownloadManager"/> for a download's success. Pooled: valid only while the handlers run.</summary>
public sealed class DownloadSuccessEventArgs : DownloadEventArgsBase<DownloadSuccessEventArgs>
{
}
