using System.Text;
using Engine;

namespace Vorlune;

/// <summary>
/// Reads files of the application package's asset folder (the package folder, <see cref="Application.streamingAssetsPath"/>)
/// by package-relative path, and answers whether a file exists from a per-folder listing cached for the process.
/// Main thread.
/// </summary>
public static class StreamingAssets
{
    // Keyed by the listed folder's full path, so a new package folder in the same process is listed afresh.
    private static readonly Dictionary<string, HashSet<string>> folderLookup = new(StringComparer.Ordinal);

    /// <summary>How many folders were listed so far (each once).</summary>
    internal static int ListingCount { get; private set; }

    /// <summary>
    /// The whole file at <paramref name="filePath"/> (relative to the package folder, "/" separated), decoded as
    /// ASCII. A path that leaves the package folder is logged and gives the empty text.
    /// </summary>
    /// <exception cref="FileNotFoundException">The file does not exist (the caller decides what a missing package file means).</exception>
    public static string ReadAllText(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (!TryResolve(filePath, out var fullPath))
        {
            Debug.LogError($"[StreamingAssets] Read all text failed, input stream is null, filePath : {filePath}");
            return string.Empty;
        }
        if (Directory.Exists(fullPath))
            throw new FileNotFoundException($"'{filePath}' is a folder of the package, not a file.", fullPath);
        // Read to the end: one read call may deliver less than the whole file.
        var bytes = File.ReadAllBytes(fullPath);
        return Encoding.ASCII.GetString(bytes);
    }

    /// <summary>Whether a file (or folder) of that name is in that folder of the package; one listing per folder for the process.</summary>
    public static bool Existed(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var slash = filePath.LastIndexOf('/');
        var folder = slash < 0 ? string.Empty : filePath[..slash];
        var name = filePath[(slash + 1)..];
        return GetFilesInDir(folder).Contains(name);
    }

    /// <summary>
    /// The names of the entries of one package folder ("" for the top), listed on the first question and kept. A
    /// folder that does not exist, or lies outside the package, has no entries. The caller must not change the set.
    /// </summary>
    public static HashSet<string> GetFilesInDir(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        if (!TryResolve(dir, out var fullPath))
            return [];
        if (folderLookup.TryGetValue(fullPath, out var names))
            return names;
        names = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(fullPath))
            foreach (var entry in Directory.EnumerateFileSystemEntries(fullPath))
                names.Add(Path.GetFileName(entry));
        folderLookup.Add(fullPath, names);
        ListingCount++;
        return names;
    }

    /// <summary>The full path of a package-relative path; false when it is rooted or climbs out of the package folder.</summary>
    private static bool TryResolve(string relativePath, out string fullPath)
    {
        var root = Path.GetFullPath(Application.streamingAssetsPath);
        fullPath = root;
        if (Path.IsPathRooted(relativePath) || relativePath.Contains('\\'))
            return false;
        var trimmed = relativePath.TrimEnd('/');
        fullPath = Path.GetFullPath(Path.Combine(root, trimmed));
        var rootWithSlash = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return trimmed.Length == 0 || fullPath.StartsWith(rootWithSlash, StringComparison.Ordinal);
    }
}
