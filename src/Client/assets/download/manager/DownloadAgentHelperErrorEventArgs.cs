/*
 * Carries a download helper's failure to its subscribers in a pooled object: Create takes an
 * instance from the reference pool and fills it, and Clear restores the defaults so a reused
 * instance shows nothing of an earlier failure.
 */
namespace GameFramework;

/// <summary>A download helper's request failed; <see cref="DeleteDownloading"/> asks for the temporary file to go. Pooled.</summary>
public sealed class DownloadAgentHelperErrorEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadAgentHelperErrorEventArgs).GetHashCode();

    public override int Id => EventId;

    public bool DeleteDownloading { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static DownloadAgentHelperErrorEventArgs Create(bool deleteDownloading, string? errorMessage)
    {
        var args = ReferencePool.Acquire<DownloadAgentHelperErrorEventArgs>();
        args.DeleteDownloading = deleteDownloading;
        // A null message becomes empty text, so handlers can read ErrorMessage without a null
        // check.
        args.ErrorMessage = errorMessage ?? string.Empty;
        return args;
    }

    public static DownloadAgentHelperErrorEventArgs Create(DownloadAgentHelperErrorEventArgs other) => Create(other.DeleteDownloading, other.ErrorMessage);

    public override void Clear()
    {
        DeleteDownloading = false;
        ErrorMessage = string.Empty;
    }
}
