/// <summary>
/// Writes a file under a temporary name beside it and renames it over the target once complete, so a failure (a
/// full disk, a killed process) never leaves half a file under the target's name: the old file survives. Any thread.
/// </summary>
internal static class ReplacingFile
{
    /// <summary>Ending of the temporary files; stale ones are removed when a cache folder opens.</summary>
    internal const string TempSuffix = ".tmp";

    // "{target}.{32 hex digits}.tmp": the digits are a fresh GUID per write.
    private const int TempIdLength = 32;

    /// <summary>Runs <paramref name="write"/> on a new temporary file, then moves it over <paramref name="path"/>; the temporary file is gone either way.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        var temp = TempPathFor(path);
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

    /// <summary>A new temporary name beside <paramref name="path"/>, of the form <see cref="IsOwnTempName"/> recognises.</summary>
    public static string TempPathFor(string path) => path + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    /// <summary>
    /// True for a file name this class gives its temporary files: a non-empty target name, a dot, 32 lower-case hex
    /// digits and ".tmp". Other files ending in ".tmp" belong to someone else.
    /// </summary>
    public static bool IsOwnTempName(ReadOnlySpan<char> fileName)
    {
        if (!fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        var stem = fileName[..^TempSuffix.Length];
        if (stem.Length < TempIdLength + 2 || stem[^(TempIdLength + 1)] != '.')
            return false;
        foreach (var c in stem[^TempIdLength..])
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Deletes the temporary files left below <paramref name="folder"/> by writes of this class that were killed or
    /// failed (only names of <see cref="IsOwnTempName"/>'s form); for a cache folder as it opens, before any writer of
    /// this process starts. Answers how many were removed.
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
                if (!IsOwnTempName(Path.GetFileName(file.AsSpan())))
                    continue;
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
