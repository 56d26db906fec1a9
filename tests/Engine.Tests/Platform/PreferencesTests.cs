/*
 * Exercises the key-value preference store through its real file on disk. Each test owns a
 * TempDataFolder, which resets the engine statics and points Application at a new data path. Its
 * Restart resets the statics again and sets the same paths, so values read afterwards must have
 * come from the file. Tests either write through Preferences and restart, or plant damaged content
 * at PrefsFile and restart to make it load. The store is static, so the class sits in the "Engine"
 * collection, whose tests xUnit runs one after another.
 */
namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class PreferencesTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Two sibling names are built from this path in the tests: ".tmp" for a save in progress and
    /// ".corrupt" for a file that could not be read.
    /// </summary>
    private string PrefsFile => Path.Combine(folder.DataPath, Preferences.FileName);

    [Fact]
    public void Values_saved_in_one_run_are_read_in_the_next()
    {
        Preferences.SetInt("count", 42);
        Preferences.SetFloat("volume", 0.3f);
        // JSON has no number literal for NaN, so this value needs an encoding of its own to
        // survive the trip.
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetString("name", "玩家 \"one\"\n");
        // Set and deleted before the save: the key must not reach the file.
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();

        folder.Restart();

        Assert.Equal(42, Preferences.GetInt("count"));
        Assert.Equal(0.3f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal("玩家 \"one\"\n", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Empty(folder.LogWith("[Preferences]"));
    }

    [Fact]
    public void Unsaved_values_are_lost_on_restart_and_quit_saves()
    {
        Preferences.SetInt("a", 1);
        // Restart resets the statics without raising quit, so the pending value is dropped.
        folder.Restart();
        Assert.False(Preferences.HasKey("a"));

        Preferences.SetInt("b", 2);
        // No Save call here: raising quit has to write the pending change by itself.
        Application.RaiseQuit();
        folder.Restart();
        Assert.Equal(2, Preferences.GetInt("b"));
    }

    [Fact]
    public void Types_are_kept_apart()
    {
        Preferences.SetInt("k", 5);
        Assert.Equal(-1f, Preferences.GetFloat("k", -1f));
        Assert.Equal("none", Preferences.GetString("k", "none"));
        Assert.Equal(5, Preferences.GetInt("k", -1));
        // A key holds one value of one type. Storing text replaces the int 5, so GetInt then falls
        // back to its default of -1.
        Preferences.SetString("k", "text");
        Assert.Equal(-1, Preferences.GetInt("k", -1));
        Assert.Equal("text", Preferences.GetString("k"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Assert.Equal("", Preferences.GetString("missing"));
    }

    [Fact]
    public void DeleteAll_persists_as_empty()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetString("b", "x");
        Preferences.Save();
        // Both keys are already on disk, so DeleteAll needs the second Save or they would come
        // back after the restart.
        Preferences.DeleteAll();
        Preferences.Save();
        folder.Restart();
        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
    }

    [Theory]
    [InlineData("{\"count\": {\"int\": 4")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_logged_and_treated_as_empty(string content)
    {
        // The data folder must exist by now. TempDataFolder creates only the package folder
        // itself, so this relies on Application.SetPaths.
        File.WriteAllText(PrefsFile, content);
        folder.Restart();

        Assert.False(Preferences.HasKey("count"));
        Assert.Equal(3, Preferences.GetInt("count", 3));
        // HasKey and GetInt have both run, yet one entry is expected: the damage is reported once,
        // not on each access.
        var warning = Assert.Single(folder.LogWith("[Preferences]"));
        Assert.Contains("corrupt", warning.message);
        // The unreadable file is kept aside, and saving afterwards still works.
        Assert.True(File.Exists(PrefsFile + ".corrupt"));
        Preferences.SetInt("count", 9);
        Preferences.Save();
        folder.Restart();
        Assert.Equal(9, Preferences.GetInt("count"));
    }

    [Fact]
    public void One_invalid_UTF8_byte_is_a_corrupt_file_kept_aside_not_an_exception()
    {
        // The '?' only marks the position to overwrite. 0xFF cannot occur in well-formed UTF-8,
        // and the intact entries before and after it ("a" and "c") must be dropped too.
        var bytes = "{ \"a\": { \"int\": 1 }, \"b\": { \"string\": \"x?y\" }, \"c\": { \"int\": 3 } }"u8.ToArray();
        bytes[Array.IndexOf(bytes, (byte)'?')] = 0xFF;
        File.WriteAllBytes(PrefsFile, bytes);
        folder.Restart();

        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("c"));
        Assert.Contains("corrupt", Assert.Single(folder.LogWith("[Preferences]")).message);
        // A byte-for-byte match shows that the copy was not decoded and encoded again, which would
        // have replaced the 0xFF.
        Assert.Equal(bytes, File.ReadAllBytes(PrefsFile + ".corrupt"));
        Preferences.SetInt("a", 2);
        Preferences.Save();
        folder.Restart();
        Assert.Equal(2, Preferences.GetInt("a"));
    }

    [Fact]
    public void A_truncated_real_file_does_not_stop_start_up()
    {
        // The 500 characters make up most of the file, so cutting it in half lands inside this
        // string whichever key is written first.
        Preferences.SetString("long", new string('x', 500));
        Preferences.SetInt("n", 1);
        Preferences.Save();
        var bytes = File.ReadAllBytes(PrefsFile);
        File.WriteAllBytes(PrefsFile, bytes[..(bytes.Length / 2)]);

        folder.Restart();

        Assert.Equal(0, Preferences.GetInt("n"));
        Assert.Single(folder.LogWith("[Preferences]"), e => e.type == LogType.Warning);
    }

    [Fact]
    public void Bad_entries_are_skipped_and_good_ones_kept()
    {
        // This is valid JSON, so entries are judged singly. Three are refused, with one log entry
        // apiece: "bad" has text for an int, "odd" is not an object and "two" carries two types.
        File.WriteAllText(PrefsFile, """
            { "good": { "int": 3 }, "bad": { "int": "three" }, "odd": 5, "two": { "int": 1, "float": 2 }, "f": { "float": 1.5 } }
            """);
        folder.Restart();
        Assert.Equal(3, Preferences.GetInt("good"));
        Assert.Equal(1.5f, Preferences.GetFloat("f"));
        Assert.False(Preferences.HasKey("bad"));
        Assert.False(Preferences.HasKey("odd"));
        Assert.False(Preferences.HasKey("two"));
        Assert.Equal(3, folder.LogWith("[Preferences]").Count());
    }

    [Fact]
    public void Save_writes_through_a_temporary_file_and_leaves_none_behind()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        var firstWrite = File.GetLastWriteTimeUtc(PrefsFile);
        Preferences.SetInt("a", 2);
        Preferences.Save();
        // The ".tmp" name starts like the real one, so a leftover would show up in this list,
        // while unrelated files in the folder are filtered out.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(folder.DataPath).Select(Path.GetFileName).Where(n => n!.StartsWith("pref", StringComparison.Ordinal)));
        // Equality is allowed because two quick saves can get the same timestamp.
        Assert.True(File.GetLastWriteTimeUtc(PrefsFile) >= firstWrite);
        Assert.Contains("\"a\"", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_does_not_matter()
    {
        Preferences.SetInt("kept", 1);
        Preferences.Save();
        // A crash mid-save leaves a half-written temporary file; the real file is untouched.
        File.WriteAllText(PrefsFile + ".tmp", "{\"kept\": {\"int\"");
        folder.Restart();
        Assert.Equal(1, Preferences.GetInt("kept"));
        Preferences.SetInt("kept", 2);
        Preferences.Save();
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        folder.Restart();
        Assert.Equal(2, Preferences.GetInt("kept"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried()
    {
        Preferences.SetInt("a", 1);
        // A directory where the temporary file should go makes the write fail.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        Preferences.Save();
        Assert.Single(folder.LogWith("[Preferences] Cannot save"), e => e.type == LogType.Error);
        Directory.Delete(PrefsFile + ".tmp");
        // Nothing was set since the failed attempt, so this save writes only if the failure left
        // the change marked as unsaved.
        Preferences.Save();
        folder.Restart();
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void Changing_the_data_folder_reloads_from_the_new_one()
    {
        Preferences.SetInt("here", 1);
        Preferences.Save();
        var other = Path.Combine(folder.Root, "other");
        // The paths change here without a reset of the statics, so the store itself must drop the
        // values it holds and load from the new folder.
        Application.SetPaths(folder.PackagePath, other);
        Assert.False(Preferences.HasKey("here"));
        Preferences.SetInt("there", 2);
        Preferences.Save();
        Assert.True(File.Exists(Path.Combine(other, Preferences.FileName)));
        Application.SetPaths(folder.PackagePath, folder.DataPath);
        Assert.Equal(1, Preferences.GetInt("here"));
        Assert.False(Preferences.HasKey("there"));
    }
}
