namespace Engine.Assets.Building;

/// <summary>Where things lie in a package folder (all relative, "/" separated); tools/Packer/README.md shows the layout.</summary>
public static class PackagePaths
{
    /// <summary>Folder of all bundles, the manifest bundle, the script bundles and the version text.</summary>
    public const string BundleFolder = "AssetBundle";

    /// <summary>Default name (and file name, without hash) of the manifest bundle.</summary>
    public const string ManifestBundleName = "AssetBundle";

    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Folder of the script bundles and the script manifest, inside <see cref="BundleFolder"/>.</summary>
    public const string ScriptBundleFolder = "AssetBundle/LuaAssetBundle";

    public const string ScriptManifest = "AssetBundle/LuaAssetBundle/LuaAssetBundle.lua";

    /// <summary>Script bundle checksum list: one "name hash" line per script bundle.</summary>
    public const string ScriptChecksumList = "AssetBundle/LuaAssetBundle/lua_md5_list.txt";

    /// <summary>Bundle checksum list: one "name hash" line per asset bundle.</summary>
    public const string BundleChecksumList = "AssetBundle/md5_list.txt";

    public const string VersionFile = "AssetBundle/version.txt";

    /// <summary>Every file of the package (this one excepted), one relative path per line.</summary>
    public const string FileList = "file_list.txt";

    /// <summary>The build list of scenes; index 0 is the boot scene.</summary>
    public const string BuildList = "scenes.json";

    public const string SceneFolder = "scenes";

    /// <summary>Prefix of every script asset path (stored lower-case).</summary>
    public const string ScriptAssetPrefix = "Assets/Game/LuaBundle/";

    /// <summary>Names of script bundles start with this.</summary>
    public const string ScriptBundlePrefix = "lua/";

    /// <summary>The stored asset path of a script file name: ".lua" and ".bytes" appended unless present, the prefix put in front, lower-cased.</summary>
    public static string ScriptAssetPath(string scriptFile)
    {
        var path = scriptFile.Replace('\\', '/').TrimStart('/');
        if (!path.EndsWith(".lua", StringComparison.Ordinal) && !path.EndsWith(".lua.bytes", StringComparison.Ordinal))
            path += ".lua";
        if (!path.EndsWith(".bytes", StringComparison.Ordinal))
            path += ".bytes";
        return (ScriptAssetPrefix + path).ToLowerInvariant();
    }

    /// <summary>File of bundle <paramref name="bundleName"/> with hash <paramref name="hash"/>, relative to the package.</summary>
    public static string BundleFile(string bundleName, Hash128 hash) => $"{BundleFolder}/{bundleName}-{hash}";

    public static string ScriptBundleFile(string bundleName, Hash128 hash) => $"{ScriptBundleFolder}/{bundleName}-{hash}";
}
