using System.Collections;
using Engine;
using Vorlune;

public static partial class UtilToolbox
{
    /// <summary>What a failed file screenshot reports.</summary>
    public const string ScreenshotFailedText = "截屏出错！";

    /// <summary>
    /// At the end of this frame, captures the screen at <paramref name="size"/> times its resolution into a new
    /// texture and calls <paramref name="callback"/> with it; the callback owns the texture and must destroy it.
    /// A failed capture is logged and the callback is not called.
    /// </summary>
    public static void Screenshot(Action<Texture2D> callback, int size = 1)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Scheduler.RunCoroutine(ScreenshotToTexture(callback, size)) is null)
            Debug.LogError("[UtilToolbox] Screenshot: the engine is not running.");
    }

    /// <summary>
    /// Captures the screen at <paramref name="size"/> times its resolution into the PNG file <paramref name="path"/>
    /// (the persistent data folder and "/" removed, leaving a path relative to it) and, once the capture has been
    /// written, calls <paramref name="callback"/> with true and that path; with false and "截屏出错！" when the
    /// capture failed or did not finish within 1 second of game time.
    /// </summary>
    public static void Screenshot(string path, Action<bool, string>? callback, int size = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Scheduler.RunCoroutine(ScreenshotToFile(path, callback, size)) is null)
        {
            Debug.LogError("[UtilToolbox] Screenshot: the engine is not running.");
            callback?.Invoke(false, ScreenshotFailedText);
        }
    }

    /// <summary>
    /// Saves <paramref name="texture"/> as a JPEG (quality 75) to <paramref name="path"/>, framed by
    /// <paramref name="frame"/> when one is given (<see cref="PhotoTool.PhotoAddFrame"/>), creating the folder when
    /// missing and replacing an existing file. False when the file could not be written; a failure of the framing
    /// itself reaches the caller.
    /// </summary>
    public static bool SaveScreenshot(Texture2D texture, string path, Texture2D? frame = null)
    {
        var framed = PhotoTool.PhotoAddFrame(texture, frame);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var bytes = framed.EncodeToJPG(75);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // The result is the report: the scripts show their own message for a failed save.
            return false;
        }
        finally
        {
            if (!ReferenceEquals(framed, texture))
                Engine.Object.Destroy(framed);
        }
    }

    private static IEnumerator ScreenshotToTexture(Action<Texture2D> callback, int size)
    {
        yield return new WaitForEndOfFrame();
        Texture2D texture;
        try
        {
            texture = ScreenCapture.CaptureNowAsTexture(size);
        }
        catch (Exception e)
        {
            Debug.LogError($"[UtilToolbox] Screenshot failed: {e.Message}");
            yield break;
        }
        Report(() => callback(texture));
    }

    private static IEnumerator ScreenshotToFile(string path, Action<bool, string>? callback, int size)
    {
        var newPath = path.Replace(Application.persistentDataPath + "/", string.Empty);
        var request = ScreenCapture.CaptureScreenshot(newPath, size);
        var start = Time.time;
        // Waits for the capture itself rather than for any file at the path, so an older screenshot there
        // cannot pass for this one.
        while (!request.isDone && Time.time - start <= 1f)
            yield return null;
        var success = request.succeeded && File.Exists(request.path);
        if (callback is not null)
            Report(() => callback(success, success ? newPath : ScreenshotFailedText));
    }

    // A callback's failure is the script's; it must not end the routine unreported.
    private static void Report(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogError($"[UtilToolbox] Screenshot callback failed: {e}");
        }
    }
}
