/*
 * Checks which copy of a script bundle the boot runs, by building small packages whose startup
 * script sets the Lua global ORIGIN and reading that global after a run. Each test puts its files
 * and any channel profile in place first, then calls boot.Run, then looks at globals, log and
 * disk. A second Run on the same harness plays the next start over the files the first one left.
 * xUnit makes a new instance, and so a new harness, for each case, and the collection keeps its
 * tests from running in parallel.
 */
using Engine.Assets.Building;

namespace Client.Tests.Boot;

/// <summary>Where the boot reads its scripts from: bundle cache, package, and the decrypted-script cache of encrypted builds.</summary>
[Collection("Engine")]
public sealed class ScriptBundleBootTests : IDisposable
{
    /// <summary>
    /// Lua globals put in front of each startup script here. The raw string ends without a newline,
    /// so Beats + "ORIGIN = 'x'" joins as "{}ORIGIN = 'x'", which Lua accepts because the brace
    /// ends the statement.
    /// </summary>
    private const string Beats = """
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = UpdateBeat
        FixedUpdateBeat = UpdateBeat
        SRPSceneLodManager = {}
        """;

    /// <summary>
    /// Must hold the same bytes as the encryptKey text the encrypted tests write into the profile,
    /// as it both encrypts the package and computes the expected plain bytes.
    /// </summary>
    private static readonly byte[] Key = [1, 2, 3];

    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    [Fact]
    public void A_cached_script_bundle_wins_over_the_package_and_removing_it_falls_back()
    {
        var package = boot.Build(BootHarness.NewPackage(Beats + "ORIGIN = 'package'"));
        var hash = package.Hashes["lua/lib"].ToString();
        // A downloaded copy of the same bundle with other contents, under the name the manifest gives.
        var cached = Path.Combine(boot.DataPath, "BundleCache", "LuaAssetBundle", "lua", $"lib-{hash}");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        // The copy is taken inside the using, while the second package still exists. Only ORIGIN
        // differs between the two bundles, so its value tells which one ran.
        using (var other = new PackageBuilder().AddScript("lib/startup.lua", Beats + "ORIGIN = 'cache'").BuildInTempFolder())
            File.Copy(other.ScriptBundlePath("lua/lib"), cached);

        boot.Run(1);
        Assert.Equal("cache", boot.Global("ORIGIN"));
        var loader = boot.Root.luaLoader!;
        Assert.Equal(boot.DataPath + "/BundleCache/LuaAssetBundle/lua/lib-" + hash, loader.lookup["assets/game/luabundle/lib/startup.lua.bytes"]);
        // Empty because the bundle was found in the cache; after the fallback below it has one
        // entry.
        Assert.Empty(loader.packageHashLookup);

        File.Delete(cached);
        boot.Run(1);
        Assert.Equal("package", boot.Global("ORIGIN"));
        // Read again from boot.Root, as the loader variable was taken before the second run.
        Assert.Single(boot.Root.luaLoader!.packageHashLookup);
    }

    /// <summary>
    /// "Game/Hello.lua" names a file packed as "game/hello.lua", so the lookup must also ignore
    /// case.
    /// </summary>
    [Theory]
    [InlineData("lib/startup", true)]
    [InlineData("lib/startup.lua", true)]
    [InlineData("game/hello", true)]
    [InlineData("Game/Hello.lua", true)]
    [InlineData("game/missing", false)]
    public void IsLuaFileExist_answers_the_same_with_and_without_the_lua_ending(string path, bool expected)
    {
        boot.Build(BootHarness.NewPackage(Beats, ("game/hello.lua", "return 1")));
        boot.Run(1);

        Assert.Equal(expected, GameRoot.IsLuaFileExist(path));
    }

    [Fact]
    public void A_missing_module_logs_the_loader_message_and_require_fails()
    {
        // The blank first line supplies the newline between Beats and the next statement. pcall
        // turns the failed require into false plus a message, so the script ends normally and both
        // can be read as globals.
        boot.Build(BootHarness.NewPackage(Beats + """

            OK, MESSAGE = pcall(require, "game.missing")
            """));
        boot.Run(1);

        Assert.True(boot.Log.HasError("Load lua file failed: assets/game/luabundle/game/missing.lua.bytes, bundle is not existed."), boot.Log.All);
        Assert.Equal(false, boot.Global("OK"));
        Assert.Contains("module 'game.missing' not found", (string)boot.Global("MESSAGE")!, StringComparison.Ordinal);
    }

