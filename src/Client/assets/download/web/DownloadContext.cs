namespace GameFramework;

/// <summary>The callbacks of one script request. Pooled.</summary>
public sealed class DownloadContext : IReference
{
    /// <summary>Gets the bytes of the file so far.</summary>
    public Action<int>? DownloadUpdateLengthCallback { get; private set; }

    /// <summary>Gets (success, error text) once.</summary>
    public Action<bool, string>? DownloadCompleteCallback { get; private set; }

    public static DownloadContext Create(Action<int>? downloadUpdateLengthCallback, Action<bool, string>? downloadCompleteCallback)
    {
        var context = ReferencePool.Acquire<DownloadContext>();
        context.DownloadUpdateLengthCallback = downloadUpdateLengthCallback;
        context.DownloadCompleteCallback = downloadCompleteCallback;
        return context;
    }

    public void Clear()
    {
        DownloadUpdateLengthCallback = null;
        DownloadCompleteCallback = null;
    }
}
