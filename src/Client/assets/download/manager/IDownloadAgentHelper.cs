namespace GameFramework;

/// <summary>
/// Fetches one download for a <see cref="DownloadManager"/> agent and reports it through events, all raised on the
/// main thread from <see cref="Update"/> or from the engine's delivery of received data.
/// </summary>
public interface IDownloadAgentHelper
{
    event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

    event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

    event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

    event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    /// <summary>A resumed request got the whole file: the agent starts the temporary file over.</summary>
    event EventHandler<DownloadAgentHelperRestartEventArgs>? DownloadAgentHelperRestart;

    void Download(string downloadUrl, object? userData);

    /// <summary>From <paramref name="fromPosition"/> to the end; the answer must start there or be the whole file.</summary>
    void Download(string downloadUrl, long fromPosition, object? userData);

    void Download(string downloadUrl, long fromPosition, long toPosition, object? userData);

    void Update();

    /// <summary>Aborts and forgets the request in flight.</summary>
    void Reset();
}
