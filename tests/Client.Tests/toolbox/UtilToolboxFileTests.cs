/*
 * Checks the file helpers of UtilToolbox on real files: size limits, size in KiB, folder part,
 * deletion and CRC. FileOf writes files of a given length into a temporary folder that Dispose
 * removes. In the size tests a negative length means that no file is made, so the helper sees a
 * missing path.
 */
using Client.Tests.Log;
using Engine;

namespace Client.Tests.Toolbox;

/// <summary>Folder parts, size tests, deletion and CRC of files.</summary>
[Collection("Engine")]
public sealed class UtilToolboxFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string FileOf(int bytes)
    {
        var path = Path.Combine(temp.Path, $"f{bytes}.bin");
        File.WriteAllBytes(path, new byte[bytes]);
        return path;
    }

    /// <summary>
    /// The answer is 0 within the limit, 1 for a missing file and 2 over the limit. The limit
    /// itself is still within: 100 bytes against 100 give 0, 101 give 2.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0)]
    [InlineData(101, 100, 2)]
    [InlineData(99, 100, 0)]
    [InlineData(-1, 100, 1)]
    [InlineData(0, 0, 0)]
    public void FileInfoLimitTellsMissingOverAndWithin(int bytes, long limit, int expected)
    {
        var path = bytes < 0 ? Path.Combine(temp.Path, "missing") : FileOf(bytes);
        Assert.Equal(expected, UtilToolbox.IsFileInfoLimit(path, limit));
    }

    /// <summary>
    /// The size is divided by 1024 and rounded down: 5000 bytes are 4.88 KiB and give 4, and 1023
    /// bytes give 0. A file under 1 KiB thus differs from a missing one, which gives -1.
    /// </summary>
    [Theory]
    [InlineData(1023, 0)]
    [InlineData(1024, 1)]
    [InlineData(5000, 4)]
    [InlineData(-1, -1)]
    public void FileInfoLengthIsWholeKibOrMinusOneWhenMissing(int bytes, int expected)
    {
        var path = bytes < 0 ? Path.Combine(temp.Path, "missing") : FileOf(bytes);
        Assert.Equal(expected, UtilToolbox.GetFileInfoLength(path));
    }

    [Theory]
    [InlineData(@"C:\game\cache\a.txt", "C:/game/cache")]
    [InlineData(@"cache\sub/a.txt", "cache/sub")]
    [InlineData("/data/cache/a.txt", "/data/cache")]
    [InlineData("a.txt", "")]
    [InlineData("", "")]
    public void DirectoryNameIsTheFolderPartWithForwardSlashes(string path, string expected) =>
        Assert.Equal(expected, UtilToolbox.GetDirectoryName(path));

    [Fact]
    public void DeleteFileRemovesAFileAndIgnoresAMissingOne()
    {
        var path = FileOf(3);
        UtilToolbox.DeleteFile(path);
        Assert.False(File.Exists(path));
        // The second call passes by not throwing.
        UtilToolbox.DeleteFile(path);
    }

    [Fact]
    public void CrcOfAFileIsItsCrc32AndZeroWhenMissing()
    {
        var path = Path.Combine(temp.Path, "t.txt");
        File.WriteAllText(path, "123456789");
        // 0xCBF43926 is the well-known CRC-32 check value for these nine digits. WriteAllText adds
        // no byte order mark, so the file holds just them.
        Assert.Equal(0xCBF43926u, UtilToolbox.GetCrcFromFile(path));
        Assert.Equal(0u, UtilToolbox.GetCrcFromFile(Path.Combine(temp.Path, "missing")));
    }

    [Fact]
    public void CrcReadFailureIsRaisedWithThePrefix()
    {
        // Address 0 of the process is never mapped: the file exists but reading it fails.
        var error = Assert.Throws<IOException>(() => UtilToolbox.GetCrcFromFile("/proc/self/mem"));
        // A missing file gives 0, but one that exists and cannot be read throws. The path is a
        // Linux one, so the test needs that system.
        Assert.StartsWith("GetCrcFromFile fail:", error.Message);
        Assert.NotNull(error.InnerException);
        Assert.Equal("GetCrcFromFile fail:" + error.InnerException.Message, error.Message);
    }
}
