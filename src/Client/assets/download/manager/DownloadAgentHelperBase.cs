namespace GameFramework;

/// <summary>Base of download helpers; names the status codes after which the temporary file is deleted.</summary>
public abstract class DownloadAgentHelperBase : IDownloadAgentHelper
{
    /// <summary>Range not satisfiable: the temporary file does not fit the file on the server any more.</summary>
    public const int RangeNotSatisfiableErrorCode = 416;

    public const int Range404NotFoundErrorCode = 404;

    public abstract event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

    public abstract event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

    public abstract event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

    public abstract event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    public abstract event EventHandler<DownloadAgentHelperRestartEventArgs>? DownloadAgentHelperRestart;

    public abstract void Download(string downloadUrl, object? userData);

    public abstract void Download(string downloadUrl, long fromPosition, object? userData);

    public abstract void Download(string downloadUrl, long fromPosition, long toPosition, object? userData);

    public abstract void Update();

    public abstract void Reset();
}
