namespace Engine.Hosting;

/// <summary>
/// Checks, before the first frame, the folders and files a host was told to use, so a bad path ends the run with one
/// line instead of failing somewhere inside a frame. Each check returns null when the path is usable, else the reason.
/// </summary>
public static class HostPaths
{
    /// <summary>
    /// The persistent data folder: made when missing (with its parents), and it must be a folder a file can be written
    /// in. The probe file is deleted again.
    /// </summary>
    public static string? CheckDataFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (File.Exists(folder))
            return $"the data folder {folder} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the data folder {folder} cannot be made: {OneLine(e.Message)}";
        }
        return ProbeWrite(folder) is { } problem ? $"the data folder {folder} is not writable: {problem}" : null;
    }

    /// <summary>
    /// A file the host will write at the end of the run (a screenshot): not a folder, and its folder exists or can be
    /// made and takes a new file.
    /// </summary>
    public static string? CheckOutputFile(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        var full = Path.GetFullPath(file);
        if (Directory.Exists(full))
            return $"{full} is a folder";
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder))
            return $"{full} has no folder";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the folder of {full} cannot be made: {OneLine(e.Message)}";
        }
        return ProbeWrite(folder) is { } problem ? $"{full} cannot be written: {problem}" : null;
    }

    private static string? ProbeWrite(string folder)
    {
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OneLine(e.Message);
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
