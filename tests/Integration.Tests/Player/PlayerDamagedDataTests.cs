/*
 * Damages one file in the Player's data folder, starts the shipped package on that folder and
 * checks that the game still reaches its start script. Play runs the Player against the one folder
 * the test instance owns, so files left by one run are seen by the next. The tests check both the
 * log message and what became of the damaged file.
 */
namespace Integration.Tests.Player;

/// <summary>The shipped package in the Player, with a data folder damaged the ways a crash or a bad download leaves it.</summary>
public sealed class PlayerDamagedDataTests : IDisposable
{
    /// <summary>
    /// Unique per test instance, and not created here: a test or the Player does that.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "player-damaged-" + Guid.NewGuid().ToString("N"));

    private Task<PlayerProcess.Result> Play(int frames) =>
        PlayerProcess.RunAsync("--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--package", RepoTools.ShippedPackage(), "--data", data);

    public void Dispose()
    {
        // The folder may be missing if a test fails early, and Directory.Delete would then throw
        // and hide the real failure.
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData("while true do end", "ran past its budget")]
    [InlineData("t = {} local i = 0 while true do i = i + 1 t[i] = {} end", "not enough memory")]
    public async Task A_cached_script_manifest_that_fails_is_dropped_and_the_game_starts(string text, string error)
    {
        // A first run leaves the data folder of a normal start (so the next run keeps its cache).
        var first = await Play(5);
        Assert.True(first.ExitCode == 0, first.ToString());
        var manifest = Path.Combine(data, "BundleCache", "LuaAssetBundle", "LuaAssetBundle.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(manifest)!);
        File.WriteAllText(manifest, text);

        var run = await Play(30);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("The cached script manifest is removed and the package's is used", run.Output);
        Assert.Contains(error, run.Output);
        Assert.Contains("[Log] lib/startup lua", run.Output);
        // The manifest must be gone from disk, or the next start would read the same failing
        // script again.
        Assert.False(File.Exists(manifest));
    }

    [Fact]
    public async Task Preferences_with_an_invalid_byte_are_kept_aside_and_the_game_starts()
    {
        Directory.CreateDirectory(data);
        var preferences = Path.Combine(data, "preferences.json");
        var bytes = "{ \"name\": { \"string\": \"x?y\" } }"u8.ToArray();
        // The byte 0xFF never occurs in valid UTF-8, so it cannot be written in the literal; the
        // '?' marks its place.
        bytes[Array.IndexOf(bytes, (byte)'?')] = 0xFF;
        File.WriteAllBytes(preferences, bytes);

        var run = await Play(30);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("preferences.json is corrupt or unreadable", run.Output);
        Assert.Contains("[Log] lib/startup lua", run.Output);
        // The file set aside must equal the damaged one byte for byte.
        Assert.Equal(bytes, File.ReadAllBytes(preferences + ".corrupt"));
    }
}
