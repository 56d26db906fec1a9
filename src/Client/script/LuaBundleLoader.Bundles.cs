using Engine;
using Object = Engine.Object;

// Reading a script from its script bundle, and the decrypted-script cache of encrypted packages.
public sealed partial class LuaBundleLoader
{
    /// <summary>The bytes of a script from its bundle, or null with an error logged.</summary>
    internal byte[]? ReadAssetBundleFile(string fileName)
    {
        var key = GetLuaFileFullPath(fileName);
        if (!lookup.TryGetValue(key, out var bundleFile))
        {
            if (reportedMissing.Add(key))
                Debug.LogError($"Load lua file failed: {key}, bundle is not existed.");
            return null;
        }
        var once = notSaveBundleMap.Contains(bundleFile);
        if (!assetBundleDict.TryGetValue(bundleFile, out var bundle))
        {
            bundle = OpenBundle(bundleFile, fileName);
            if (bundle is null)
                return null;
            if (!once)
                assetBundleDict[bundleFile] = bundle;
        }
        if (!Object.IsAlive(bundle))
        {
            Debug.LogError($"[LuaBundleLoader] bundle is failed! {bundleFile}, {fileName}");
            // Unloaded elsewhere: forget it, so the next read opens the file again instead of failing for good.
            assetBundleDict.Remove(bundleFile);
            return null;
        }
        var asset = bundle.LoadAsset<TextAsset>(key);
        if (asset is not null)
        {
            var bytes = asset.bytes;
            Resources.UnloadAsset(asset);
            if (once)
                bundle.Unload(true);
            return bytes;
        }
        if (once)
            bundle.Unload(true);
        Debug.LogError($"Load lua file failed: {fileName}, can not load asset fomr bundle. filePath = {key}");
        return null;
    }

    /// <summary>
    /// The decrypted-script cache path of a packaged bundle file: the data folder + "/" + the scrambled
    /// "DecryptLuaCache/{path below the package folder}", with "-" and the manifest hash appended when known.
    /// </summary>
    internal string GetDecryptCachePath(string packagedFile)
    {
        var package = Application.streamingAssetsPath;
        var below = packagedFile.StartsWith(package, StringComparison.Ordinal) ? packagedFile[package.Length..] : "/" + Path.GetFileName(packagedFile);
        var path = EncryptMgr.GetEncryptPath(string.Format("DecryptLuaCache/{0}", below));
        if (packageHashLookup.TryGetValue(packagedFile, out var hash))
            path += "-" + hash;
        return Application.persistentDataPath + "/" + path;
    }

    private AssetBundle? OpenBundle(string bundleFile, string fileName)
    {
        var file = bundleFile;
        var decrypted = false;
        var encrypted = EncryptMgr.IsEncryptAsset();
        var cacheMarker = encrypted ? EncryptMgr.GetEncryptPath(BundleCacheMarker) : BundleCacheMarker;
        if (encrypted && !bundleFile.Contains(cacheMarker, StringComparison.Ordinal))
        {
            var target = GetDecryptCachePath(bundleFile);
            if (EncryptMgr.DecryptAssetBundle(bundleFile, target))
            {
                file = target;
                decrypted = true;
            }
        }
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle is not null)
            return bundle;
        Debug.LogError($"[LuaBundleLoader] {OpenCallName} is failed! {bundleFile}, {fileName}, {file}");
        if (decrypted)
        {
            // A copy left broken (by an interrupted write of an older build, or damaged on disk) would fail on every
            // start: make it again from the package, once.
            DeleteBroken(file);
            if (EncryptMgr.DecryptAssetBundle(bundleFile, file))
            {
                bundle = AssetBundle.LoadFromFile(file);
                if (bundle is not null)
                    return bundle;
                Debug.LogError($"[LuaBundleLoader] {OpenCallName} is failed! {bundleFile}, {fileName}, {file}");
                DeleteBroken(file);
            }
            return null;
        }
        if (bundleFile.IndexOf(cacheMarker, StringComparison.Ordinal) > 0 && File.Exists(file))
        {
            // A broken download: removed so that it is fetched again.
            DeleteBroken(file);
        }
        return null;
    }

    private static void DeleteBroken(string file)
    {
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[LuaBundleLoader] Could not delete the broken bundle {file}: {e.Message}");
        }
    }
}
