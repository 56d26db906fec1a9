using System.Collections;
using System.Text;
using Engine;
using Engine.Networking;
using Debug = Engine.Debug;

// Web requests for the scripts and the boot component: each runs as a frame routine on the boot component, owns
// one request, reports through complete(success, text) on the main thread and stops without a callback when the
// boot component goes away (a restart).
public static partial class UtilToolbox
{
    /// <summary>Seconds a form POST waits when the script gives no time-out.</summary>
    internal const int DefaultFormTimeOut = 60;

    /// <summary>Sets the time-out, in seconds, of the GETs, text POSTs and JSON POSTs started from now on.</summary>
    public static void SetTimeOut(int timeout)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(timeout);
        http_time_out = timeout;
    }

    /// <summary>GET <paramref name="url"/>; the answer is dropped.</summary>
    public static void RequestGet(string url) => Start(Timed(WebRequest.Get(url)), Classify.None, null, null);

    /// <summary>GET <paramref name="url"/>: <c>complete(true, body)</c>, or <c>complete(false, error)</c> on a connection or HTTP error.</summary>
    public static void RequestGet(string url, Action<bool, string> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Start(Timed(WebRequest.Get(url)), Classify.ConnectionOrProtocol, complete);
    }

    /// <summary>POST of <paramref name="postData"/> escaped as one form value; the answer is dropped.</summary>
    public static void RequestPost(string url, string postData) => Start(Timed(WebRequest.Post(url, postData)), Classify.None, null, null);

    /// <summary>POST of <paramref name="postData"/> escaped as one form value; reports as <see cref="RequestGet(string, Action{bool, string})"/>.</summary>
    public static void RequestPost(string url, string postData, Action<bool, string> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Start(Timed(WebRequest.Post(url, postData)), Classify.ConnectionOrProtocol, complete);
    }

    /// <summary>
    /// JSON POST of <paramref name="postData"/> as it is, with the translation service's content type, subscription key
    /// and region headers; <c>complete(true, body)</c> only when the request fully succeeded. The key is not kept.
    /// </summary>
    public static void RequestTranslate(string url, string postData, string api_key, Action<bool, string> complete)
    {
        ArgumentNullException.ThrowIfNull(postData);
        ArgumentNullException.ThrowIfNull(api_key);
        ArgumentNullException.ThrowIfNull(complete);
        var request = Timed(WebRequest.Post(url, postData));
        request.uploadHandler = new UploadHandlerRaw(Encoding.UTF8.GetBytes(postData));
        request.SetRequestHeader("Content-Type", "application/json;charset=UTF-8");
        request.SetRequestHeader("Ocp-Apim-Subscription-Key", api_key);
        request.SetRequestHeader("Ocp-Apim-Subscription-Region", "global");
        Start(request, Classify.SuccessOnly, complete);
    }

    /// <summary>
    /// POST of a script-built form, waiting <paramref name="timeout"/> seconds (60 when the script gives none); reports as
    /// <see cref="RequestGet(string, Action{bool, string})"/>.
    /// </summary>
    public static void RequestWWWPostForm(string url, WWWForm postData, Action<bool, string> complete, int timeout = DefaultFormTimeOut)
    {
        ArgumentNullException.ThrowIfNull(complete);
        var request = WebRequest.Post(url, postData);
        request.timeout = timeout;
        Start(request, Classify.ConnectionOrProtocol, complete);
    }

    /// <summary>
    /// GET <paramref name="url"/> (no time-out) and writes the body to <paramref name="path"/> (through a temporary file
    /// beside it, so a failed write keeps the old file), creating its folders;
    /// <c>complete</c> is called exactly once: (true, "") when written, (false, error) when the transfer failed and
    /// nothing was touched, (false, "Exception") when writing failed.
    /// </summary>
    public static void Download(string url, string path, Action<bool, string> complete)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(complete);
        Start(WebRequest.Get(url), Classify.ConnectionOrProtocol, request => FinishDownload(request, path, complete), error => complete(false, error));
    }

    /// <summary>
    /// PUT of every byte of the file at <paramref name="path"/> (read now, no time-out). False, with "Upload Exception:"
    /// logged and no callback, when the file cannot be read. Later <c>complete(true, "")</c> when the server accepted
    /// it, <c>complete(false, error)</c> on a connection or HTTP error.
    /// </summary>
    public static bool Upload(string url, string path, Action<bool, string> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Debug.LogError("Upload Exception:" + e.Message);
            return false;
        }
        Start(WebRequest.Put(url, bytes), Classify.ConnectionOrProtocol, _ => complete(true, string.Empty), error => complete(false, error));
        return true;
    }

    /// <summary>
    /// GET of <paramref name="url"/> keeping the body's exact bytes (no decoding): <c>complete(true, bytes, "")</c>, or
    /// <c>complete(false, null, error)</c> on a connection or HTTP error. For content that is verified byte for byte.
    /// </summary>
    internal static void RequestGetBytes(string url, Action<bool, byte[]?, string> complete, long maxLength = DownloadHandlerBuffer.DefaultMaxLength)
    {
        ArgumentNullException.ThrowIfNull(complete);
        var request = WebRequest.Get(url);
        ((DownloadHandlerBuffer)request.downloadHandler!).maxLength = maxLength;
        Start(
            Timed(request),
            Classify.ConnectionOrProtocol,
            request => complete(true, request.downloadHandler?.data ?? [], string.Empty),
            error => complete(false, null, error));
    }

    private enum Classify
    {
        /// <summary>No callback: nothing is classified.</summary>
        None,

        /// <summary>Failure on a connection or HTTP error.</summary>
        ConnectionOrProtocol,

        /// <summary>Success only when the request fully succeeded.</summary>
        SuccessOnly,
    }

    private static WebRequest Timed(WebRequest request)
    {
        request.timeout = http_time_out;
        return request;
    }

    private static void Start(WebRequest request, Classify classify, Action<bool, string> complete) =>
        Start(request, classify, r => complete(true, DownloadHandlerBuffer.GetContent(r) ?? string.Empty), error => complete(false, error));

    private static void Start(WebRequest request, Classify classify, Action<WebRequest>? success, Action<string>? failure)
    {
        var host = GameRoot.Instance;
        if (host is null)
        {
            request.Dispose();
            throw new InvalidOperationException("[UtilToolbox] Web requests need the boot component, and there is none.");
        }
        host.StartCoroutine(Run(request, classify, success, failure));
    }

    private static IEnumerator Run(WebRequest request, Classify classify, Action<WebRequest>? success, Action<string>? failure)
    {
        using (request)
        {
            yield return request.SendWebRequest();
            var failed = classify switch
            {
                Classify.None => false,
                Classify.SuccessOnly => request.result != WebRequestResult.Success,
                // A body over its cap ends as a data-processing error: a failure too, never half a body.
                _ => request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError,
            };
            if (failed)
                failure?.Invoke(request.error ?? string.Empty);
            else
                success?.Invoke(request);
        }
    }

    private static void FinishDownload(WebRequest request, string path, Action<bool, string> complete)
    {
        bool written;
        try
        {
            var folder = GetDirectoryName(path);
            if (folder.Length > 0 && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            // Beside the target and renamed over it: a full disk or a killed process leaves the old file whole.
            var body = request.downloadHandler?.data ?? [];
            ReplacingFile.Write(path, output => output.Write(body));
            written = true;
        }
        catch (Exception e)
        {
            Debug.LogError("DownloadHelper Exception:" + e.Message);
            written = false;
        }
        // Outside the guard: a callback that fails after a success is not called a second time.
        complete(written, written ? string.Empty : "Exception");
    }
}
