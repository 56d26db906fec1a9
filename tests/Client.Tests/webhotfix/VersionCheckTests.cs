/*
 * Checks how GameRoot.CheckPackageVersion compares the version stored in Preferences with
 * Application.version, and that it deletes the cached manifest when the two differ. For each test
 * the constructor builds and runs a client, which leaves the current version stored and
 * GameRoot.checkedVersion set. A test then arranges the manifest and the stored version, and
 * clears checkedVersion if the check has to run again.
 */
using Client.Tests.Boot;
using Engine;

namespace Client.Tests.WebHotFix;

/// <summary>The package-version check against the cached script manifest.</summary>
[Collection("Engine")]
public sealed class VersionCheckTests : IDisposable
{
    private readonly BootHarness boot = new();

    public VersionCheckTests()
    {
        boot.Build(BootHarness.NewPackage(WebBoot.Startup));
        boot.Run(1);
    }

    public void Dispose() => boot.Dispose();

    private string Manifest()
    {
        var path = GameRoot.CachedManifestFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "return {}");
        return path;
    }

    [Fact]
    public void A_changed_version_deletes_the_cached_manifest_logs_and_stores_the_version()
    {
        var manifest = Manifest();
        Preferences.SetString("GameRootPackageVersion", "0.0.1-old");
        // The boot in the constructor has already used up the one check, so without this reset the
        // call below would leave the manifest in place.
        GameRoot.checkedVersion = false;
        GameRoot.CheckPackageVersion();

        Assert.False(File.Exists(manifest));
        Assert.True(boot.Log.HasError(
            $"[CheckPackageVersion]换包了删除缓存重启 OldVersion:0.0.1-old NewVersion:{Application.version} ProductName:{Application.productName}"), boot.Log.All);
        Assert.Equal(Application.version, Preferences.GetString("GameRootPackageVersion"));
    }

    [Fact]
    public void The_same_version_touches_nothing()
    {
        // Holds before the call because booting stored the version; the rest of the case depends
        // on it.
        Assert.Equal(Application.version, Preferences.GetString("GameRootPackageVersion"));
        var manifest = Manifest();
        GameRoot.checkedVersion = false;
        boot.Log.Clear();
        GameRoot.CheckPackageVersion();

        Assert.True(File.Exists(manifest));
        Assert.False(boot.Log.Contains("[CheckPackageVersion]"));
    }

    [Fact]
    public void A_first_install_with_nothing_cached_stores_the_version_without_a_log()
    {
        Preferences.DeleteKey("GameRootPackageVersion");
        GameRoot.checkedVersion = false;
        boot.Log.Clear();
        GameRoot.CheckPackageVersion();

        Assert.Equal(Application.version, Preferences.GetString("GameRootPackageVersion"));
        Assert.False(boot.Log.Contains("[CheckPackageVersion]"));
    }

    [Fact]
    public void The_check_runs_once_per_process()
    {
        var manifest = Manifest();
        Preferences.SetString("GameRootPackageVersion", "other");
        // checkedVersion is still set here, so the manifest survives although the stored "other"
        // differs from the running version.
        GameRoot.CheckPackageVersion();
        Assert.True(File.Exists(manifest));
    }
}
