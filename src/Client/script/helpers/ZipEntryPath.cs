/// <summary>
/// The containment check for every extraction in the client: an archive entry is written only when its
/// path, with ".." parts resolved, stays inside the target folder. Any thread.
/// </summary>
public static class ZipEntryPath
{
    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Resolves <paramref name="entryName"/> (backslashes read as "/") against <paramref name="targetDirectory"/>.
    /// False when the result would leave the folder: ".." parts that climb out, a rooted name, or a name that is
    /// not a valid path. The target folder itself counts as inside (a folder entry such as "./").
    /// </summary>
    public static bool TryResolve(string targetDirectory, string entryName, out string fullPath)
    {
        ArgumentNullException.ThrowIfNull(targetDirectory);
        ArgumentNullException.ThrowIfNull(entryName);
        fullPath = string.Empty;
        var root = Path.GetFullPath(targetDirectory);
        if (!Path.EndsInDirectorySeparator(root))
            root += Path.DirectorySeparatorChar;
        var name = entryName.Replace('\\', '/');
        if (Path.IsPathRooted(name))
            return false;
        string combined;
        try
        {
            combined = Path.GetFullPath(Path.Join(root, name));
        }
        catch (ArgumentException)
        {
            return false;
        }
        var inside = combined.StartsWith(root, PathComparison)
            || string.Equals(combined + Path.DirectorySeparatorChar, root, PathComparison);
        if (inside)
            fullPath = combined;
        return inside;
    }
}
