/*
 * Checks the cipher of loose scripts: a four-byte marker followed by the content, combined with a
 * repeating 15-byte key. The first tests call Encrypter directly on byte arrays and files, and the
 * last one runs enciphered and plain scripts through LuaBundleLoader and a Lua state to see which
 * failures are blamed on the key. The key comes from GameRootSettings, which is static, so the
 * constructor resets it before each test.
 */
namespace Client.Tests.Script;

/// <summary>The cipher of loose script files.</summary>
[Collection("Engine")]
public sealed class EncrypterTests
{
    public EncrypterTests() => GameRootSettings.ResetForTests();

    [Fact]
    public void Five_bytes_starting_with_the_marker_decipher_to_one_byte()
    {
        // The first four bytes are the marker and are dropped. The one content byte is 0, so what
        // comes out is the first key byte itself.
        var plain = Encrypter.Decrypt([0x4A, 0xDF, 0x92, 0xEC, 0x00]);

        Assert.Equal(new byte[] { (byte)'k' }, plain);
    }

    [Fact]
    public void Encrypt_then_decrypt_gives_back_every_length_from_1_to_100()
    {
        // The range passes several multiples of the 15-byte key, so full and partial last rounds
        // are both covered.
        for (var length = 1; length <= 100; length++)
        {
            var original = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + length)).ToArray();
            // Encrypt gets a copy, so the expected bytes stay intact whatever it does with its
            // input.
            var enciphered = Encrypter.Encrypt(original.ToArray());

            Assert.Equal(4 + length, enciphered.Length);
            Assert.True(Encrypter.IsEncryptedHeader(enciphered));
            Assert.Equal(original, Encrypter.Decrypt(enciphered));
        }
    }

    /// <summary>
    /// The marker alone, with no content byte after it, still counts as too short: at least five
    /// bytes are needed before anything is deciphered.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x4A, 0xDF, 0x92 })]
    [InlineData(new byte[] { 0x4A, 0xDF, 0x92, 0xEC })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6 })]
    public void Data_that_is_short_or_has_no_marker_passes_unchanged_as_a_copy(byte[] data)
    {
        var result = Encrypter.Decrypt(data);

        Assert.Equal(data, result);
        Assert.NotSame(data, result);
    }

    [Fact]
    public void The_key_restarts_with_the_first_content_byte_and_repeats_every_15_bytes()
    {
        // Zero content makes the key visible. Counting starts after the marker, so index 4 holds
        // key byte 0, index 18 the last one, and index 19 starts the key again.
        var enciphered = Encrypter.Encrypt(new byte[16]);

        Assert.Equal((byte)'k', enciphered[4]);
        Assert.Equal((byte)'t', enciphered[4 + 14]);
        Assert.Equal((byte)'k', enciphered[4 + 15]);
        Assert.Equal("k7Qz!Lp2&Wx9^Rt", Encrypter.DefaultKey);
    }

    [Fact]
    public void Encrypt_file_makes_the_folder_and_decrypt_reverses_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "encrypter-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var source = Path.Combine(folder, "plain.lua");
            File.WriteAllText(source, "return 42");
            // Neither "out" nor "lib" exists yet, so EncryptFile has to create both levels.
            var target = Path.Combine(folder, "out", "lib", "plain.lua");

            Encrypter.EncryptFile(source, target);

            Assert.Equal("return 42"u8.ToArray(), Encrypter.Decrypt(File.ReadAllBytes(target)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
    [Fact]
    public void A_lib_script_that_does_not_compile_once_deciphered_names_the_key_and_other_scripts_compile_as_they_are()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cipher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "lib"));
        Directory.CreateDirectory(Path.Combine(folder, "game"));
        try
        {
            var source = "UpdateBeat = {}\nfunction GameUpdate()\n  return 1\nend\nreturn 'ran'\n"u8.ToArray();
            // Written while the default key is in force, so the loader can decipher it later.
            File.WriteAllBytes(Path.Combine(folder, "lib", "right.lua"), Encrypter.Encrypt(source.ToArray()));
            File.WriteAllBytes(Path.Combine(folder, "lib", "broken.lua"), "return ("u8.ToArray());
            File.WriteAllBytes(Path.Combine(folder, "game", "broken.lua"), Encrypter.Encrypt("return ("u8.ToArray()));
            // Only wrong.lua is enciphered under this other key. The reset brings the default back
            // before the loader reads, so the file has a valid marker but deciphers to garbage.
            GameRootSettings.Current = new GameRootSettings { ScriptCipherKey = "Zq8#mW2!xP5&vL9" };
            File.WriteAllBytes(Path.Combine(folder, "lib", "wrong.lua"), Encrypter.Encrypt(source.ToArray()));
            GameRootSettings.ResetForTests();
            // These switches make the loader read loose files; they belong to a singleton and are
            // reset in the finally block.
            RuntimeGUIMgr.Instance.ForceOpen();
            RuntimeGUIMgr.Instance.IsDebugLuaAB = true;
            using var loader = new LuaBundleLoader();
            loader.AddSearchPath(folder);
            using var state = new Lua.LuaState(loader);

            Assert.Equal(source, loader.ReadLooseFile("lib/right.lua"));
            Assert.Equal(new object?[] { "ran" }, state.DoFile("lib/right.lua"));
            const string named = "The script key is wrong: lib/wrong.lua does not compile once deciphered";
            Assert.Contains(named, Assert.Throws<Lua.LuaException>(() => state.DoFile("lib/wrong.lua")).Message, StringComparison.Ordinal);
            // On failure pcall and loadfile both give the message as their second value. DoFile,
            // require and loadfile thus each have to name the key for the same file.
            var results = state.DoString("""
                local ok, required = pcall(require, "lib.wrong")
                local chunk, loaded = loadfile("lib/wrong")
                local _, plain = pcall(require, "lib.broken")
                local _, other = pcall(require, "game.broken")
                return required, loaded, plain, other
                """);
            Assert.Contains(named, (string)results[0]!, StringComparison.Ordinal);
            Assert.Contains(named, (string)results[1]!, StringComparison.Ordinal);
            // Without the marker, or outside "lib/", nothing was deciphered: the compiler's message stands alone.
            Assert.DoesNotContain("script key", (string)results[2]!, StringComparison.Ordinal);
            Assert.DoesNotContain("script key", (string)results[3]!, StringComparison.Ordinal);
        }
        finally
        {
            // The state and the loader are declared inside the try block, so both are disposed
            // before the folder is deleted here.
            RuntimeGUIMgr.Instance.ResetForTests();
            GameRootSettings.ResetForTests();
            Directory.Delete(folder, recursive: true);
        }
    }
}
