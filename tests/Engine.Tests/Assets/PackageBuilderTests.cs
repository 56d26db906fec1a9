/*
 * Builds packages with PackageBuilder and checks what lands on disk: file names, lists, hashes,
 * the bundle manifest and the Lua script manifest. Most tests start from Sample and build it into
 * a folder, then read the files back through AssetBundle, plain file reads or a real Lua
 * interpreter. Others check that equal input gives equal bytes, that a rebuild cleans up after the
 * previous one, and that bad input is refused before anything is written. One test packs the
 * sample content folder through ContentPacker instead.
 */
using System.Diagnostics;
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

/// <summary>
/// The count of loaded bundles below is process-wide, so this class must not run beside others that
/// load bundles; sharing the xUnit collection ensures that for those in "Engine".
/// </summary>
[Collection("Engine")]
public sealed class PackageBuilderTests : IDisposable
{
    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The dependencies form a diamond: top needs mid and side, and both need base. "side" is named
    /// before it is added, so dependencies can only be checked at build time. Returns a fresh
    /// builder on each call, which lets tests change one or build twice.
    /// </summary>
    private static PackageBuilder Sample() => new PackageBuilder { Version = "2.3.4" }
        .AddBundle(new BundleWriter("base").AddText("assets/base/a.txt", "a"))
        .AddBundle(new BundleWriter("mid").AddText("assets/mid/b.txt", "b"), ["base"])
        .AddBundle(new BundleWriter("top").AddText("assets/top/c.txt", "c"), ["mid", "side"])
        .AddBundle(new BundleWriter("side").AddText("assets/side/d.txt", "d"), ["base"])
        .AddBundle(new BundleWriter("skin").AddText("assets/skin/e.txt", "e"), variant: "HD")
        .AddScript("lib/startup.lua", "print('start')")
        .AddScript("Game/Main.lua", "return {}")
        .AddScript("top.lua", "return 1")
        .AddBuildScene("Boot", """{ "format": 1 }""")
        .AddBuildScene("Town", """{ "format": 1 }""")
        .AddFile("zip_list.txt", "x\n"u8.ToArray());

    [Fact]
    public void LayoutMatchesWhatTheLoadersRead()
    {
        using var package = Sample().BuildInTempFolder();
        Assert.Equal("2.3.4", File.ReadAllText(package.PathOf("AssetBundle/version.txt")));
        var listed = File.ReadAllText(package.PathOf("file_list.txt")).Split('\n');
        // The list ends with a line break, so splitting leaves one empty entry at the end; the
        // next check drops it.
        Assert.Equal("", listed[^1]);
        Assert.Equal(package.Files, listed[..^1]);
        Assert.Contains(package.BundleFiles["top"], listed);
        // The hash is part of the file name, so changed content also gets a new name.
        Assert.Equal($"AssetBundle/top-{package.Hashes["top"]}", package.BundleFiles["top"]);
        Assert.Equal($"AssetBundle/LuaAssetBundle/lua/lib-{package.Hashes["lua/lib"]}", package.ScriptBundleFiles["lua/lib"]);
        Assert.Equal(["lua/game", "lua/lib", "lua/main"], package.ScriptBundleFiles.Keys);
        // The variant is lower-cased and joined to the name with a dot, so "skin" with "HD"
        // becomes skin.hd.
        Assert.Contains("skin.hd", package.BundleFiles.Keys);
        Assert.All(package.Files, f => Assert.True(File.Exists(package.PathOf(f)), f));
        // Without a FileEncoder, the hash is the MD5 of the file exactly as it lies on disk.
        Assert.Equal(Hash128.Compute(File.ReadAllBytes(package.BundlePath("mid"))), package.Hashes["mid"]);
        Assert.Contains($"mid {package.Hashes["mid"]}", File.ReadAllLines(package.PathOf("AssetBundle/md5_list.txt")));
        Assert.Contains($"lua/lib {package.Hashes["lua/lib"]}", File.ReadAllLines(package.PathOf("AssetBundle/LuaAssetBundle/lua_md5_list.txt")));
        // Build scenes keep the order in which they were added.
        var buildList = File.ReadAllText(package.PathOf("scenes.json"));
        Assert.True(buildList.IndexOf("scenes/Boot.json", StringComparison.Ordinal) < buildList.IndexOf("scenes/Town.json", StringComparison.Ordinal));
    }

