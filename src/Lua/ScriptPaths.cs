namespace Lua;

/// <summary>
/// Which file paths delivered scripts may use: anything in the writable folder (the data folder), and for reading
/// also anything in the read-only folder (the package). Used by the restricted libraries and by the host's own
/// file functions shown to scripts.
/// </summary>
internal static class ScriptPaths
{
    /// <summary>A folder as <see cref="Check"/> compares it: full, without a trailing separator.</summary>
    public static string Folder(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    /// <summary>
    /// The full path of <paramref name="path"/> when a script may use it (<paramref name="write"/>: to write,
    /// delete or rename); a name that is not rooted resolves against the working folder, which is neither folder.
    /// </summary>
    /// <exception cref="LuaException">The path is outside both folders, or a write into the read-only one; the message names <paramref name="function"/> and the path.</exception>
    public static string Check(string path, bool write, string function, string writable, string readOnly)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LuaException($"{function}: the path '{path}' is refused: {e.Message}");
        }
        if (IsUnder(full, Folder(writable)))
            return full;
        if (IsUnder(full, Folder(readOnly)))
        {
            if (write)
                throw new LuaException($"{function}: the path '{path}' is refused: the package folder is read-only for scripts");
            return full;
        }
        throw new LuaException($"{function}: the path '{path}' is refused: scripts reach only the data folder and the package folder");
    }

    private static bool IsUnder(string full, string folder) =>
        full.Length == folder.Length
            ? string.Equals(full, folder, StringComparison.Ordinal)
            : full.Length > folder.Length && full.StartsWith(folder, StringComparison.Ordinal) && full[folder.Length] == '/';
}
