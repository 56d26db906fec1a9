/*
 * Exercises ReplacingFile on real files in a temporary folder. xUnit builds a new instance of the
 * class for each test and disposes it afterwards, so no test sees another's files. Two tests drive
 * a write to a failed or a complete end, then check both the target's content and the folder
 * listing. The other two cover clean-up: which names count as its own temporary files, and which
 * files RemoveStale deletes.
 */
using Client.Tests.Log;

namespace Client.Tests.Core;

/// <summary>Writes beside the target and renamed over it: a failed write keeps the old file and leaves no temporary one.</summary>
public sealed class ReplacingFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_disk_that_fills_up_mid_write_leaves_the_old_file_whole_and_no_temporary_file()
    {
        var path = Path.Combine(temp.Path, "good.bin");
        var old = Enumerable.Range(0, 95_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, old);

        var failure = Assert.Throws<IOException>(() => ReplacingFile.Write(path, output =>
        {
            // 65,536 bytes go out before the exception, so a write straight into the 95,000-byte
            // target would have damaged it.
            output.Write(new byte[64 * 1024]);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("No space left on device", failure.Message);
        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.Equal(["good.bin"], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_complete_write_replaces_the_file()
    {
        var path = Path.Combine(temp.Path, "f.txt");
        File.WriteAllText(path, "old and longer");

        ReplacingFile.Write(path, output => output.Write("new"u8));

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Only_stale_temporary_files_of_its_own_naming_are_removed()
    {
        var deep = Directory.CreateDirectory(Path.Combine(temp.Path, "a", "b")).FullName;
        var own = ReplacingFile.TempPathFor(Path.Combine(deep, "x.bin"));
        File.WriteAllText(own, "half");
        File.WriteAllText(ReplacingFile.TempPathFor(Path.Combine(temp.Path, "bundle")), "half");
        // Each name misses the pattern in one way: no hex part, 4 digits instead of 32, upper-case
        // digits, nothing before the dot, or no temporary suffix at all.
        string[] foreign =
        [
            Path.Combine(temp.Path, "bundle.tmp"),
            Path.Combine(deep, "x.bin.0123.tmp"),
            Path.Combine(deep, "x.bin.0123456789ABCDEF0123456789ABCDEF.tmp"),
            Path.Combine(deep, ".0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(deep, "x.bin"),
        ];
        foreach (var file in foreign)
            File.WriteAllText(file, "someone else's");

        // The two are the file in a/b and the one in the root, so the search must descend into
        // subfolders.
        Assert.Equal(2, ReplacingFile.RemoveStale(temp.Path));

        Assert.Equal(foreign.Order(StringComparer.Ordinal), Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.Equal(0, ReplacingFile.RemoveStale(Path.Combine(temp.Path, "missing")));
    }

    /// <summary>
    /// The near misses are an empty stem, a hyphen for the dot, 31 digits, a "g" among the digits
    /// and an upper-case extension.
    /// </summary>
    [Theory]
    [InlineData("x.bin.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData("a.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".0123456789abcdef0123456789abcdef.tmp", false)]
    [InlineData("x.bin-0123456789abcdef0123456789abcdef.tmp", false)]
    [InlineData("x.bin.0123456789abcdef0123456789abcde.tmp", false)]
    [InlineData("x.bin.0123456789abcdef0123456789abcdeg.tmp", false)]
    [InlineData("x.bin.0123456789abcdef0123456789abcdef.TMP", false)]
    [InlineData("notes.tmp", false)]
    public void Its_own_temporary_names_are_told_from_other_tmp_files(string name, bool own)
    {
        Assert.Equal(own, ReplacingFile.IsOwnTempName(name));
        Assert.True(ReplacingFile.IsOwnTempName(Path.GetFileName(ReplacingFile.TempPathFor("/some/folder/file.bin"))));
    }
}
