using Engine;

namespace Vorlune;

/// <summary>
/// Where a bundle file is: first the persistent cache folder "AssetCache", then the package's "AssetBundle" folder,
/// where only files named in the package's "file_list.txt" count. Keeps the cache's "version.txt" and deletes cache
/// files. Bundle names become paths under the cache folder only when they are plain relative names ("/" separated,
/// no "..", "." or empty parts, no backslash, not rooted); any other name is logged and treated as absent, so
/// nothing is read or written outside the cache. Main thread.
/// </summary>
public sealed class AssetBundleCache
{
    public const string CacheFolderName = "AssetCache";
    public const string VersionFileName = "version.txt";
    public const string FileListName = "file_list.txt";
    public const string StreamingBundleFolder = "AssetBundle";

    private static readonly Logger logger = LogSystem.GetLogger("AssetBundleCache");

    private readonly HashSet<string> streamingFiles = new(StringComparer.Ordinal);
    private readonly List<string> streamingOrder = [];
    private string? cachePath;

    /// <summary>Reads the package's file list; lines are split at line feeds only, so a carriage return stays part of its line.</summary>
    /// <exception cref="FileNotFoundException">The package has no "file_list.txt".</exception>
    public AssetBundleCache()
    {
        foreach (var line in StreamingAssets.ReadAllText(FileListName).Split('\n'))
            if (streamingFiles.Add(line))
                streamingOrder.Add(line);
    }

    /// <summary>The cache folder in the persistent data folder, created when first asked for (stale temporary files of killed writes are removed then).</summary>
    public string CachePath
    {
        get
        {
            if (cachePath is null)
            {
                cachePath = Path.Combine(Application.persistentDataPath, CacheFolderName);
                Directory.CreateDirectory(cachePath);
                ReplacingFile.RemoveStale(cachePath);
            }
            return cachePath;
        }
    }