    [Fact]
    public void An_encrypted_package_is_decrypted_once_into_the_decrypted_script_cache()
    {
        boot.WriteProfile(new { encryptKey = "1,2,3" });
        var package = boot.Build(BootHarness.Encrypted(BootHarness.NewPackage(Beats + "ORIGIN = 'decrypted'"), Key));

        boot.Run(1);
        Assert.Equal("decrypted", boot.Global("ORIGIN"));
        var copy = DecryptedCopy(package);
        Assert.True(File.Exists(copy), $"no decrypted copy at {copy}");
        // The expected bytes come from the packaged file itself, undone with the test's own Xor
        // rather than with the code under test.
        var plain = Xor(File.ReadAllBytes(package.ScriptBundlePath("lua/lib")));
        Assert.Equal(plain, File.ReadAllBytes(copy));
        var written = File.GetLastWriteTimeUtc(copy);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(copy)!, "*.tmp"));

        boot.Run(1);
        Assert.Equal("decrypted", boot.Global("ORIGIN"));
        // An unchanged write time shows that the second start reused the copy; equal bytes alone
        // would also fit a rewrite.
        Assert.Equal(written, File.GetLastWriteTimeUtc(copy));
        Assert.Equal(plain, File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_truncated_decrypted_copy_is_made_again_on_the_next_start()
    {
        boot.WriteProfile(new { encryptKey = "1,2,3" });
        var package = boot.Build(BootHarness.Encrypted(BootHarness.NewPackage(Beats + "ORIGIN = 'decrypted'"), Key));
        boot.Run(1);
        var copy = DecryptedCopy(package);
        var plain = File.ReadAllBytes(copy);
        // The remaining half is still correctly decrypted, so the file's mere presence must not be
        // enough to accept it.
        File.WriteAllBytes(copy, plain[..(plain.Length / 2)]);

        boot.Run(1);

        Assert.Equal("decrypted", boot.Global("ORIGIN"));
        Assert.Equal(plain, File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_broken_cached_bundle_is_deleted_so_the_next_start_uses_the_package()
    {
        var package = boot.Build(BootHarness.NewPackage(Beats + "ORIGIN = 'package'"));
        var cached = Path.Combine(boot.DataPath, "BundleCache", "LuaAssetBundle", "lua", $"lib-{package.Hashes["lua/lib"]}");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, [1, 2, 3, 4]);

        // This start only has to log the failure and delete the file; the package is expected to
        // take over on the following one.
        boot.Run(1);
        Assert.True(boot.Log.HasError("[LuaBundleLoader] AssetBundle.LoadFromFile is failed!"), boot.Log.All);
        Assert.False(File.Exists(cached));

        boot.Run(1);
        Assert.Equal("package", boot.Global("ORIGIN"));
    }

    [Fact]
    public void Without_encryption_packaged_bundles_are_read_directly()
    {
        boot.Build(BootHarness.NewPackage(Beats + "ORIGIN = 'plain'"));
        boot.Run(1);

        Assert.Equal("plain", boot.Global("ORIGIN"));
        Assert.False(Directory.Exists(Path.Combine(boot.DataPath, "DecryptLuaCache")));
    }

    /// <summary>
    /// The cases are an empty part, a number above 255, a trailing comma, a part that is no number,
    /// and a well-formed key whose channel call is set to fail.
    /// </summary>
    [Theory]
    [InlineData("""{ "encryptKey": "1,,3" }""")]
    [InlineData("""{ "encryptKey": "1,2,300" }""")]
    [InlineData("""{ "encryptKey": "1,2,3," }""")]
    [InlineData("""{ "encryptKey": "9,secret,7" }""")]
    [InlineData("""{ "encryptKey": "1,2,3", "failingCalls": [ "resEncryptKey" ] }""")]
    public void A_malformed_key_or_a_failing_channel_is_logged_without_the_key_and_the_boot_goes_on(string profile)
    {
        boot.WriteProfileText(profile);
        boot.Build(BootHarness.NewPackage(Beats + "ORIGIN = 'plain'"));
        boot.Run(1);

        Assert.Equal("plain", boot.Global("ORIGIN"));
        Assert.False(EncryptMgr.IsEncryptAsset());
        // With no usable key the path comes back unchanged.
        Assert.Equal("BundleCache", EncryptMgr.GetEncryptPath("BundleCache"));
        Assert.True(boot.Log.HasError("[EncryptMgr]"), boot.Log.All);
        Assert.False(boot.Log.Contains("secret"));
        // Matters for three of the cases, since "1,2,300" also contains this text.
        Assert.False(boot.Log.Contains("1,2,3"));
        // The whole key text, not a bare number: timing lines may contain "300" by chance.
        Assert.False(boot.Log.Contains("2,300"));
    }

    [Fact]
    public void An_unreadable_channel_profile_is_logged_and_the_channel_answers_nothing()
    {
        // The JSON breaks off after a well-formed key, so the profile as a whole cannot be parsed
        // and the key must not show up in the log.
        boot.WriteProfileText("{ \"encryptKey\": \"1,2,3\", ");
        boot.Build(BootHarness.NewPackage(Beats + "ORIGIN = 'plain'"));
        boot.Run(1);

        Assert.Equal("plain", boot.Global("ORIGIN"));
        Assert.True(boot.Log.HasError("[ChannelProfile]"), boot.Log.All);
        Assert.False(boot.Log.Contains("1,2,3"));
    }

    /// <summary>
    /// Builds the expected path of the decrypted copy: the mapped cache path, a dash and the
    /// bundle's hash. Both callers use it after boot.Run, because GetEncryptPath is given no key
    /// and answers from what EncryptMgr holds by then.
    /// </summary>
    private string DecryptedCopy(PackageLayout package)
    {
        var relative = "/" + package.ScriptBundleFiles["lua/lib"];
        return boot.DataPath + "/" + EncryptMgr.GetEncryptPath("DecryptLuaCache/" + relative) + "-" + package.Hashes["lua/lib"];
    }

    /// <summary>
    /// Repeats the key over the data, so with three key bytes data[4] is combined with Key[1].
    /// Applying it twice gives the input back, and it works on a copy, leaving the argument
    /// unchanged.
    /// </summary>
    private static byte[] Xor(byte[] data)
    {
        var result = data.ToArray();
        for (var i = 0; i < result.Length; i++)
            result[i] ^= Key[i % Key.Length];
        return result;
    }
}
