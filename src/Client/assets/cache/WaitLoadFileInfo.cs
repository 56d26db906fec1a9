/*
 * Lets a coroutine wait for a fetched file list, doing the closing work inside the polled getter.
 * While the operation runs, keepWaiting is true; the first poll after it ends calls LoadComplete,
 * then parses the text or sets Error, disposes the request and returns false.
 */
using Engine;
using Engine.Networking;

namespace Vorlune;

/// <summary>
/// Wait handle of a size-list fetch. Asking <see cref="keepWaiting"/> after the request has ended parses the answer
/// and releases the request. Main thread.
/// </summary>
public sealed class WaitLoadFileInfo : CustomYieldInstruction
{
    private readonly AssetBundleFileInfo fileInfo;
    private WebRequest? request;
    private WebRequestAsyncOperation? async;

    internal WaitLoadFileInfo(AssetBundleFileInfo fileInfo, WebRequest? request, WebRequestAsyncOperation? async)
    {
        this.fileInfo = fileInfo;
        this.request = request;
        this.async = async;
    }

    public AssetBundleFileInfo FileInfo => fileInfo;

    /// <summary>Why the fetch failed, or null.</summary>
    public string? Error { get; private set; }

    public override bool keepWaiting
    {
        get
        {
            // A null request means none was given or an earlier poll has handled it. A non-null
            // request needs a non-null async, which is read unchecked below.
            if (fileInfo.Loaded || request is null)
                return false;
            if (!async!.isDone)
                return true;
            fileInfo.LoadComplete();
            // Clearing the fields before parsing means the answer is handled once, even if Parse
            // throws.
            var finished = request;
            request = null;
            async = null;
            try
            {
                if (finished.result == WebRequestResult.ConnectionError || finished.result == WebRequestResult.DataProcessingError)
                {
                    Error = finished.error;
                }
                else if (finished.responseCode is >= 0 and < 400)
                {
                    // Response code 0 also gets here; a missing handler is parsed as empty text.
                    var text = finished.downloadHandler?.text ?? string.Empty;
                    if (!fileInfo.Parse(text))
                        Error = "Parse file info file failed.";
                }
                else
                {
                    Error = string.Format("Http error code: {0}", finished.responseCode);
                }
            }
            finally
            {
                finished.Dispose();
            }
            return false;
        }
    }
}
