using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

/// <summary>
/// File helpers for finished downloads and cache maintenance. Every writer writes "<c>path</c>.part" and renames it
/// onto the path when the whole body is on disk, so an interrupted write never leaves a partial file under the final
/// name. Main thread.
/// </summary>
public static partial class RuntimeAssetHelper
{
    /// <summary>Bytes the chunked write puts on disk per frame when the caller gives no count.</summary>
    public const int DefaultWriteCount = 102400;

    /// <summary>Creates the folder part of a file path when it does not exist.</summary>
    public static void InsureDirectory(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = UtilToolbox.GetDirectoryName(path);
        if (folder.Length > 0 && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>Writes the request's whole received body to the file, replacing it. Failures reach the caller.</summary>
    public static void WriteWebRequestData(string path, WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(request);
        var body = request.downloadHandler?.data ?? [];
        InsureDirectory(path);
        var part = path + DownloadBuffer.PartSuffix;
        File.WriteAllBytes(part, body);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>As <see cref="WriteWebRequestData"/>, but false (no log) for a missing request, an empty body or any failure.</summary>
    public static bool TryWriteWebRequestData(string path, WebRequest? request)
    {
        var body = request?.downloadHandler?.data;
        if (string.IsNullOrEmpty(path) || body is null || body.Length == 0)
            return false;
        var part = path + DownloadBuffer.PartSuffix;
        try
        {
            InsureDirectory(path);
            File.WriteAllBytes(part, body);
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(part);
            return false;
        }
    }

    /// <summary>
    /// Writes the request's body to the file <paramref name="count"/> bytes per frame in a frame routine on the
    /// framework scheduler, then calls <paramref name="cb"/> with the outcome. Answers the routine (wrap it in a
    /// <see cref="WriteHandle"/> to stop it), or null when no scheduler exists.
    /// </summary>
    public static Coroutine? TryWriteWebRequestDataByStream(string path, WebRequest? request, Action<bool>? cb, int count = DefaultWriteCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return Vorlune.Scheduler.RunCoroutine(WriteByStream(path, request, cb, count));
    }

    /// <summary>The value formatted with the numeric format text.</summary>
    public static string IntToString(int value, string format) => value.ToString(format, CultureInfo.CurrentCulture);

    /// <summary>Deletes the folder with everything in it, read-only files included; nothing when it does not exist.</summary>
    public static void DeleteDirectory(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Directory.Exists(path))
            return;
        foreach (var file in Directory.GetFiles(path))
        {
            var attributes = File.GetAttributes(file);
            if ((attributes & FileAttributes.ReadOnly) != 0)
                File.SetAttributes(file, FileAttributes.Normal);
            DeleteFile(file);
        }
        foreach (var folder in Directory.GetDirectories(path))
            DeleteDirectory(folder);
        try
        {
            Directory.Delete(path, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Deletes an existing file; a failure is logged.</summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
        }
    }

    private static IEnumerator WriteByStream(string path, WebRequest? request, Action<bool>? cb, int count)
    {
        var body = request?.downloadHandler?.data;
        if (string.IsNullOrEmpty(path) || body is null || body.Length == 0)
        {
            Call(cb, false, path);
            yield break;
        }
        var part = path + DownloadBuffer.PartSuffix;
        FileStream? file = null;
        var success = true;
        try
        {
            InsureDirectory(path);
            file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"[RuntimeAssetHelper] Cannot create {part}: {e.Message}");
            success = false;
        }
        if (file is null)
        {
            Call(cb, false, path);
            yield break;
        }
        // A routine stopped between two chunks ends here through the finally: the part file stays, the target is untouched.
        using (file)
        {
            var offset = 0;
            while (offset < body.Length)
            {
                var length = Math.Min(count, body.Length - offset);
                try
                {
                    file.Write(body, offset, length);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"[RuntimeAssetHelper] Writing {part} failed: {e.Message}");
                    success = false;
                    break;
                }
                offset += length;
                yield return null;
            }
        }
        if (success)
        {
            try
            {
                File.Move(part, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[RuntimeAssetHelper] Renaming {part} failed: {e.Message}");
                success = false;
            }
        }
        Call(cb, success, path);
    }

    private static void Call(Action<bool>? cb, bool success, string path)
    {
        try
        {
            cb?.Invoke(success);
        }
        catch (Exception e)
        {
            Debug.LogError($"[RuntimeAssetHelper] Callback of {path} failed: {e}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[RuntimeAssetHelper] Cannot delete {path}: {e.Message}");
        }
    }
}
