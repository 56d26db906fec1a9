/*
 * Checks the key parsing, path scrambling and file decryption of EncryptMgr, from C# and through
 * its script binding. Most of the tests first call WithKey, which writes a channel profile, starts
 * a headless host over it and has EncryptMgr read the key; the rest need no key or check what
 * happens without one. Encrypted input is made by the local Xor helper, so expected bytes do not
 * depend on the code under test. The key and the profile are static state, reset around each test
 * by the constructor and Dispose.
 */
using Engine.Platform;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Script;

/// <summary>The asset key, the path scrambler and the encrypted file helpers.</summary>
[Collection("Engine")]
public sealed class EncryptMgrTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "encrypt-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so messages logged from the set-up
    /// onwards are already captured.
    /// </summary>
    private readonly Boot.BootLog log = new();

    public EncryptMgrTests()
    {
        EncryptMgr.ResetForTests();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        log.Dispose();
        EncryptMgr.ResetForTests();
        ChannelProfile.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Spaces around an entry and a leading plus sign are accepted, and both 0 and 255 are valid
    /// entries.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", new byte[] { 1, 2, 3 })]
    [InlineData(" 7, +8 ,255,0", new byte[] { 7, 8, 255, 0 })]
    [InlineData("42", new byte[] { 42 })]
    public void A_key_text_gives_one_byte_per_entry(string text, byte[] key)
    {
        Assert.Equal(key, EncryptMgr.CalcEncryptKey(text));
    }

    /// <summary>
    /// The rows cover an empty entry in the middle, an empty one after a trailing comma, values
    /// just outside 0 to 255 on either side, and text that is no number.
    /// </summary>
    [Theory]
    [InlineData("1,,3")]
    [InlineData("1,2,")]
    [InlineData("256")]
    [InlineData("-1")]
    [InlineData("abc")]
    public void A_malformed_key_text_fails_without_quoting_it(string text)
    {
        var error = Assert.Throws<FormatException>(() => EncryptMgr.CalcEncryptKey(text));
        // The text is key material, so the message must not carry it into a log.
        Assert.DoesNotContain(text, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// No host is started here, so the constructor's reset leaves no key. The file does exist,
    /// which shows that the empty result comes from the missing key and not from a missing file.
    /// </summary>
    [Fact]
    public void Without_a_key_paths_are_unchanged_and_encrypted_reads_give_nothing()
    {
        var file = Path.Combine(folder, "a.txt");
        File.WriteAllText(file, "text");

        Assert.Equal("BundleCache/LuaAssetBundle/x", EncryptMgr.GetEncryptPath("BundleCache/LuaAssetBundle/x"));
        Assert.Equal(string.Empty, EncryptMgr.ReadEncryptFile(file));
        Assert.False(EncryptMgr.DecryptAssetBundle(file, Path.Combine(folder, "b.txt")));
    }

    /// <summary>
    /// Each segment gets its own word, chosen from its bytes, so "BundleCache" becomes
    /// "dre_BundleCache" alone or inside a longer path. A leading slash is kept and a trailing one
    /// dropped, and the format marks in "%s-%s" survive, so the result can still be used as a
    /// format string.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc_abc")]
    [InlineData("/BundleCache/", "/dre_BundleCache")]
    [InlineData("BundleCache/abc", "dre_BundleCache/abc_abc")]
    [InlineData("LuaAssetBundle/%s-%s", "piestjoackeerk_LuaAssetBundle/hon_%s-%s")]
    [InlineData("DecryptLuaCache", "kearfleatshiex_DecryptLuaCache")]
    public void Segments_are_prefixed_with_the_word_their_bytes_choose(string path, string scrambled)
    {
        using var host = WithKey("1,2,3");

        Assert.Equal(scrambled, EncryptMgr.GetEncryptPath(path));
        // The second call has to give the same result, because a path must lead to the same file
        // each time it is asked for.
        Assert.Equal(scrambled, EncryptMgr.GetEncryptPath(path));
    }

    [Fact]
    public void Paths_that_collapse_to_the_same_form_log_the_collision_once()
    {
        using var host = WithKey("1,2,3");

        // The empty segment in "abcd//efgh" disappears, so both inputs scramble to one path. The
        // second call reports this, and the third, with an input already seen, must not report it
        // again.
        var first = EncryptMgr.GetEncryptPath("abcd/efgh");
        var second = EncryptMgr.GetEncryptPath("abcd//efgh");
        EncryptMgr.GetEncryptPath("abcd//efgh");

        Assert.Equal(first, second);
        Assert.Equal(1, log.CountContaining("[EncryptMgr]GetEncryptPath calc new path error! abcd//efgh"));
    }

    [Fact]
    public void Switching_path_scrambling_off_returns_paths_unchanged()
    {
        using var host = WithKey("1,2,3");
        EncryptMgr.SetIsEncryptPath(false);

        Assert.Equal("BundleCache", EncryptMgr.GetEncryptPath("BundleCache"));
        // Only the paths are switched off; the key stays in force for file contents.
        Assert.True(EncryptMgr.IsEncryptAsset());
    }

    [Fact]
    public void Decrypting_writes_the_plain_bytes_once_and_keeps_an_existing_copy()
    {
        using var host = WithKey("1,2,3");
        // The cast wraps at 256, so all byte values occur. 1000 is not a multiple of the key
        // length 3, so the last round of the key is cut short.
        var plain = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        var source = Path.Combine(folder, "bundle");
        File.WriteAllBytes(source, Xor(plain, [1, 2, 3]));
        var target = Path.Combine(folder, "copy", "deep", "bundle");

        Assert.True(EncryptMgr.DecryptAssetBundle(source, target));
        Assert.Equal(plain, File.ReadAllBytes(target));
        // No temporary file may stay beside the finished copy.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));

        // A one-byte marker replaces the copy, to tell whether the next call rewrites it. The call
        // still returns true and the marker survives: an existing target counts as done and its
        // contents are not compared.
        File.WriteAllBytes(target, [9]);
        Assert.True(EncryptMgr.DecryptAssetBundle(source, target));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(target));

        // The source is checked even when the target exists, so a missing source gives false
        // although the copy is still there.
        File.Delete(source);
        Assert.False(EncryptMgr.DecryptAssetBundle(source, target));
    }

    [Fact]
    public void An_encrypted_text_file_reads_back_as_its_text()
    {
        using var host = WithKey("200,17");
        var path = Path.Combine(folder, "manifest.lua");
        // The non-ASCII letters take two bytes each in UTF-8, so the text comes back right only if
        // the bytes are decrypted before they are decoded.
        File.WriteAllBytes(path, Xor("return { bundleInfos = {} } -- ünïcode"u8.ToArray(), [200, 17]));

        Assert.Equal("return { bundleInfos = {} } -- ünïcode", EncryptMgr.ReadEncryptFile(path));
        Assert.Equal(string.Empty, EncryptMgr.ReadEncryptFile(Path.Combine(folder, "missing")));
    }

    [Fact]
    public void XOR_through_the_stream_twice_restores_the_file_byte_for_byte()
    {
        // WithKey makes a directory of this same name, so this test cannot call it without
        // renaming the file. The stream gets its key directly and needs no host.
        var path = Path.Combine(folder, "data");
        var original = Enumerable.Range(0, 333).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, original);
        for (var pass = 0; pass < 2; pass++)
        {
            // The whole file is read before the stream opens, because FileMode.Create truncates
            // it. The stream is disposed at the end of each pass, which lets the next pass read
            // the finished file.
            var bytes = File.ReadAllBytes(path);
            using var stream = new EncryptStream(path, FileMode.Create);
            stream.SetEncryptKey([5, 6, 7, 8]);
            stream.Write(bytes, 0, bytes.Length);
        }

        Assert.Equal(original, File.ReadAllBytes(path));
    }

    [Fact]
    public void Agent_assets_outside_the_package_are_refused()
    {
        using var host = WithKey("1,2,3");
        // This lies beside the package folder, not in it. The file exists, so the empty result is
        // due to its location.
        var outside = Path.Combine(folder, "outside.bin");
        File.WriteAllBytes(outside, [1, 2, 3]);

        Assert.Equal(string.Empty, EncryptMgr.DecryptAgentAssets(outside));
    }

    [Fact]
    public void Agent_assets_in_the_package_are_decrypted_into_the_data_folder()
    {
        using var host = WithKey("1,2,3");
        // The path depends on the running host, so it is read only after WithKey. The part below
        // the package root, "agent/logo.bin", is what reappears under AgentAssets in the data
        // folder.
        var packaged = Path.Combine(Application.streamingAssetsPath, "agent", "logo.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllBytes(packaged, Xor([10, 20, 30, 40], [1, 2, 3]));

        var copy = EncryptMgr.DecryptAgentAssets(packaged);

        Assert.Equal(Application.persistentDataPath + "/AgentAssets/agent/logo.bin", copy);
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, File.ReadAllBytes(copy));
    }

    [Fact]
    public void Scripts_reach_every_bound_member()
    {
        using var host = WithKey("9,33,120");
        // Drops the key that WithKey has read but leaves the profile in place, so the script sees
        // false at first and then loads the key itself through InitEncryptKey.
        EncryptMgr.ResetForTests();
        var encrypted = Path.Combine(folder, "notes.txt");
        File.WriteAllBytes(encrypted, Xor("秘密 text"u8.ToArray(), [9, 33, 120]));
        var packaged = Path.Combine(Application.streamingAssetsPath, "agent", "logo.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllBytes(packaged, Xor([1, 2, 3, 4, 5], [9, 33, 120]));
        using var script = new Binding.ScriptState();
        script.State["encrypted"] = encrypted;
        script.State["packaged"] = packaged;
        script.State["copy"] = Path.Combine(folder, "copy.txt");

        var results = script.Run("""
            local before = EncryptMgr.IsEncryptAsset()
            EncryptMgr.InitEncryptKey()
            local mgr = EncryptMgr.New()
            local scrambled = EncryptMgr.GetEncryptPath("BundleCache/lua/game")
            EncryptMgr.SetIsEncryptPath(false)
            local plain = EncryptMgr.GetEncryptPath("BundleCache/lua/game")
            EncryptMgr.SetIsEncryptPath(true)
            local again = EncryptMgr.GetEncryptPath("BundleCache/lua/game")
            local text = EncryptMgr.ReadEncryptFile(encrypted)
            local decrypted = EncryptMgr.DecryptAssetBundle(encrypted, copy)
            local agent = EncryptMgr.DecryptAgentAssets(packaged)
            local flag = EncryptMgr.IS_OPEN_AB_SECRYPT
            EncryptMgr.IS_OPEN_AB_SECRYPT = false
            return before, EncryptMgr.IsEncryptAsset(), mgr ~= nil, scrambled, plain, again == scrambled, text,
                decrypted, agent, flag, EncryptMgr.IS_OPEN_AB_SECRYPT
            """);

        try
        {
            Assert.Equal(false, results[0]);
            // IsEncryptAsset is evaluated in the return statement, after the script has set
            // IS_OPEN_AB_SECRYPT to false, so this also shows that the flag does not change its
            // answer.
            Assert.Equal(true, results[1]);
            Assert.Equal(true, results[2]);
            var scrambled = Assert.IsType<string>(results[3]);
            Assert.Equal(EncryptMgr.GetEncryptPath("BundleCache/lua/game"), scrambled);
            Assert.Matches("^[a-z_]+_BundleCache/lua_lua/[a-z_]+_game$", scrambled);
            // The range covers results 4 to 7: the path with scrambling off, the comparison after
            // switching it on again, the text read and the success of the bundle copy.
            Assert.Equal(new object?[] { "BundleCache/lua/game", true, "秘密 text", true }, results[4..8]);
            Assert.Equal("秘密 text"u8.ToArray(), File.ReadAllBytes(Path.Combine(folder, "copy.txt")));
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, File.ReadAllBytes(Assert.IsType<string>(results[8])));
            Assert.Equal(new object?[] { true, false }, results[9..]);
            Assert.False(EncryptMgr.IS_OPEN_AB_SECRYPT);
        }
        finally
        {
            // The script has set this static flag to false, and it would stay so for later tests.
            EncryptMgr.IS_OPEN_AB_SECRYPT = true;
        }
    }

    /// <summary>A host whose channel hands over <paramref name="keyText"/>, with the key read.</summary>
    private HeadlessHost WithKey(string keyText)
    {
        // The profile, the scene list and the scene must be on disk before the host starts. The
        // caller owns the returned host and disposes it before the test class deletes the folder.
        var data = Path.Combine(folder, "data");
        var package = Path.Combine(folder, "package");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(package, "scenes"));
        File.WriteAllText(Path.Combine(package, "scenes.json"), """{ "scenes": [ "scenes/Main.json" ] }""");
        File.WriteAllText(Path.Combine(package, "scenes", "Main.json"), HeadlessHost.EmptySceneJson);
        File.WriteAllText(Path.Combine(data, ChannelProfile.FileName), $$"""{ "encryptKey": "{{keyText}}" }""");
        var host = new HeadlessHost(new EngineOptions { DataPath = data, PackagePath = package });
        // The reset comes between the host and InitEncryptKey, so that the key is read from the
        // profile just written. The assertion stops a test at once if no key was taken.
        ChannelProfile.ResetForTests();
        EncryptMgr.InitEncryptKey();
        Assert.True(EncryptMgr.IsEncryptAsset());
        return host;
    }

    /// <summary>
    /// Works on a copy, so a caller can still compare with its plain array. The key starts again at
    /// byte zero when it runs out and must not be empty.
    /// </summary>
    private static byte[] Xor(byte[] data, byte[] key)
    {
        var result = data.ToArray();
        for (var i = 0; i < result.Length; i++)
            result[i] ^= key[i % key.Length];
        return result;
    }
}
