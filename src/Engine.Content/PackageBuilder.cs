/*
 * Collects bundles, scripts, scenes and loose files through the Add methods, then turns them into
 * a package folder in Build. Build assembles each output file in memory, keyed by relative path,
 * and touches the disk only in WriteFolder at the end, so a failed name or dependency check leaves
 * the folder as it was. Asset bundles are built first because the manifest bundle needs their
 * hashes; the file list comes last because it names the rest. Sorted ordinal collections keep the
 * output independent of the order in which bundles and scripts were added.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;

namespace Engine.Assets.Building;

/// <summary>
/// Builds a whole package folder: asset bundles with their manifest bundle, script bundles with the script
/// manifest, the build list of scenes, the version text, checksum lists and the file list. Output depends only on
/// what was added (hashes come from the bytes; nothing records time), and files whose bytes are unchanged are not
/// rewritten. Not thread-safe.
/// </summary>
public sealed class PackageBuilder
{
    /// <summary>
    /// Names and dependencies are checked in Build, not on adding, so a bundle may name a
    /// dependency that is added later.
    /// </summary>
    private readonly List<(BundleWriter Writer, string[] Dependencies, string? Variant)> bundles = [];
    /// <summary>
    /// Script bundle name to its files, each keyed by stored asset path. Both levels are sorted,
    /// which fixes the byte order of the bundles and of the script manifest.
    /// </summary>
    private readonly SortedDictionary<string, SortedDictionary<string, byte[]>> scripts = new(StringComparer.Ordinal);
    /// <summary>
    /// A list, not a sorted map, because the position is the scene index.
    /// </summary>
    private readonly List<(string Name, string Json)> scenes = [];
    private readonly SortedDictionary<string, byte[]> extraFiles = new(StringComparer.Ordinal);

    /// <summary>Text of "AssetBundle/version.txt".</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>Name of the manifest bundle, also its file name in the bundle folder.</summary>
    public string ManifestBundleName { get; set; } = PackagePaths.ManifestBundleName;

    /// <summary>
    /// Hook for encrypted packages: given a package-relative path and the plain bytes of a bundle file or of the script
    /// manifest, returns the bytes to store. Hashes and checksum lists describe the plain bytes, so a decrypted copy
    /// matches them. Null stores plain files.
    /// </summary>
    public Func<string, byte[], byte[]>? FileEncoder { get; set; }

    /// <summary>Adds an asset bundle; <paramref name="variant"/> makes its full name "name.variant".</summary>
    public PackageBuilder AddBundle(BundleWriter bundle, IEnumerable<string>? dependencies = null, string? variant = null)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        // An empty variant counts as none. The variant is lower-cased here while the bundle name
        // is used as it stands, and full names are later compared by exact case.
        bundles.Add((bundle, dependencies?.ToArray() ?? [], string.IsNullOrEmpty(variant) ? null : variant.ToLowerInvariant()));
        return this;
    }

    /// <summary>
    /// Adds a script file under its script path (for example "lib/startup.lua"). It goes into script bundle
    /// <paramref name="bundleName"/>, by default "lua/" followed by the script's top folder ("lua/main" for top-level files).
    /// </summary>
    public PackageBuilder AddScript(string scriptPath, byte[] source, string? bundleName = null)
    {
        ArgumentNullException.ThrowIfNull(scriptPath);
        ArgumentNullException.ThrowIfNull(source);
        var path = scriptPath.Replace('\\', '/').TrimStart('/');
        bundleName ??= DefaultScriptBundle(path);
        // The length test refuses the bare prefix, which would leave the bundle without a name of
        // its own.
        if (!bundleName.StartsWith(PackagePaths.ScriptBundlePrefix, StringComparison.Ordinal) || bundleName.Length <= PackagePaths.ScriptBundlePrefix.Length)
            throw new ArgumentException($"Script bundle names start with \"{PackagePaths.ScriptBundlePrefix}\"; got '{bundleName}'.");
        if (!scripts.TryGetValue(bundleName, out var files))
            scripts[bundleName] = files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var asset = PackagePaths.ScriptAssetPath(path);
        // The search covers all script bundles, not just the target, so one asset path lives in
        // one bundle only. The key is normalised: "Lib/A.lua" and "lib/a" both become the prefix
        // plus "lib/a.lua.bytes" in lower case and so clash.
        if (scripts.Values.Any(f => f.ContainsKey(asset)))
            throw new ArgumentException($"Script '{scriptPath}' is added twice.");
        // Copied, so later changes to the caller's array do not reach the package.
        files[asset] = source.ToArray();
        return this;
    }

    public PackageBuilder AddScript(string scriptPath, string source, string? bundleName = null) =>
        AddScript(scriptPath, Encoding.UTF8.GetBytes(source), bundleName);

    /// <summary>The script bundle a script path goes to by default.</summary>
    public static string DefaultScriptBundle(string scriptPath)
    {
        var path = scriptPath.Replace('\\', '/').TrimStart('/');
        var slash = path.IndexOf('/');
        // Examples: "Lib/ui/a.lua" gives "lua/lib" and "startup.lua", having no slash, gives
        // "lua/main".
        return PackagePaths.ScriptBundlePrefix + (slash > 0 ? path[..slash] : "main").ToLowerInvariant();
    }

    /// <summary>Adds a scene to the build list; the first added is scene 0, the boot scene.</summary>
    public PackageBuilder AddBuildScene(string name, string sceneJson)
    {
        // The name becomes a file name in the scene folder, so a separator in it would move the
        // file elsewhere.
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException($"'{name}' is not a usable scene name.");
        // Case is ignored because "Main" and "main" would share one file on a case-insensitive
        // file system.
        if (scenes.Any(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"Scene '{name}' is added twice.");
        scenes.Add((name, sceneJson));
        return this;
    }

    /// <summary>Adds a file copied into the package as it is, at a package-relative path.</summary>
    public PackageBuilder AddFile(string relativePath, byte[] data)
    {
        var path = relativePath.Replace('\\', '/').TrimStart('/');
        // Refuses parts that climb out of the package or are empty: "../a", "a//b" and "a/" all
        // fail.
        if (path.Length == 0 || path.Split('/').Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"'{relativePath}' is not a usable package path.");
        // Adding the same path again replaces the earlier data; clashes with generated files are
        // found in Build.
        extraFiles[path] = data.ToArray();
        return this;
    }

    /// <summary>Builds into a new temporary folder, deleted when the result is disposed.</summary>
    public BuiltPackage BuildInTempFolder()
    {
        // The GUID gives a folder that does not exist yet, so WriteFolder has no earlier file list
        // to compare with.
        var root = Path.Combine(Path.GetTempPath(), "package-" + Guid.NewGuid().ToString("N"));
        return new BuiltPackage(Build(root));
    }

    /// <summary>
    /// Writes the package into <paramref name="packageDir"/>. Files a previous build listed and this one does not are
    /// deleted; a folder that holds files but no file list is refused, so nothing unrelated is ever removed.
    /// Fails with an <see cref="InvalidOperationException"/> on unknown or circular dependencies.
    /// </summary>
    public PackageLayout Build(string packageDir)
    {
        var root = Path.GetFullPath(packageDir);
        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var hashes = new SortedDictionary<string, Hash128>(StringComparer.Ordinal);
        var bundleFiles = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var scriptFiles = new SortedDictionary<string, string>(StringComparer.Ordinal);

        var infos = BuildAssetBundles(output, hashes, bundleFiles);
        var manifest = new BundleWriter(ManifestBundleName);
        manifest.AddEncoded(PackagePaths.ManifestAssetName.ToLowerInvariant(), ManifestEncoder.Encode(PackagePaths.ManifestAssetName, infos));
        var manifestFile = $"{PackagePaths.BundleFolder}/{ManifestBundleName}";
        // The manifest bundle's file name carries no hash, so it can be found without knowing the
        // contents. It is left out of the hashes and of the checksum list.
        output[manifestFile] = Encode(manifestFile, manifest.ToArray());
        output[PackagePaths.BundleChecksumList] = ChecksumList(infos.Select(i => (i.Name, i.Hash)));

        BuildScriptBundles(output, hashes, scriptFiles);
        output[PackagePaths.VersionFile] = Encoding.ASCII.GetBytes(Version);
        BuildScenes(output);
        // Runs after the generated files are in place, so a loose file that takes one of their
        // paths is an error instead of a silent replacement.
        foreach (var (path, data) in extraFiles)
        {
            if (!output.TryAdd(path, data))
                throw new InvalidOperationException($"Package file '{path}' would be written twice.");
        }

        // Taken before the file list itself is added, so the list does not name itself, and the
        // returned layout holds the same paths.
        var listed = output.Keys.ToArray();
        output[PackagePaths.FileList] = Encoding.ASCII.GetBytes(string.Concat(listed.Select(p => p + "\n")));
        WriteFolder(root, output);
        return new PackageLayout(root, bundleFiles, scriptFiles, hashes, listed, manifestFile);
    }

    /// <summary>
    /// Checks names and dependencies of all bundles first, then serialises them. Fills the three
    /// maps by full name and returns the entries for the manifest.
    /// </summary>
    private List<AssetBundleManifest.Info> BuildAssetBundles(SortedDictionary<string, byte[]> output, SortedDictionary<string, Hash128> hashes,
        SortedDictionary<string, string> bundleFiles)
    {
        var byName = new Dictionary<string, (BundleWriter Writer, string[] Dependencies, string? Variant)>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            var fullName = FullName(b.Writer.BundleName, b.Variant);
            // The manifest's own name and the script prefix are kept apart because script and
            // asset bundles share one hash map keyed by name.
            if (fullName == ManifestBundleName || fullName.StartsWith(PackagePaths.ScriptBundlePrefix, StringComparison.Ordinal))
                throw new InvalidOperationException($"Bundle name '{fullName}' is reserved.");
            if (!byName.TryAdd(fullName, b))
                throw new InvalidOperationException($"Bundle '{fullName}' is added twice.");
        }
        // A second pass, once all names are known. Dependencies must be given as full names, so a
        // bundle "ui" with variant "hd" is referred to as "ui.hd".
        foreach (var (name, b) in byName)
            foreach (var d in b.Dependencies)
                if (!byName.ContainsKey(d))
                    throw new InvalidOperationException($"Bundle '{name}' depends on '{d}', which is not in the package.");
        CheckCycles(byName.ToDictionary(kv => kv.Key, kv => kv.Value.Dependencies, StringComparer.Ordinal));

        var infos = new List<AssetBundleManifest.Info>();
        foreach (var name in byName.Keys.Order(StringComparer.Ordinal))
        {
            var b = byName[name];
            var bytes = b.Writer.ToArray();
            // The hash is taken before FileEncoder runs, so the name and checksum follow the plain
            // content: a different encoder changes the stored bytes but not the file name.
            var hash = Hash128.Compute(bytes);
            var file = PackagePaths.BundleFile(name, hash);
            output[file] = Encode(file, bytes);
            hashes[name] = hash;
            bundleFiles[name] = file;
            infos.Add(new AssetBundleManifest.Info(name, hash, b.Dependencies, b.Variant));
        }
        return infos;
    }

    private static string FullName(string name, string? variant) => variant is null ? name : $"{name}.{variant}";

    /// <summary>
    /// Depth-first walk over the dependency graph. A node has no state before its visit, 1 while it
    /// is on the current path and 2 when all below it is done; meeting a 1 again means a cycle.
    /// Expects each dependency to be a key of the graph, which the caller has checked.
    /// </summary>
    private static void CheckCycles(Dictionary<string, string[]> graph)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        void Visit(string node, Stack<string> path)
        {
            if (state.GetValueOrDefault(node) == 2)
                return;
            // A stack lists its newest entry first, hence the reversal: with a, then b pushed and
            // b depending on a, the message reads "a -> b -> a".
            if (state.GetValueOrDefault(node) == 1)
                throw new InvalidOperationException($"Bundle dependencies form a cycle: {string.Join(" -> ", path.Reverse().Append(node))}.");
            state[node] = 1;
            path.Push(node);
            foreach (var d in graph[node])
                Visit(d, path);
            path.Pop();
            state[node] = 2;
        }
        // Starting in ordinal order makes the walk, and so the reported cycle, independent of the
        // order of adding.
        foreach (var node in graph.Keys.Order(StringComparer.Ordinal))
            Visit(node, new Stack<string>());
    }

    /// <summary>
    /// Builds one bundle per script group and, in the same loop, the Lua source of the script
    /// manifest, a table that returns each bundle's hash and contents.
    /// </summary>
    private void BuildScriptBundles(SortedDictionary<string, byte[]> output, SortedDictionary<string, Hash128> hashes, SortedDictionary<string, string> scriptFiles)
    {
        var lua = new StringBuilder();
        lua.Append("-- Script bundle manifest: bundle name -> content hash and the script assets it holds.\n");
        lua.Append("return {\n    bundleInfos = {\n");
        var checksums = new List<(string, Hash128)>();
        foreach (var (bundleName, files) in scripts)
        {
            var writer = new BundleWriter(bundleName);
            foreach (var (asset, source) in files)
                writer.AddBytes(asset, source);
            var bytes = writer.ToArray();
            var hash = Hash128.Compute(bytes);
            var file = PackagePaths.ScriptBundleFile(bundleName, hash);
            output[file] = Encode(file, bytes);
            hashes[bundleName] = hash;
            scriptFiles[bundleName] = file;
            checksums.Add((bundleName, hash));
            lua.Append("        [").Append(LuaString(bundleName)).Append("] = {\n");
            lua.Append("            hash = ").Append(LuaString(hash.ToString())).Append(",\n");
            // Despite its key, this table holds the script assets inside the bundle, not other
            // bundles.
            lua.Append("            deps = {\n");
            foreach (var asset in files.Keys)
                lua.Append("                ").Append(LuaString(asset)).Append(",\n");
            lua.Append("            },\n        },\n");
        }
        lua.Append("    },\n}\n");
        // The manifest passes through FileEncoder like the bundles; the checksum list below is
        // stored plain.
        output[PackagePaths.ScriptManifest] = Encode(PackagePaths.ScriptManifest, Encoding.UTF8.GetBytes(lua.ToString()));
        output[PackagePaths.ScriptChecksumList] = ChecksumList(checksums);
    }

    /// <summary>
    /// Quotes text as a Lua string literal, so that backslashes, quotes and line breaks in a name
    /// cannot end the string early.
    /// </summary>
    private static string LuaString(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    // Other control characters become decimal escapes, padded to three digits
                    // because Lua reads up to three: a tab followed by "1" is written \0091, where
                    // \91 would be a different character.
                    if (c < ' ')
                        sb.Append('\\').Append(((int)c).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    private static byte[] ChecksumList(IEnumerable<(string Name, Hash128 Hash)> entries) =>
        Encoding.UTF8.GetBytes(string.Concat(entries.OrderBy(e => e.Name, StringComparer.Ordinal).Select(e => $"{e.Name} {e.Hash}\n")));

    /// <summary>
    /// Writes each scene as given and lists it in order of adding. Neither the scenes nor the build
    /// list go through FileEncoder.
    /// </summary>
    private void BuildScenes(SortedDictionary<string, byte[]> output)
    {
        var list = new JsonArray();
        foreach (var (name, json) in scenes)
        {
            var path = $"{PackagePaths.SceneFolder}/{name}.json";
            output[path] = Encoding.UTF8.GetBytes(json);
            list.Add(new JsonObject { ["name"] = name, ["path"] = path });
        }
        var buildList = new JsonObject { ["scenes"] = list };
        output[PackagePaths.BuildList] = Encoding.UTF8.GetBytes(buildList.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private byte[] Encode(string path, byte[] plain) => FileEncoder is null ? plain : FileEncoder(path, plain);

    /// <summary>
    /// Brings the folder in line with the given files: checks that it may be written to, writes
    /// what changed, then deletes what only the previous file list named. Files that no list names
    /// stay untouched.
    /// </summary>
    private static void WriteFolder(string root, SortedDictionary<string, byte[]> files)
    {
        var listFile = Path.Combine(root, PackagePaths.FileList);
        var previous = Array.Empty<string>();
        if (Directory.Exists(root))
        {
            // The old list must be read before the loop below overwrites it. A missing or empty
            // folder is accepted and gives no previous files.
            if (File.Exists(listFile))
                previous = File.ReadAllText(listFile).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            else if (Directory.EnumerateFileSystemEntries(root).Any())
                throw new InvalidOperationException($"'{root}' is not empty and is not a package folder (it has no {PackagePaths.FileList}); refusing to write into it.");
        }
        foreach (var (relative, data) in files)
        {
            var full = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The cheap length test comes first, so the old file is read only when the sizes
            // match. Skipping equal files keeps their write times.
            if (File.Exists(full) && new FileInfo(full).Length == data.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(data))
                continue;
            File.WriteAllBytes(full, data);
        }
        foreach (var stale in previous.Where(p => !files.ContainsKey(p)))
        {
            // The old list is text from disk, so its entries are checked again: "../x" is skipped,
            // not deleted.
            if (stale.Split('/').Any(part => part is "" or "." or ".."))
                continue;
            var full = Path.Combine(root, stale.Replace('/', Path.DirectorySeparatorChar));
            if (File.Exists(full))
                File.Delete(full);
            RemoveEmptyFolders(root, Path.GetDirectoryName(full));
        }
    }

    private static void RemoveEmptyFolders(string root, string? folder)
    {
        // Climbs from the deleted file's folder and stops at the first folder that still holds
        // something. The length test stops it at the root, which is kept even when empty.
        while (folder is not null && folder.Length > root.Length && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
        {
            Directory.Delete(folder);
            folder = Path.GetDirectoryName(folder);
        }
    }
}