    /// <summary>Whether a bundle name is a plain relative path that stays inside the cache folder.</summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains('\0') || Path.IsPathRooted(name))
            return false;
        var rest = name.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.IsEmpty || part is "." || part is "..")
                return false;
            if (slash < 0)
                return true;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>The cache file of a bundle fetched without hash; the empty text (logged) for an unsafe name.</summary>
    public string GetCachePath(string name) => CheckedCachePath(name, name);

    /// <summary>The cache file of a bundle fetched by hash: name, "-" and the hash text; the empty text for an unsafe name.</summary>
    public string GetCachePath(string name, Hash128 hash) => CheckedCachePath(name, $"{name}-{hash}");

    /// <summary>The cached or packaged file of exactly this hash, or the empty text.</summary>
    public string GetLocalPath(string name, Hash128 hash)
    {
        var fileName = $"{name}-{hash}";
        return LocalPath(CheckedCachePath(name, fileName), $"{StreamingBundleFolder}/{fileName}");
    }

    /// <summary>The cached or packaged file of a bundle without hash, or the empty text.</summary>
    public string GetLocalPath(string name) => LocalPath(GetCachePath(name), $"{StreamingBundleFolder}/{name}");

    /// <summary>
    /// The file of this hash when present; otherwise the first cached file of the bundle with any hash (in the order
    /// the platform lists the folder), then the first packaged one; the empty text when there is none.
    /// </summary>
    public string GetLocalPathIgnoreHash(string name, Hash128 hash)
    {
        var exact = GetLocalPath(name, hash);
        if (exact.Length > 0 || !IsSafeBundleName(name))
            return exact;
        var plain = GetCachePath(name);
        var folder = Path.GetDirectoryName(plain);
        if (folder is not null && Directory.Exists(folder))
        {
            var prefix = Path.GetFileName(plain) + "-";
            foreach (var file in Directory.EnumerateFiles(folder))
                if (Path.GetFileName(file).StartsWith(prefix, StringComparison.Ordinal))
                    return file;
        }
        var packaged = FindStreamingFileStartWith($"{StreamingBundleFolder}/{name}-");
        return packaged.Length > 0 ? PackagePath(packaged) : string.Empty;
    }

    public bool IsVersionCached(string name, Hash128 hash) => GetLocalPath(name, hash).Length > 0;

    /// <summary>Loads the bundle's local file now; null when there is none or it is not a bundle.</summary>
    public AssetBundle? LoadFromCacheSync(string name) => LoadSync(GetLocalPath(name));

    public AssetBundle? LoadFromCacheSync(string name, Hash128 hash, bool ignoreHashCheck) =>
        LoadSync(ignoreHashCheck ? GetLocalPathIgnoreHash(name, hash) : GetLocalPath(name, hash));

    /// <summary>Starts loading the bundle's local file; null when there is none.</summary>
    public AssetBundleCreateRequest? LoadFromCache(string name) => LoadAsync(GetLocalPath(name));

    public AssetBundleCreateRequest? LoadFromCache(string name, Hash128 hash, bool ignoreHashCheck) =>
        LoadAsync(ignoreHashCheck ? GetLocalPathIgnoreHash(name, hash) : GetLocalPath(name, hash));

    /// <summary>Whether the package-relative path (backslashes read as "/") is in the package's file list.</summary>
    public bool ExistedInStreaming(string path) => streamingFiles.Contains(path.Replace('\\', '/'));

    /// <summary>The first listed package file that starts with the prefix, in file-list order, or the empty text.</summary>
    public string FindStreamingFileStartWith(string prefix)
    {
        var normalized = prefix.Replace('\\', '/');
        foreach (var file in streamingOrder)
            if (file.StartsWith(normalized, StringComparison.Ordinal))
                return file;
        return string.Empty;
    }

    /// <summary>The cache's "version.txt", or the package's "AssetBundle/version.txt" when the cache has none.</summary>
    /// <exception cref="FileNotFoundException">Neither exists.</exception>
    public string LoadVersion()
    {
        var cached = Path.Combine(CachePath, VersionFileName);
        return File.Exists(cached) ? File.ReadAllText(cached) : StreamingAssets.ReadAllText($"{StreamingBundleFolder}/{VersionFileName}");
    }

    /// <summary>Writes the cache's "version.txt", creating the cache folder again after <see cref="ClearCache"/>.</summary>
    public void SaveVersion(string version)
    {
        Directory.CreateDirectory(CachePath);
        File.WriteAllText(Path.Combine(CachePath, VersionFileName), version);
    }

    /// <summary>Deletes the cache folder with everything in it.</summary>
    public void ClearCache()
    {
        if (Directory.Exists(CachePath))
            Directory.Delete(CachePath, recursive: true);
    }

    public void DeleteCache(string name) => DeleteFile(GetCachePath(name));

    public void DeleteCache(string name, Hash128 hash) => DeleteFile(GetCachePath(name, hash));

    private string CheckedCachePath(string name, string fileName)
    {
        if (!IsSafeBundleName(name))
        {
            logger.LogError("The bundle name {0} is not a safe cache path; it is treated as absent.", name);
            return string.Empty;
        }
        return Path.Combine(CachePath, fileName);
    }

    private string LocalPath(string cacheFile, string packaged)
    {
        if (cacheFile.Length == 0)
            return string.Empty;
        if (File.Exists(cacheFile))
            return cacheFile;
        return ExistedInStreaming(packaged) ? PackagePath(packaged) : string.Empty;
    }

    private static string PackagePath(string relative) => Path.Combine(Application.streamingAssetsPath, relative);

    /// <summary>Loads a file found by <see cref="GetLocalPath(string, Hash128)"/> now; null for the empty path or a file that is not a bundle.</summary>
    internal static AssetBundle? LoadSync(string path) => path.Length == 0 ? null : AssetBundle.LoadFromFile(path);

    /// <summary>Starts loading a file found by <see cref="GetLocalPath(string, Hash128)"/>; null for the empty path.</summary>
    internal static AssetBundleCreateRequest? LoadAsync(string path) => path.Length == 0 ? null : AssetBundle.LoadFromFileAsync(path);

    private static void DeleteFile(string path)
    {
        if (path.Length == 0 || !File.Exists(path))
            return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Runs inside the asset manager's frame step; a file that cannot go now is found and replaced later.
            logger.LogError("Can not delete the cache file {0}: {1}", path, e.Message);
        }
    }
}
