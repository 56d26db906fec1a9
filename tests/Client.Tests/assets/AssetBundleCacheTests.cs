/*
 * Checks how a bundle name and hash turn into a file path, with the cache folder searched before
 * the package. A test calls CacheWithList, which writes file_list.txt and the files it names
 * before it constructs the AssetBundleCache, and may then use WriteCached to put a copy into the
 * cache folder. The constructor points Application at a temporary package and registers a log
 * recorder, and Dispose takes the recorder out again. Paths and appenders are process-wide, so the
 * class sits in the Engine collection, whose tests do not run in parallel with each other.
 */
using Client.Tests.Log;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Assets;

/// <summary>Where bundle files are found: the cache first, then the package's listed files; unsafe names nowhere.</summary>
[Collection("Engine")]
public sealed class AssetBundleCacheTests : IDisposable
{
    /// <summary>
    /// Two hashes of different texts, so a lookup with one must miss a file named with the other.
    /// </summary>
    private static readonly Hash128 Hash = Hash128.Compute("bundle");
    private static readonly Hash128 Other = Hash128.Compute("other");

    private readonly TempFolder package = new();
    private readonly HeadlessHost host = new();
    private readonly RecordingAppender log = new();

    public AssetBundleCacheTests()
    {
        // Field initializers have already run, so the package folder and the host exist here. The
        // persistent path is handed back unchanged; only the first path moves to the package.
        Application.SetPaths(package.Path, Application.persistentDataPath);
        Directory.CreateDirectory(Path.Combine(package.Path, "AssetBundle"));
        LogSystem.AddAppender(log);
    }

    public void Dispose()
    {
        LogSystem.RemoveAppender(log);
        host.Dispose();
        package.Dispose();
    }

