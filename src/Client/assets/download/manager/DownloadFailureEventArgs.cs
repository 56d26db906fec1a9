/*
 * Tells the download manager's handlers which download failed, its URL and target path, and why.
 * Create fills a pooled instance and Clear empties it, so a handler that needs a value later must
 * copy it out while it runs.
 */
namespace GameFramework;

/// <summary>Raised by <see cref="DownloadManager"/> when a download fails. Pooled: valid only while the handlers run.</summary>
public sealed class DownloadFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUrl { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUrl, string errorMessage, object? userData)
    {
        var args = ReferencePool.Acquire<DownloadFailureEventArgs>();
        args.SerialId = serialId;
        args.DownloadPath = downloadPath;
        args.DownloadUrl = downloadUrl;
        args.ErrorMessage = errorMessage;
        args.UserData = userData;
        return args;
    }

    /// <summary>
    /// Fills another instance from the pool, so the copy does not depend on when the source is
    /// cleared; UserData is shared by reference, not cloned.
    /// </summary>
    public static DownloadFailureEventArgs Create(DownloadFailureEventArgs other) =>
        Create(other.SerialId, other.DownloadPath, other.DownloadUrl, other.ErrorMessage, other.UserData);

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUrl = string.Empty;
        ErrorMessage = string.Empty;
        // Dropping the reference keeps an idle pooled instance from holding the caller's object
        // alive.
        UserData = null;
    }
}
