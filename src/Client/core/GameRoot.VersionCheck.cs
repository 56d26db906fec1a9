using Engine;

// The package-version check: a new application version deletes the cached script manifest, so that the script
// loader falls back to the manifest packaged with the new application.
public sealed partial class GameRoot
{
    /// <summary>Preference: the application version whose script cache is valid.</summary>
    internal const string PackageVersionKey = "GameRootPackageVersion";

    /// <summary>The cached script manifest below the data folder.</summary>
    internal const string CachedManifestPath = "BundleCache/LuaAssetBundle/LuaAssetBundle.lua";

    /// <summary>The package-version check has run in this process; survives restarts.</summary>
    internal static bool checkedVersion;

    static partial void RunPackageVersionCheck() => CheckPackageVersion();

    /// <summary>
    /// Once per process: when the application version differs from the stored one, deletes the cached script manifest
    /// and stores the version. A failed deletion is logged and leaves the stored version, so the next start tries again.
    /// </summary>
    public static void CheckPackageVersion()
    {
        if (checkedVersion)
            return;
        checkedVersion = true;
        var version = Application.version;
        if (string.IsNullOrEmpty(version))
        {
            // This platform has no installer name to report.
            Debug.LogError(string.Format("Application Version is null {0} {1}", Application.productName, string.Empty));
            return;
        }
        var old = Preferences.GetString(PackageVersionKey, string.Empty);
        if (old.Length > 0 && string.Equals(old, version, StringComparison.Ordinal))
            return;
        bool deleted;
        try
        {
            deleted = DelLuaCache();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("[CheckPackageVersion]删除lua缓存失败 Message:{0} OldVersion:{1} NewVersion:{2} ProductName:{3}",
                e.Message, old, version, Application.productName));
            return;
        }
        Preferences.SetString(PackageVersionKey, version);
        Preferences.Save();
        if (deleted)
            Debug.LogError(string.Format("[CheckPackageVersion]换包了删除缓存重启 OldVersion:{0} NewVersion:{1} ProductName:{2}",
                old, version, Application.productName));
    }

    /// <summary>Deletes the cached script manifest: true when there was one, false when not; a failed deletion is raised.</summary>
    public static bool DelLuaCache()
    {
        var path = CachedManifestFile();
        if (!File.Exists(path))
            return false;
        File.Delete(path);
        return true;
    }

    /// <summary>The cached script manifest's file, scrambled when asset encryption is on.</summary>
    internal static string CachedManifestFile()
    {
        var relative = EncryptMgr.IsEncryptAsset() ? EncryptMgr.GetEncryptPath(CachedManifestPath) : CachedManifestPath;
        return Path.Combine(Application.persistentDataPath, relative);
    }
}