    /// <summary>
    /// The list must be on disk before the constructor runs, because AssetBundleCache throws
    /// FileNotFoundException without it. Called with no lines, this writes an empty list and no
    /// bundle files.
    /// </summary>
    private AssetBundleCache CacheWithList(params string[] lines)
    {
        File.WriteAllText(Path.Combine(package.Path, "file_list.txt"), string.Join('\n', lines));
        foreach (var line in lines.Where(l => l.Length > 0))
        {
            // The carriage return stays in the list but is trimmed from the file name, so a failed
            // lookup comes from the list entry and not from a missing file.
            var file = Path.Combine(package.Path, line.TrimEnd('\r'));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "packaged");
        }
        return new AssetBundleCache();
    }

    private static string WriteCached(AssetBundleCache cache, string relative)
    {
        var path = Path.Combine(cache.CachePath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "cached");
        return path;
    }

    [Fact]
    public void ListedPackageFileIsFoundAndACachedCopyWins()
    {
        var cache = CacheWithList($"AssetBundle/ui/main-{Hash}", "AssetBundle/manifest");

        Assert.Equal(Path.Combine(package.Path, $"AssetBundle/ui/main-{Hash}"), cache.GetLocalPath("ui/main", Hash));
        Assert.Equal(Path.Combine(package.Path, "AssetBundle/manifest"), cache.GetLocalPath("manifest"));
        // A packaged file with another hash does not count, and absence is an empty string, not
        // null.
        Assert.Equal(string.Empty, cache.GetLocalPath("ui/main", Other));
        Assert.True(cache.ExistedInStreaming($"AssetBundle\\ui\\main-{Hash}"));

        // Cached names leave out the "AssetBundle/" prefix that the package list carries.
        var cached = WriteCached(cache, $"ui/main-{Hash}");
        Assert.Equal(cached, cache.GetLocalPath("ui/main", Hash));
        Assert.True(cache.IsVersionCached("ui/main", Hash));
        cache.DeleteCache("ui/main", Hash);
        Assert.False(File.Exists(cached));
        // Deleting a cached version leaves the packaged file of the same name in place.
        Assert.True(File.Exists(Path.Combine(package.Path, $"AssetBundle/ui/main-{Hash}")));
    }

    [Fact]
    public void AListLineEndingInCarriageReturnMatchesNothing()
    {
        var cache = CacheWithList($"AssetBundle/crlf-{Hash}\r", "AssetBundle/plain");

        Assert.Equal(string.Empty, cache.GetLocalPath("crlf", Hash));
        Assert.False(cache.ExistedInStreaming($"AssetBundle/crlf-{Hash}"));
        Assert.NotEqual(string.Empty, cache.GetLocalPath("plain"));
    }

    [Fact]
    public void IgnoringTheHashFindsAnotherCachedHashThenAPackagedOne()
    {
        var cache = CacheWithList($"AssetBundle/ui-{Other}");

        Assert.Equal(Path.Combine(package.Path, $"AssetBundle/ui-{Other}"), cache.GetLocalPathIgnoreHash("ui", Hash));
        var cached = WriteCached(cache, $"ui-{Other}");
        Assert.Equal(cached, cache.GetLocalPathIgnoreHash("ui", Hash));
        Assert.Equal(string.Empty, cache.GetLocalPathIgnoreHash("none", Hash));
        // The file "ui-" plus hash must not answer for "uix": the whole name has to match.
        Assert.Equal(string.Empty, cache.GetLocalPathIgnoreHash("uix", Hash));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("ui/../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\main")]
    [InlineData("ui//main")]
    [InlineData("./ui")]
    [InlineData("")]
    public void UnsafeNamesAreTreatedAsAbsentAndNothingIsTouchedOutsideTheCache(string name)
    {
        var cache = CacheWithList();
        // Both "../escape" and "ui/../../escape" would resolve to this sibling of the cache
        // folder, so its survival after DeleteCache shows that the name was refused.
        var outside = Path.Combine(Path.GetDirectoryName(cache.CachePath)!, "escape");
        File.WriteAllText(outside, "keep");

        Assert.False(AssetBundleCache.IsSafeBundleName(name));
        Assert.Equal(string.Empty, cache.GetCachePath(name));
        Assert.Equal(string.Empty, cache.GetLocalPath(name, Hash));
        Assert.Equal(string.Empty, cache.GetLocalPathIgnoreHash(name, Hash));
        cache.DeleteCache(name);
        Assert.True(File.Exists(outside));
        Assert.Contains(log.From("AssetBundleCache"), i => i.Message == $"The bundle name {name} is not a safe cache path; it is treated as absent.");

        // The loader follows the same verdict: both loads return null, UpdateBundle returns a
        // handle that carries an error, and no download task is created.
        var loader = new AssetBundleLoader(cache, new AssetBundleDownloader()) { DownloadingURL = "http://127.0.0.1:1" };
        Assert.Null(loader.Load(name, Hash, false));
        Assert.Null(loader.LoadRemote(name));
        Assert.NotNull(loader.UpdateBundle(name, Hash).Error);
        Assert.Empty(loader.Tasks);
    }

    [Fact]
    public void SafeNamesMayHaveSubfolders()
    {
        Assert.True(AssetBundleCache.IsSafeBundleName("ui/main.variant"));
        // Two dots are refused as a whole path segment, but are allowed inside a name.
        Assert.True(AssetBundleCache.IsSafeBundleName("a..b"));
    }

    [Fact]
    public void MissingFileListReachesTheCaller()
    {
        Assert.Throws<FileNotFoundException>(() => new AssetBundleCache());
    }

    [Fact]
    public void VersionFallsBackToThePackagedFile()
    {
        var cache = CacheWithList();
        File.WriteAllText(Path.Combine(package.Path, "AssetBundle/version.txt"), "1.2.3");

        Assert.Equal("1.2.3", cache.LoadVersion());
        cache.SaveVersion("9");
        Assert.Equal("9", cache.LoadVersion());
        // Clearing removes the cache folder together with the saved version, so the next save has
        // to create the folder again.
        cache.ClearCache();
        cache.SaveVersion("10");
        Assert.Equal("10", cache.LoadVersion());
    }
}
