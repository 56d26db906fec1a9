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
    public void Stale_temporary_files_below_a_folder_are_removed_and_nothing_else()
    {
        var deep = Directory.CreateDirectory(Path.Combine(temp.Path, "a", "b")).FullName;
        File.WriteAllText(Path.Combine(temp.Path, "bundle.tmp"), "half");
        File.WriteAllText(Path.Combine(deep, "x.bin.0123.tmp"), "half");
        File.WriteAllText(Path.Combine(deep, "x.bin"), "whole");

        Assert.Equal(2, ReplacingFile.RemoveStale(temp.Path));

        Assert.Equal([Path.Combine(deep, "x.bin")], Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories));
        Assert.Equal(0, ReplacingFile.RemoveStale(Path.Combine(temp.Path, "missing")));
    }
}
