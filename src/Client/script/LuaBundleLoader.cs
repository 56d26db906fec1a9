using Engine;
using Lua;
using Object = Engine.Object;

/// <summary>
/// The one reader of every script file the state loads. Normally scripts come from script bundles: the set-up
/// chunk fills <see cref="lookup"/> from the script manifest (a downloaded bundle in the bundle cache wins over the
/// packaged one), each bundle is opened once and kept, and packaged bundles of an encrypted build are decrypted once
/// into the decrypted-script cache. With the developer GUI open and loose files chosen, scripts are read from the
/// search folders instead. Created by the boot component before the script state; main thread.
/// </summary>
public sealed partial class LuaBundleLoader : LuaFileUtils
{
    /// <summary>Names of script bundles contain this.</summary>
    public const string AssetBundlePrefix = "lua/";

    /// <summary>Prefix of every script asset path.</summary>
    public const string AssetPrefxi = "Assets/Game/LuaBundle/";

    private const string BundleCacheMarker = "/BundleCache/";
    private const string OpenCallName = "AssetBundle.LoadFromFile";

    /// <summary>Script asset path (lower case) to the path of the bundle file holding it.</summary>
    internal readonly Dictionary<string, string> lookup = new(StringComparer.Ordinal);

    /// <summary>Path of a packaged bundle file to its hash from the manifest.</summary>
    internal readonly Dictionary<string, string> packageHashLookup = new(StringComparer.Ordinal);

    /// <summary>Bundles kept open, by bundle file path.</summary>
    internal readonly Dictionary<string, AssetBundle> assetBundleDict = new(StringComparer.Ordinal);

    /// <summary>Alias table of packaged resource paths; never loaded by this client.</summary>
    internal readonly Dictionary<string, string> resAliasPathMap = new(StringComparer.Ordinal);

    /// <summary>Bundle file paths opened for one read and closed again (set by overrides).</summary>
    internal readonly HashSet<string> notSaveBundleMap = new(StringComparer.Ordinal);

    /// <summary>Script asset paths already reported missing: a script probing an optional module is told once.</summary>
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The alias table is in use; loading it is an empty step, so never.</summary>
    internal bool isLoadAliasResPath;

    /// <summary>
    /// The script asset path of a script file name: ".lua" then ".bytes" appended unless present, the asset prefix in
    /// front, lower case ("lib/startup.lua" is "assets/game/luabundle/lib/startup.lua.bytes").
    /// </summary>
    public static string GetLuaFileFullPath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (!path.EndsWith(".bytes", StringComparison.Ordinal))
            path += ".bytes";
        return (AssetPrefxi + path).ToLowerInvariant();
    }

    /// <summary>Maps a script file (lower-cased) to a bundle file; the first bundle given for a file wins.</summary>
    public void AddLuaBundle(string luaFile, string luaBundle)
    {
        ArgumentNullException.ThrowIfNull(luaFile);
        ArgumentNullException.ThrowIfNull(luaBundle);
        lookup.TryAdd(luaFile.ToLowerInvariant(), luaBundle);
    }

    /// <summary>Remembers the manifest hash of a packaged bundle file; the first non-empty hash wins.</summary>
    public void AddPackageLuaBundleHash(string luaBundle, string hash)
    {
        ArgumentNullException.ThrowIfNull(luaBundle);
        if (!string.IsNullOrEmpty(hash))
            packageHashLookup.TryAdd(luaBundle, hash);
    }

    /// <summary>True when the lookup table knows the script file (with or without ".lua").</summary>
    public bool IsLuaFileExist(string fileName) => lookup.ContainsKey(GetLuaFileFullPath(fileName));

    /// <summary>The packaged resource path through the alias table; the path itself while no alias table is loaded.</summary>
    public string GetAliasResPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return isLoadAliasResPath && resAliasPathMap.TryGetValue(path, out var alias) ? alias : path;
    }

    /// <summary>Loading the alias table: this client has none to load.</summary>
    public void LoadAliasResPathMap()
    {
    }

    /// <summary>
    /// Points one script file to another bundle. Both the old and the new bundle are then opened for each read and
    /// closed right after it (and closed now if open), so a later override or a replaced file takes effect at once.
    /// </summary>
    public void OverrideLuaBundle(string fileName, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(bundleName);
        var key = GetLuaFileFullPath(fileName);
        if (lookup.TryGetValue(key, out var old))
        {
            lookup[key] = bundleName;
            MarkOneTime(old);
        }
        else
        {
            lookup.Add(key, bundleName);
        }
        MarkOneTime(bundleName);
    }

    /// <summary>Unloads every kept bundle with its loaded assets.</summary>
    public void PruneLuaBundles()
    {
        foreach (var bundle in assetBundleDict.Values)
        {
            if (Object.IsAlive(bundle))
                bundle.Unload(true);
        }
        assetBundleDict.Clear();
    }

    /// <summary>Unloads the kept bundles.</summary>
    public override void Dispose()
    {
        PruneLuaBundles();
        base.Dispose();
    }

    /// <summary>True while scripts come from loose files: the developer GUI is open with local files or debug bundles chosen.</summary>
    internal static bool ReadsLooseFiles
    {
        get
        {
            var gui = RuntimeGUIMgr.Instance;
            return gui.IsGUIOpening && (gui.IsUseLocalLuaFile || gui.IsDebugLuaAB);
        }
    }

    /// <summary>Whether a read would find the file: a loose file in developer mode, else an entry of the lookup table.</summary>
    public override bool HasFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return ReadsLooseFiles ? FindFile(fileName) is not null : lookup.ContainsKey(GetLuaFileFullPath(fileName));
    }

    /// <summary>The read hook of the state: loose files in developer mode, else the script bundles.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (ReadsLooseFiles)
        {
            RuntimeReconnect.CacheLuaLastWriteTime(fileName, this);
            return ReadLooseFile(fileName);
        }
        return ReadAssetBundleFile(fileName);
    }

    /// <summary>
    /// A loose file from the search folders; files under "lib/" are deciphered when they carry the cipher marker.
    /// Null when no folder has it.
    /// </summary>
    internal byte[]? ReadLooseFile(string fileName)
    {
        var path = FindFile(fileName);
        if (path is null)
            return null;
        var bytes = File.ReadAllBytes(path);
        if (!fileName.StartsWith("lib/", StringComparison.Ordinal) || !Encrypter.IsEncryptedHeader(bytes))
            return bytes;
        return Encrypter.Decrypt(bytes);
    }

    /// <summary>
    /// A deciphered "lib/" file that does not compile was most likely enciphered with another key: the cipher has no
    /// checksum, so the compiler is the one to notice. Any bytes LuaJIT compiles are handed over as they are.
    /// </summary>
    public override string DescribeLoadError(string fileName, string compileError)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!ReadsLooseFiles || !fileName.StartsWith("lib/", StringComparison.Ordinal) || !IsEnciphered(FindFile(fileName)))
            return compileError;
        return $"[LuaBundleLoader] The script key is wrong: {ChunkFileName(fileName)} does not compile once deciphered, which a wrong key causes (check the client configuration's scriptCipherKey): {compileError}";
    }

    private static bool IsEnciphered(string? path)
    {
        if (path is null)
            return false;
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[Encrypter.EncrytedHeaderLength];
            return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(Encrypter.EncryptedHeader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file went away since the read; the compiler's own message stands.
            return false;
        }
    }

    private void MarkOneTime(string bundleFile)
    {
        if (!notSaveBundleMap.Add(bundleFile))
            return;
        if (assetBundleDict.Remove(bundleFile, out var open) && Object.IsAlive(open))
            open.Unload(true);
    }
}
