/*
 * Exercises the archive helpers on real files in a temporary folder, with the external zip and
 * unzip programs as the second party: unzip reads what ZipUtils writes, and ZipUtils extracts what
 * zip writes. Tests build their input under Root with Write and Folder, call a helper, then check
 * the files on disk, how often the callback ran and what the log recorder caught. Refusals are
 * checked together with what is left behind, so a failed extraction must also leave the target as
 * it was. The last two theories need no archive and call the space check and the entry path check
 * directly.
 */
using System.Text;
using Client.Tests.Log;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Client.Tests.Toolbox;

/// <summary>Archives written by the helpers open with Debian's unzip; archives made by zip extract safely.</summary>
[Collection("Engine")]
public sealed class ZipUtilsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly EngineLogRecorder log = new();

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the folder and the recorder
    /// are never shared between cases.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    private string Root => temp.Path;

    /// <summary>
    /// Takes a path relative to Root with forward slashes, creates the missing parent folders first
    /// because WriteAllText does not, and returns the full path.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// CreateDirectory accepts a folder that already exists, so calling this for an existing path
    /// only returns its full name.
    /// </summary>
    private string Folder(string relative) => Directory.CreateDirectory(Path.Combine(Root, relative)).FullName;

    [Fact]
    public void ZipFileWithoutNameGivesArchiveNamedAfterTheFileHoldingOneEntry()
    {
        var file = Write("a/b/report.txt", "quarterly");
        var output = Folder("out");
        var called = 0;

        // The source path is passed with backslashes, which are ordinary file name characters on
        // Linux, so the helper has to convert them before it can find the file. No archive name is
        // given, so report.txt must become report.zip.
        ZipUtils.ZipFile(file.Replace('/', '\\'), output, action: () => called++);

        var archive = Path.Combine(output, "report.zip");
        Assert.Equal(["report.txt"], ZipTool.ListEntries(archive));
        // With -p unzip prints only the entry's content, and ZipTool appends the error stream to
        // it, so equality also rules out warnings.
        Assert.Equal("quarterly", ZipTool.RunChecked("unzip", output, "-p", archive, "report.txt"));
        Assert.Equal(1, called);
        // The archive must be the only file in the folder, so a leftover working file would fail
        // here.
        Assert.Single(Directory.GetFiles(output));
    }

    [Fact]
    public void ZippingWhatDoesNotExistRaisesTheMessageAndCallsNothing()
    {
        var output = Folder("out");
        var missingFile = Path.Combine(Root, "none.txt");
        var missingFolder = Path.Combine(Root, "nothing");
        var called = 0;

        // Assert.Throws matches the exact type, so a missing folder must raise
        // FileNotFoundException too and not DirectoryNotFoundException.
        var file = Assert.Throws<FileNotFoundException>(() => ZipUtils.ZipFile(missingFile, output, action: () => called++));
        var folder = Assert.Throws<FileNotFoundException>(() => ZipUtils.ZipDirectory(missingFolder, output, action: () => called++));

        Assert.Equal("指定要压缩的文件: " + missingFile + " 不存在!", file.Message);
        Assert.Equal("指定的目录: " + missingFolder + " 不存在!", folder.Message);
        Assert.Equal(0, called);
        Assert.Empty(Directory.GetFiles(output));
    }

    [Fact]
    public void ZipDirectoryNamesFilesByRelativePathWithoutFolderEntries()
    {
        var source = Folder("data");
        Write("data/x.txt", "x");
        Write("data/sub/y.txt", "y");
        // An empty folder could only show up as an entry of its own, so its absence from the list
        // proves that folders are not stored.
        Folder("data/empty");
        var output = Folder("out");

        ZipUtils.ZipDirectory(source, output);

        var entries = ZipTool.ListEntries(Path.Combine(output, "data.zip"));
        // Entries are sorted because the order in which a folder is enumerated is not guaranteed;
        // ordinally "sub/y.txt" comes before "x.txt".
        Assert.Equal(["sub/y.txt", "x.txt"], entries.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EncryptedArchiveOpensWithUnzipAndTheConfiguredPasswordOnly()
    {
        var source = Folder("data");
        Write("data/x.txt", "secret x");
        Write("data/sub/y.txt", "secret y");
        var output = Folder("out");
        var archive = Path.Combine(output, "pack.zip");

        ZipUtils.ZipDirectory(source, output, "pack", isEncrypt: true);

        var password = ScriptHelperSettings.Current.ZipPassword;
        Assert.Equal("secret y", ZipTool.RunChecked("unzip", output, "-P", password, "-p", archive, "sub/y.txt"));
        Assert.Equal("secret x", ZipTool.RunChecked("unzip", output, "-P", password, "-p", archive, "x.txt"));
        // Run is used instead of RunChecked because a non-zero exit code is the expected result
        // here.
        Assert.NotEqual(0, ZipTool.Run("unzip", output, "-P", "wrong-" + password, "-p", archive, "x.txt").ExitCode);
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        // Assert.All also passes on an empty collection; the two extractions above already show
        // that the archive has entries.
        Assert.All(zip.Cast<ZipEntry>(), e => Assert.True(e.IsCrypted));
    }

    [Fact]
    public void PasswordComesFromTheSettings()
    {
        var file = Write("a.txt", "payload");
        var output = Folder("out");
        // The settings object is static and shared with other tests, so it is put back in the
        // finally block even when zipping throws.
        var before = ScriptHelperSettings.Current;
        try
        {
            ScriptHelperSettings.Current = new ScriptHelperSettings { ZipPassword = "qz" };
            ZipUtils.ZipFile(file, output, isEncrypt: true);
        }
        finally
        {
            ScriptHelperSettings.Current = before;
        }

        // The settings are already restored here, so the archive opens with "qz" only if ZipFile
        // read the password while the replacement was in place.
        var archive = Path.Combine(output, "a.zip");
        Assert.Equal("payload", ZipTool.RunChecked("unzip", output, "-P", "qz", "-p", archive, "a.txt"));
        // The text form of the settings must leave the password out, so printing them does not
        // reveal it.
        Assert.DoesNotContain("qz", new ScriptHelperSettings { ZipPassword = "qz" }.ToString());
    }

    [Fact]
    public void ArchiveWrittenInsideTheZippedFolderDoesNotContainItself()
    {
        var source = Folder("data");
        Write("data/x.txt", "x");

        // The first run creates its output in the folder being zipped, and the second also finds
        // the finished self.zip there. Neither may add the archive as an entry.
        ZipUtils.ZipDirectory(source, source, "self");
        ZipUtils.ZipDirectory(source, source, "self");

        Assert.Equal(["x.txt"], ZipTool.ListEntries(Path.Combine(source, "self.zip")));
    }

    [Fact]
    public void ChineseNamesSurviveTheRoundTripAndCarryTheUtf8Flag()
    {
        var source = Folder("data");
        Write("data/说明/中文.txt", "内容");
        var output = Folder("out");
        var target = Folder("target");

        ZipUtils.ZipDirectory(source, output);
        ZipUtils.UnZip(Path.Combine(output, "data.zip"), target);

        // ListEntries runs unzip under a UTF-8 locale, so this compares the names as another
        // program decodes them, while the next check covers the helper's own reading.
        Assert.Equal(["说明/中文.txt"], ZipTool.ListEntries(Path.Combine(output, "data.zip")));
        Assert.Equal("内容", File.ReadAllText(Path.Combine(target, "说明", "中文.txt")));
    }

    [Fact]
    public void UnZipOfAnArchiveMadeByZipSkipsTheEntryThatClimbsOut()
    {
        // Working one level down lets the name "../evil" point at work/evil, a real file that zip
        // can add.
        var work = Folder("work/inner");
        File.WriteAllText(Path.Combine(Root, "work", "evil"), "evil");
        File.WriteAllText(Path.Combine(work, "good.txt"), "good");
        ZipTool.RunChecked("zip", work, "-q", "t.zip", "../evil", "good.txt");
        // Guards the premise: if zip had cleaned up the name, the checks below would pass without
        // testing anything.
        Assert.Contains("../evil", ZipTool.ListEntries(Path.Combine(work, "t.zip")));
        // The target is nested so that an escaping entry would land in Root/target, where the
        // checks can see it and the temporary folder still contains it.
        var target = Folder("target/deep");
        var called = 0;

        ZipUtils.UnZip(Path.Combine(work, "t.zip"), target, () => called++);

        Assert.Equal("good", File.ReadAllText(Path.Combine(target, "good.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "target", "evil")));
        Assert.Equal(["good.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal(["deep"], Directory.GetFileSystemEntries(Path.Combine(Root, "target")).Select(Path.GetFileName));
        // A skipped entry is a warning and not a failure, so the rest is extracted and the
        // callback still runs once.
        Assert.Equal(1, called);
        Assert.True(log.Has(LogType.Warning, "[ZipUtils] UnZip skipped the entry '../evil'"));
    }

    [Theory]
    [InlineData(false, "mine")]
    [InlineData(true, "theirs")]
    public void UnZipOverwritesAnExistingFileOnlyWhenAsked(bool overWrite, string expected)
    {
        var work = Folder("work");
        File.WriteAllText(Path.Combine(work, "f.txt"), "theirs");
        ZipTool.RunChecked("zip", work, "-q", "t.zip", "f.txt");
        var target = Folder("target");
        File.WriteAllText(Path.Combine(target, "f.txt"), "mine");

        // The callback is optional: null is passed here and extraction must still complete.
        ZipUtils.UnZip(Path.Combine(work, "t.zip"), target, null, "", overWrite);

        Assert.Equal(expected, File.ReadAllText(Path.Combine(target, "f.txt")));
    }

    [Fact]
    public void UnZipReadsEntriesThatZipEncryptedWithThePasswordGiven()
    {
        var work = Folder("work");
        Directory.CreateDirectory(Path.Combine(work, "sub"));
        File.WriteAllText(Path.Combine(work, "sub", "f.txt"), "hidden");
        // With -r zip stores an entry for the folder "sub/" besides "sub/f.txt", so extraction has
        // to cope with both kinds.
        ZipTool.RunChecked("zip", work, "-q", "-r", "-P", "pw", "t.zip", "sub");
        var target = Folder("target");

        ZipUtils.UnZip(Path.Combine(work, "t.zip"), target.Replace('/', '\\'), password: "pw");

        Assert.Equal("hidden", File.ReadAllText(Path.Combine(target, "sub", "f.txt")));
    }

    [Fact]
    public void AFailedEntryKeepsTheFileItWouldHaveReplaced()
    {
        var work = Folder("work");
        File.WriteAllText(Path.Combine(work, "f.txt"), new string('n', 10_000));
        ZipTool.RunChecked("zip", work, "-q", "-P", "right", "t.zip", "f.txt");
        var target = Folder("target");
        File.WriteAllText(Path.Combine(target, "f.txt"), "old");
        var called = 0;

        // Classic zip encryption checks a password against very little data, so a wrong one may be
        // noticed at once or only while the content is read. ThrowsAny therefore accepts any
        // exception type.
        Assert.ThrowsAny<Exception>(() => ZipUtils.UnZip(Path.Combine(work, "t.zip"), target, () => called++, "wrong"));

        Assert.Equal("old", File.ReadAllText(Path.Combine(target, "f.txt")));
        // No partly written file may remain beside the old one.
        Assert.Equal(["f.txt"], Directory.GetFiles(target).Select(Path.GetFileName));
        Assert.Equal(0, called);
    }

    [Fact]
    public void AnArchiveTheLibraryChokesOnIsOneClearErrorAndWritesNothing()
    {
        var work = Folder("work");
        File.WriteAllText(Path.Combine(work, "f.txt"), "text");
        ZipTool.RunChecked("zip", work, "-q", "-X", "t.zip", "f.txt");
        var path = Path.Combine(work, "t.zip");
        var bytes = File.ReadAllBytes(path);
        // "Version needed" 1 in the central directory: the archive library throws ArgumentOutOfRangeException.
        var central = bytes.AsSpan().LastIndexOf([(byte)0x50, (byte)0x4B, (byte)0x01, (byte)0x02]);
        // The field starts 6 bytes into the record, after the 4-byte signature and the 2-byte
        // "version made by", and is stored low byte first, so 1 followed by 0 reads as 1.
        bytes[central + 6] = 1;
        bytes[central + 7] = 0;
        File.WriteAllBytes(path, bytes);
        var target = Folder("target");
        var called = 0;

        // The exact type is required, so the library's own exception must not reach the caller
        // unconverted.
        var error = Assert.Throws<InvalidDataException>(() => ZipUtils.UnZip(path, target, () => called++));

        Assert.Contains("is not a readable archive", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(target));
        Assert.Equal(0, called);
        Assert.True(log.Has(LogType.Error, "[ZipUtils] UnZip:"));
    }

    [Fact]
    public void AnEntryClaimingFarMoreThanItsCompressedSizeIsRefusedBeforeWriting()
    {
        var work = Folder("work");
        // Deflate shrinks zeros about a thousandfold, so these 16,777,216 bytes pack to far less
        // than the 83,887 bytes that would keep the ratio within 200.
        File.WriteAllBytes(Path.Combine(work, "zeros.bin"), new byte[16 * 1024 * 1024]);
        ZipTool.RunChecked("zip", work, "-q", "-9", "t.zip", "zeros.bin");
        var target = Folder("target");

        var error = Assert.Throws<InvalidDataException>(() => ZipUtils.UnZip(Path.Combine(work, "t.zip"), target));

        Assert.Contains("more than 200 times", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    [Fact]
    public void UnZipIntoAMissingFolderLogsAndRaises()
    {
        var work = Folder("work");
        File.WriteAllText(Path.Combine(work, "f.txt"), "x");
        ZipTool.RunChecked("zip", work, "-q", "t.zip", "f.txt");
        var missing = Path.Combine(Root, "missing");
        var message = "指定的目录: " + missing + " 不存在!";

        var error = Assert.Throws<FileNotFoundException>(() => ZipUtils.UnZip(Path.Combine(work, "t.zip"), missing));

        Assert.Equal(message, error.Message);
        // The same text must be both logged as an error and thrown, and the next check shows that
        // the missing target is not created on the way.
        Assert.Contains((message, LogType.Error), log.Lines);
        Assert.False(Directory.Exists(missing));
    }

    /// <summary>
    /// The reserve is 16,777,216 bytes. In the first row the free space covers the archive but not
    /// the reserve; in the second it equals 71,842 plus the reserve exactly and is accepted; in the
    /// third one byte more is needed and it is refused.
    /// </summary>
    [Theory]
    [InlineData(71842, 2093056, false)]
    [InlineData(71842, 16 * 1024 * 1024 + 71842, true)]
    [InlineData(71843, 16 * 1024 * 1024 + 71842, false)]
    public void The_free_space_check_keeps_16_MiB_and_its_refusal_says_so(long needed, long free, bool fits)
    {
        // Wrapped in a lambda so that the exception is raised inside Assert.Throws; a fit is shown
        // simply by the call returning.
        var check = () => ZipExtractLimits.CheckFits(needed, free, "/data/BundleCache");

        if (fits)
        {
            check();
            return;
        }
        var error = Assert.Throws<InvalidDataException>(check);
        Assert.Equal($"the archive needs {needed} bytes plus the 16777216 bytes (16 MiB) kept free, and /data/BundleCache has {free} free", error.Message);
    }

    /// <summary>
    /// Names are judged by where they end up, not by whether they contain "..": "sub/../c.txt"
    /// stays inside, "sub/../../evil" does not. "../target2/evil" resolves to a sibling whose path
    /// begins with the same text as the target, so a plain prefix comparison would let it through.
    /// </summary>
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("sub/b.txt", true)]
    [InlineData("sub/", true)]
    [InlineData("./", true)]
    [InlineData("sub/../c.txt", true)]
    [InlineData("../evil", false)]
    [InlineData("sub/../../evil", false)]
    [InlineData("..\\evil", false)]
    [InlineData("/etc/evil", false)]
    [InlineData("../target2/evil", false)]
    [InlineData("..", false)]
    public void EntryPathsStayInsideTheTarget(string entryName, bool inside)
    {
        var target = Path.Combine(Root, "target");

        // A refused name must give false and an empty path, so no usable location comes out of a
        // refusal.
        var result = ZipEntryPath.TryResolve(target, entryName, out var path);

        Assert.Equal(inside, result);
        if (inside)
            Assert.StartsWith(target, path, StringComparison.Ordinal);
        else
            Assert.Equal(string.Empty, path);
    }
}
