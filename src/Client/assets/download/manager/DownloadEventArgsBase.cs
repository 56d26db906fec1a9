namespace GameFramework;

/// <summary>
/// Shared body of the download manager's start, update and success events: which download, where, and how many
/// bytes the file has so far (resumed bytes included). Pooled: valid only while the handlers run.
/// </summary>
public abstract class DownloadEventArgsBase<TSelf> : GameEventArgs where TSelf : DownloadEventArgsBase<TSelf>, new()
{
    public static readonly int EventId = typeof(TSelf).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUrl { get; private set; } = string.Empty;

    /// <summary>Bytes of the file so far, resumed bytes included.</summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public static TSelf Create(int serialId, string downloadPath, string downloadUrl, long currentLength, object? userData)
    {
        var args = ReferencePool.Acquire<TSelf>();
        args.SerialId = serialId;
        args.DownloadPath = downloadPath;
        args.DownloadUrl = downloadUrl;
        args.CurrentLength = currentLength;
        args.UserData = userData;
        return args;
    }

    public static TSelf Create(TSelf other) =>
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
