namespace GameFramework;

/// <summary>Raised by <see cref="DownloadManager"/> for a download's update. Pooled: valid only while the handlers run.</summary>
public sealed class DownloadUpdateEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadUpdateEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUrl { get; private set; } = string.Empty;

    /// <summary>Bytes of the file so far, resumed bytes included.</summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public static DownloadUpdateEventArgs Create(int serialId, string downloadPath, string downloadUrl, long currentLength, object? userData)
    {
        var args = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        args.SerialId = serialId;
        args.DownloadPath = downloadPath;
        args.DownloadUrl = downloadUrl;
        args.CurrentLength = currentLength;
        args.UserData = userData;
        return args;
    }

    public static DownloadUpdateEventArgs Create(DownloadUpdateEventArgs other) =>
        Create(other.SerialId, other.DownloadPath, other.DownloadUrl, other.CurrentLength, other.UserData);

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUrl = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}