    [Fact]
    public void ManifestBundleGivesHashesAndTransitiveOrderedDependencies()
    {
        using var package = Sample().BuildInTempFolder();
        var bundle = AssetBundle.LoadFromFile(package.PathOf("AssetBundle/AssetBundle"))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["base", "mid", "side", "skin.hd", "top"], manifest.GetAllAssetBundles());
        Assert.Equal(["skin.hd"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal(["mid", "side"], manifest.GetDirectDependencies("top"));
        // Breadth first from the direct dependencies, each bundle once.
        Assert.Equal(["mid", "side", "base"], manifest.GetAllDependencies("top"));
        Assert.Empty(manifest.GetAllDependencies("base"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(package.Hashes["side"], manifest.GetAssetBundleHash("side"));
        // Unknown names give an empty list or an invalid hash, not an exception.
        Assert.False(manifest.GetAssetBundleHash("unknown").isValid);

        // Reversing mid, side, base and adding top loads base, side, mid, top, so each bundle
        // follows those it depends on. The path is made from the name and the manifest's hash
        // alone, which proves the manifest is enough to find the files.
        foreach (var name in manifest.GetAllDependencies("top").Reverse().Append("top"))
            Assert.NotNull(AssetBundle.LoadFromFile(package.PathOf(PackagePaths.BundleFile(name, manifest.GetAssetBundleHash(name)))));
        // Four bundles from the loop plus the manifest bundle; skin.hd is never loaded.
        Assert.Equal(5, AssetBundle.GetAllLoadedAssetBundles().Count());
    }

    [Fact]
    public void ScriptManifestEvaluatesInLuaAndNamesTheScriptAssets()
    {
        using var package = Sample().BuildInTempFolder();
        // Running the manifest in Lua proves that it is valid code as well as correct text. pairs
        // has no fixed order, so the names are sorted before printing to keep the output
        // comparable.
        var script = """
            local t = dofile(arg[1])
            local names = {}
            for name in pairs(t.bundleInfos) do names[#names + 1] = name end
            table.sort(names)
            for _, name in ipairs(names) do
              local info = t.bundleInfos[name]
              print(name .. " " .. info.hash .. " " .. table.concat(info.deps, ","))
            end
            """;
        var lines = RunLua(script, package.PathOf(PackagePaths.ScriptManifest));
        // Each deps entry is an asset path inside the script bundle, lower-cased and ending in
        // .bytes: Game/Main.lua becomes game/main.lua.bytes under assets/game/luabundle.
        Assert.Equal([
            $"lua/game {package.Hashes["lua/game"]} assets/game/luabundle/game/main.lua.bytes",
            $"lua/lib {package.Hashes["lua/lib"]} assets/game/luabundle/lib/startup.lua.bytes",
            $"lua/main {package.Hashes["lua/main"]} assets/game/luabundle/top.lua.bytes",
        ], lines);

        var lib = AssetBundle.LoadFromFile(package.ScriptBundlePath("lua/lib"))!;
        Assert.Equal("print('start')", lib.LoadAsset<TextAsset>("assets/game/luabundle/lib/startup.lua.bytes")!.text);
    }

    /// <summary>
    /// Runs the script with luajit, which must be on the PATH, and returns the lines it printed
    /// without empty ones. The argument reaches the script as arg[1]. A non-zero exit code fails
    /// the test with the interpreter's error text.
    /// </summary>
    private static string[] RunLua(string script, string argument)
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, script);
        try
        {
            using var process = Process.Start(new ProcessStartInfo("luajit", [file, argument]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // Output is read before waiting, because a child that fills the redirected pipe would
            // block and not exit.
            var output = process.StandardOutput.ReadToEnd();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, error);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void BuildingTwiceGivesByteIdenticalFolders()
    {
        using var first = Sample().BuildInTempFolder();
        using var second = Sample().BuildInTempFolder();
        Assert.Equal(first.Files, second.Files);
        // file_list.txt does not list itself, so it is added to the comparison by hand.
        foreach (var file in first.Files.Append("file_list.txt"))
            Assert.Equal(File.ReadAllBytes(first.PathOf(file)), File.ReadAllBytes(second.PathOf(file)));
    }

    [Fact]
    public void SampleContentPacksToIdenticalBytesTwice()
    {
        // Four steps up from the Fixtures folder beside this source lead through Assets,
        // Engine.Tests and tests to the folder that holds content.
        var content = Path.GetFullPath(Path.Combine(Fixtures.PathOf(""), "..", "..", "..", "..", "content"));
        var a = ContentPacker.Pack(content, kit.PathOf("a"));
        var b = ContentPacker.Pack(content, kit.PathOf("b"));
        Assert.Equal(a.Files, b.Files);
        foreach (var file in a.Files.Append("file_list.txt"))
            Assert.Equal(File.ReadAllBytes(a.PathOf(file)), File.ReadAllBytes(b.PathOf(file)));

        // The sample's bundles load and hold what the content folder declares.
        var manifest = AssetBundle.LoadFromFile(a.PathOf("AssetBundle/AssetBundle"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["shaders"], manifest.GetAllDependencies("ui/common"));
        // The material in ui/common names a shader from this bundle, so the shaders are loaded
        // first.
        AssetBundle.LoadFromFile(a.BundlePath("shaders"))!.LoadAllAssets<Shader>();
        var ui = AssetBundle.LoadFromFile(a.BundlePath("ui/common"))!;
        var material = ui.LoadAsset<Material>("panel")!;
        Assert.Equal("Sample/Unlit Texture", material.shader!.name);
        // The material must point at the very texture the bundle hands out, not at a second copy.
        Assert.Same(ui.LoadAsset<Texture2D>("icon"), material.mainTexture);
        Assert.Equal(new Color(1, 0.9f, 0.8f, 1), material.color);
        Assert.Equal(new System.Numerics.Vector4(4, 4, 4, 4), ui.LoadAsset<Sprite>("icon.png")!.border);
        Assert.Equal("Label", ui.LoadAsset<GameObject>("badge")!.transform.GetChild(0).name);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void RebuildRemovesFilesItNoLongerWritesAndKeepsUnchangedOnes()
    {
        var folder = kit.PathOf("pkg");
        var first = Sample().Build(folder);
        var keptFile = first.PathOf("AssetBundle/version.txt");
        var stamp = File.GetLastWriteTimeUtc(keptFile);
        var oldTop = first.BundlePath("top");
        // Lets the clock move on, so that rewriting version.txt would give it a later write time
        // than the stamp.
        Thread.Sleep(20);

        // Only a changed top and one scene remain, which leaves the other bundles, the scripts and
        // the Town scene stale. The version is the same, so version.txt should be left alone.
        var second = new PackageBuilder { Version = "2.3.4" }
            .AddBundle(new BundleWriter("top").AddText("assets/top/c.txt", "changed"))
            .AddBuildScene("Boot", """{ "format": 1 }""")
            .Build(folder);
        // The new text gives top a new hash and so a new file name; the old file would linger if
        // the build did not delete it.
        Assert.False(File.Exists(oldTop));
        Assert.True(File.Exists(second.BundlePath("top")));
        // Folders left empty by the clean-up go as well.
        Assert.False(Directory.Exists(Path.Combine(folder, "AssetBundle", "LuaAssetBundle", "lua")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(keptFile));
        // The folder must hold exactly the listed files plus file_list.txt. Separators are turned
        // into slashes to match the list on Windows.
        Assert.Equal(second.Files.Order(StringComparer.Ordinal), Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Where(f => f != "file_list.txt").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AFolderThatIsNotAPackageIsNeverWrittenInto()
    {
        var folder = kit.PathOf("precious");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "keep me");
        // The refusal must come before any write or clean-up, which the last check confirms:
        // notes.txt is still the only file.
        var error = Assert.Throws<InvalidOperationException>(() => Sample().Build(folder));
        Assert.Contains("not a package folder", error.Message, StringComparison.Ordinal);
        Assert.Equal(["notes.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("missing", "depends on 'nowhere', which is not in the package")]
    [InlineData("cycle", "cycle: a -> b -> a")]
    [InlineData("twice", "added twice")]
    public void BadDependenciesAreRefused(string fault, string expected)
    {
        var builder = new PackageBuilder();
        switch (fault)
        {
            case "missing":
                builder.AddBundle(new BundleWriter("a"), ["nowhere"]);
                break;
            case "cycle":
                builder.AddBundle(new BundleWriter("a"), ["b"]).AddBundle(new BundleWriter("b"), ["a"]);
                break;
            default:
                builder.AddBundle(new BundleWriter("a")).AddBundle(new BundleWriter("a"));
                break;
        }
        var error = Assert.Throws<InvalidOperationException>(() => builder.Build(kit.PathOf("out")));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The dependency checks run before the output folder is created, so a refused build leaves
        // nothing behind.
        Assert.False(Directory.Exists(kit.PathOf("out")));
    }

    [Fact]
    public void FileEncoderChangesStoredBytesButNotHashes()
    {
        // XOR with a constant undoes itself, so the same function encodes and decodes. The path is
        // ignored.
        static byte[] Flip(string path, byte[] data) => data.Select(b => (byte)(b ^ 0xA5)).ToArray();
        using var plain = Sample().BuildInTempFolder();
        var builder = Sample();
        builder.FileEncoder = Flip;
        using var encoded = builder.BuildInTempFolder();
        // File names contain hashes, so equal lists show that hashes are taken from the bytes
        // before encoding.
        Assert.Equal(plain.Files, encoded.Files);
        var stored = File.ReadAllBytes(encoded.BundlePath("top"));
        Assert.Equal(File.ReadAllBytes(plain.BundlePath("top")), Flip("", stored));
        // Encoded bytes are not recognised as a bundle, and loading them gives null rather than an
        // exception.
        Assert.Null(AssetBundle.LoadFromMemory(stored));
        Assert.NotNull(AssetBundle.LoadFromMemory(Flip("", stored)));
        // The encoder is not applied to version.txt, which stays readable as plain text.
        Assert.Equal(File.ReadAllBytes(plain.PathOf("AssetBundle/version.txt")), File.ReadAllBytes(encoded.PathOf("AssetBundle/version.txt")));
    }
}
