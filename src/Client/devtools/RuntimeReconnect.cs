using Lua;

/// <summary>
/// The developer quick reconnect's record of loose script files: the last write time of each file read, so a
/// changed file can be told apart later. Main thread.
/// </summary>
public static class RuntimeReconnect
{
    private static readonly Dictionary<string, long> luaLastWriteTimes = new(StringComparer.Ordinal);

    /// <summary>Last write times (file times) by full path.</summary>
    internal static IReadOnlyDictionary<string, long> LuaLastWriteTimes => luaLastWriteTimes;

    /// <summary>Finds the loose file through the live script loader and, when it exists, remembers its last write time.</summary>
    public static void CacheLuaLastWriteTime(string fileName)
    {
        if (GameRoot.Instance?.luaLoader is { } loader)
            CacheLuaLastWriteTime(fileName, loader);
    }

    /// <summary>As <see cref="CacheLuaLastWriteTime(string)"/> with the reader that finds the file.</summary>
    internal static void CacheLuaLastWriteTime(string fileName, LuaFileUtils reader)
    {
        var path = reader.FindFile(fileName);
        if (path is null)
            return;
        var full = Path.GetFullPath(path);
        luaLastWriteTimes[full] = File.GetLastWriteTimeUtc(full).ToFileTimeUtc();
    }

    internal static void ResetForTests() => luaLastWriteTimes.Clear();
}
