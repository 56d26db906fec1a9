using System.Text;

namespace Lua;

/// <summary>
/// The file reader of a <see cref="LuaState"/>: every chunk that <c>require</c>, <c>dofile</c>, <c>loadfile</c> and
/// <see cref="LuaState.DoFile"/> load comes from <see cref="ReadFile"/>. This base reads loose files from
/// <see cref="searchPaths"/>; the client's script loader derives from it. Main thread.
/// </summary>
public class LuaFileUtils : IDisposable
{
    /// <summary>Folder patterns tried in order, each with "?" where the file name goes ("dir/?.lua").</summary>
    public readonly List<string> searchPaths = [];

    /// <summary>Whether scripts come from zipped bundles; this reader never does.</summary>
    public bool beZip;

    /// <summary>Frees what the reader holds. The state does not call it; whoever made the reader does.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The bytes of <paramref name="fileName"/> ("lib/startup.lua", or "a/b" for a module "a.b"), or null when it
    /// is not found. Called on the main thread from inside <c>require</c>; an exception becomes a script error.
    /// </summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>
    /// The message for a chunk of <paramref name="fileName"/> that LuaJIT refused to compile, given the compiler's
    /// <paramref name="compileError"/>; this base answers it unchanged. A reader that transforms what it reads says
    /// there what its transformation may have done to the chunk.
    /// </summary>
    public virtual string DescribeLoadError(string fileName, string compileError) => compileError;

    /// <summary>Whether <see cref="ReadFile"/> would find <paramref name="fileName"/>; nothing is read or logged.</summary>
    public virtual bool HasFile(string fileName) => FindFile(fileName) is not null;

    /// <summary>One "\n\tno file '…'" line per search folder, with the name in place of "?"; empty without folders.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (searchPaths.Count == 0)
            return string.Empty;
        var name = WithoutLuaExtension(fileName);
        var text = new StringBuilder();
        foreach (var pattern in searchPaths)
            text.Append("\n\tno file '").Append(pattern.Replace("?", name)).Append('\'');
        return text.ToString();
    }

    /// <summary>
    /// The path of a loose file: each search folder in order with the name (without ".lua") in place of "?"; a
    /// rooted name is used as it is, with ".lua" appended when missing. Null when no file exists.
    /// </summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        if (Path.IsPathRooted(fileName))
        {
            var rooted = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
            return File.Exists(rooted) ? rooted : null;
        }
        var name = WithoutLuaExtension(fileName);
        foreach (var pattern in searchPaths)
        {
            var path = pattern.Replace("?", name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Adds a folder (or a pattern with "?") to the search; false when it is there already.</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        var pattern = ToPattern(path);
        if (searchPaths.Contains(pattern))
            return false;
        if (front)
            searchPaths.Insert(0, pattern);
        else
            searchPaths.Add(pattern);
        return true;
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(ToPattern(path));

    /// <summary>The file name a chunk is known by in messages: the name with ".lua" appended when missing.</summary>
    public static string ChunkFileName(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    private static string ToPattern(string path)
    {
        var pattern = path.Replace('\\', '/');
        if (pattern.Contains('?'))
            return pattern;
        return pattern.TrimEnd('/') + "/?.lua";
    }

    private static string WithoutLuaExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
}
