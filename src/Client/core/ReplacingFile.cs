/// <summary>
/// Writes a file under a temporary name beside it and renames it over the target once complete, so a failure (a
/// full disk, a killed process) never leaves half a file under the target's name: the old file survives. Any thread.
/// </summary>
internal static class ReplacingFile
{
    /// <summary>Ending of the temporary files; stale ones are removed when a cache folder opens.</summary>
    internal const string TempSuffix = ".tmp";

    /// <summary>Runs <paramref name="write"/> on a new temporary file, then moves it over <paramref name="path"/>; the temporary file is gone either way.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        var temp = path + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(output);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>
    /// Deletes the temporary files left below <paramref name="folder"/> by writes that were killed or failed; for a
    /// cache folder as it opens, before any writer of this process starts. Answers how many were removed.
    /// </summary>
    public static int RemoveStale(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder))
                return 0;
            foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix, SearchOption.AllDirectories))
            {
                File.Delete(file);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning($"[ReplacingFile] Cannot remove the stale temporary files below {folder}: {e.Message}");
        }
        if (removed > 0)
            Engine.Debug.Log($"[ReplacingFile] Removed {removed} stale temporary files below {folder}");
        return removed;
    }
}
