/*
 * Drives the first-launch unpacker through whole runs, from a package with zip archives and a
 * zip_list.txt to files in the cache and a marker holding the archive count. Start does its checks
 * and shows the view at once, and the archives are then unpacked as game.Host.Step advances
 * frames, so a test must step before it looks for files. The finished counter is raised by the
 * callback, which makes both a missing and a repeated call visible. A failed archive is recognised
 * by an error in the log, no marker and a counter that stays put.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.Boot;

/// <summary>First-launch unpacking on a headless game: frames, progress, marker, retries and archive entries that try to leave the cache.</summary>
[Collection("Engine")]
public sealed class UnzipAssetBundleTests : IDisposable
{
    private readonly FirstLaunchPackage game = new();
    private readonly UnzipAssetBundle unzip = new();
    /// <summary>
    /// Counts callback runs. Tests that start twice pass the same counter, so it covers both
    /// attempts.
    /// </summary>
    private int finished;

    /// <summary>
    /// The unpacker is released first, while the host whose frames drive it still exists.
    /// </summary>
    public void Dispose()
    {
        unzip.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Two archives are unpacked per frame: 2 of 5 gives 40 percent, 4 of 5 gives 80, and the third
    /// frame takes the last one, writes the marker and calls back.
    /// </summary>
    [Fact]
    public void Five_archives_take_three_frames_at_40_and_80_percent_then_mark_the_cache_and_call_back_once()
    {
        game.MakeArchives(5);

        unzip.Start(() => finished++);
        // Progress is already on screen before any frame has run.
        Assert.Equal(Progress(0), ProgressText());
        Assert.True(Directory.Exists(Path.Combine(game.CacheDir, "d4")), "the folders are made before the first archive");

        game.Host.Step(1);
        Assert.Equal(Progress(40), ProgressText());
        Assert.True(File.Exists(game.CachedFile(1)));
        // Archive 2 belongs to the second frame, which pins the limit of two per frame.
        Assert.False(File.Exists(game.CachedFile(2)));

        game.Host.Step(1);
        Assert.Equal(Progress(80), ProgressText());
        Assert.Equal(0, finished);

        game.Host.Step(1);
        Assert.Equal(1, finished);
        Assert.Equal("5", File.ReadAllText(game.MarkerPath));
        Assert.Equal("bundle 4", File.ReadAllText(game.CachedFile(4)));
        Assert.Null(FirstLaunchPackage.View);

        // Further frames must not run the callback again.
        game.Host.Step(3);
        Assert.Equal(1, finished);
        Assert.True(game.Log.Has("[UnZipAllFile] unzip succ"), game.Log.All);
    }

    [Fact]
    public void With_the_marker_present_the_callback_runs_at_once_and_nothing_is_unpacked()
    {
        game.MakeArchives(3);
        Directory.CreateDirectory(game.CacheDir);
        // The marker holds the same count as the list, three archives, which is what lets Start
        // skip the work.
        File.WriteAllText(game.MarkerPath, "3");

        unzip.Start(() => finished++);

        Assert.Equal(1, finished);
        Assert.Null(FirstLaunchPackage.View);
        // Stepping on shows that no unpacking was left queued behind the early callback.
        game.Host.Step(2);
        Assert.Equal(1, finished);
        Assert.False(File.Exists(game.CachedFile(0)));
    }

    /// <summary>
    /// Runs with and without the marker, because the clean-up must also happen when there is
    /// nothing left to unpack.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_removes_the_temporary_files_a_killed_unpack_left_and_keeps_other_ones(bool marked)
    {
        game.MakeArchives(2);
        Directory.CreateDirectory(Path.Combine(game.CacheDir, "d1"));
        // The name comes from ReplacingFile itself, so it has the form the clean-up looks for. The
        // other file also ends in .tmp but lacks that form, and must survive.
        var stale = ReplacingFile.TempPathFor(Path.Combine(game.CacheDir, "d1", "f1.bin"));
        File.WriteAllText(stale, "half an entry");
        var foreign = Path.Combine(game.CacheDir, "notes.tmp");
        File.WriteAllText(foreign, "someone else's");
        if (marked)
            File.WriteAllText(game.MarkerPath, "2");

        unzip.Start(() => finished++);
        game.Host.Step(2);

        Assert.Equal(1, finished);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(foreign));
        Assert.True(game.Log.Contains("[ReplacingFile] Removed 1 stale temporary files below"), game.Log.All);
    }

    /// <summary>
    /// Each row is a list text and the archive count expected in the marker. The first has three
    /// lines but two distinct archives, so 2; the second loses its a1 line, so 1.
    /// </summary>
    public static TheoryData<string, int> ZipLists => new()
    {
        // The same archive on several lines is unpacked once; it counts once in the marker.
        { "zips/a0.zip AssetBundle/d0/f0.bin\nzips/a0.zip AssetBundle/d0/other.bin\nzips/a1.zip AssetBundle/d1/f1.bin\n", 2 },
        // A line of three parts is not a line of the list.
        { "zips/a0.zip AssetBundle/d0/f0.bin\nzips/a1.zip AssetBundle/d1/f1.bin extra\n", 1 },
    };

    [Theory]
    [MemberData(nameof(ZipLists))]
    public void Each_listed_archive_is_unpacked_once(string zipList, int archives)
    {
        // Both archives exist for each row, so a missing file can only come from how the list was
        // read.
        game.MakeArchives(2);
        game.WriteZipList(zipList);

        unzip.Start(() => finished++);
        game.Host.Step(3);

        Assert.Equal(1, finished);
        Assert.Equal(archives.ToString(), File.ReadAllText(game.MarkerPath));
        // The file of a1 must exist exactly when its line was accepted.
        Assert.Equal(archives == 2, File.Exists(game.CachedFile(1)));
    }

    [Fact]
    public void A_list_without_a_valid_line_calls_back_at_once_and_a_missing_list_raises_without_calling_back()
    {
        // One part, an empty line and three parts: none has the two parts a line needs. Nothing is
        // unpacked, so no marker is written, yet the game may go on.
        game.WriteZipList("just-one-part\n\na b c\n");
        unzip.Start(() => finished++);
        Assert.Equal(1, finished);
        Assert.False(File.Exists(game.MarkerPath));

        File.Delete(Path.Combine(game.PackageRoot, "zip_list.txt"));
        // Removed so that the last assertion proves the second start made the folder before it
        // failed on the missing list.
        Directory.Delete(game.CacheDir, recursive: true);
        Assert.Throws<FileNotFoundException>(() => unzip.Start(() => finished++));
        Assert.Equal(1, finished);
        Assert.True(Directory.Exists(game.CacheDir));
    }

    /// <summary>
    /// Archives 0 and 1 share the first frame. The second of them fails there, so archive 2 is
    /// never reached, however many frames follow.
    /// </summary>
    [Fact]
    public void A_failing_archive_is_logged_stops_for_good_without_a_callback_and_the_next_start_begins_again()
    {
        game.MakeArchives(4);
        File.WriteAllText(Path.Combine(game.PackageRoot, "zips", "a1.zip"), "this is not a zip archive");

        unzip.Start(() => finished++);
        game.Host.Step(4);

        Assert.True(game.Log.HasError("[UnZipAllFile] unzip fail zips/a1.zip"), game.Log.All);
        Assert.Equal(0, finished);
        Assert.False(File.Exists(game.MarkerPath));
        Assert.False(File.Exists(game.CachedFile(2)));
        // The view stays up after a failure, whereas success removes it.
        Assert.NotNull(FirstLaunchPackage.View);

        game.Zip("zips/a1.zip", ("AssetBundle/d1/f1.bin", "bundle 1"));
        // A new object stands for the next launch. With no marker on disk it unpacks all four
        // archives again, including the one that had succeeded.
        var retry = new UnzipAssetBundle();
        retry.Start(() => finished++);
        game.Host.Step(3);

        Assert.Equal(1, finished);
        Assert.Equal("4", File.ReadAllText(game.MarkerPath));
        Assert.Equal("bundle 1", File.ReadAllText(game.CachedFile(1)));
        retry.Dispose();
    }

    /// <summary>
    /// Differs from a retry with a new object in that state left from the failed run could leak
    /// into this one.
    /// </summary>
    [Fact]
    public void Starting_again_on_the_same_object_after_a_failure_unpacks_every_archive_once()
    {
        game.MakeArchives(3);
        File.WriteAllText(Path.Combine(game.PackageRoot, "zips", "a0.zip"), "broken");
        unzip.Start(() => finished++);
        game.Host.Step(2);
        Assert.Equal(0, finished);

        game.Zip("zips/a0.zip", ("AssetBundle/d0/f0.bin", "bundle 0"));
        unzip.Start(() => finished++);
        Assert.Equal(Progress(0), ProgressText());
        game.Host.Step(1);
        // 2 of 3 archives is 66.7 percent, shown as 67. Entries left over from the first start
        // would change this ratio and the count in the marker.
        Assert.Equal(Progress(67), ProgressText());
        game.Host.Step(1);

        Assert.Equal(1, finished);
        Assert.Equal("3", File.ReadAllText(game.MarkerPath));
    }

    /// <summary>
    /// Two separate checks are covered: names stored inside the archive, and target paths written
    /// in the list. Either is skipped with a log line and does not make the archive fail.
    /// </summary>
    [Fact]
    public void Entries_that_would_leave_the_cache_are_skipped_and_logged_and_the_rest_is_unpacked()
    {
        // Made by the zip command, which keeps "../" in the stored names.
        game.Zip("zips/evil.zip", ("../evil.txt", "outside"), ("AssetBundle/../../evil2.txt", "outside"), ("AssetBundle/good/ok.txt", "inside"));
        // The same archive is listed twice; the second line is refused for its target path while
        // the first still gets the archive unpacked.
        game.WriteZipList("zips/evil.zip AssetBundle/good/ok.txt\nzips/evil.zip ../../escaped/x.bin\n");

        unzip.Start(() => finished++);
        game.Host.Step(2);

        Assert.Equal(1, finished);
        // The leading AssetBundle/ of an entry name is not repeated below CacheDir.
        Assert.Equal("inside", File.ReadAllText(Path.Combine(game.CacheDir, "good", "ok.txt")));
        // Both the data folder and its parent are searched, since the two names climb from
        // different depths.
        Assert.False(File.Exists(Path.Combine(game.DataPath, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(game.DataPath, "evil2.txt")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(game.DataPath)!, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(game.DataPath)!, "evil2.txt")));
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(game.DataPath)!, "escaped")));
        // Splitting at the quote and taking part 1 gives the text between the first two quotes,
        // here the entry name. The list also fixes the order, which is that of the archive.
        Assert.Equal(["../evil.txt", "AssetBundle/../../evil2.txt"],
            game.Log.Lines.Where(l => l.Type == LogType.Warning && l.Message.Contains("Skipped the entry", StringComparison.Ordinal))
                .Select(l => l.Message.Split('\'')[1]));
        Assert.True(game.Log.Contains("Skipped the zip_list.txt line 'zips/evil.zip ../../escaped/x.bin': the file would be outside the cache"), game.Log.All);
    }

    [Fact]
    public void An_existing_file_is_replaced_and_folder_entries_only_make_their_folder()
    {
        game.Zip("zips/tree.zip", ("AssetBundle/ui/a.bin", "new"));
        // A second archive made with the folder entries "zip -r" writes.
        game.Zip("zips/folders.zip", ("AssetBundle/empty/", string.Empty));
        game.WriteZipList("zips/tree.zip AssetBundle/ui/a.bin\nzips/folders.zip AssetBundle/empty/x\n");
        Directory.CreateDirectory(Path.Combine(game.CacheDir, "ui"));
        // Longer than the new content on purpose: writing over it without cutting the rest would
        // leave "new and longer".
        File.WriteAllText(Path.Combine(game.CacheDir, "ui", "a.bin"), "old and longer");

        unzip.Start(() => finished++);
        game.Host.Step(2);

        Assert.Equal(1, finished);
        Assert.Equal("new", File.ReadAllText(Path.Combine(game.CacheDir, "ui", "a.bin")));
        Assert.True(Directory.Exists(Path.Combine(game.CacheDir, "empty")));
        Assert.Empty(Directory.GetFiles(game.CacheDir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Three lines are refused, each for a different reason, and none of them may stop the valid
    /// first line.
    /// </summary>
    [Fact]
    public void List_lines_naming_an_archive_outside_the_package_or_a_very_deep_path_are_skipped_and_the_rest_unpacks()
    {
        game.MakeArchives(1);
        var outside = Path.Combine(Path.GetDirectoryName(game.PackageRoot)!, "outside.zip");
        // A valid archive, so only its place can be the reason for refusing it.
        File.Copy(Path.Combine(game.PackageRoot, "zips", "a0.zip"), outside, overwrite: true);
        // 3000 folders make 6005 characters, past the length limit. The next path has 40 folders
        // but only 85 characters, so it passes that limit and meets the depth limit alone.
        var deepest = string.Concat(Enumerable.Repeat("d/", 3000)) + "f.bin";
        var deep = string.Concat(Enumerable.Repeat("d/", 40)) + "f.bin";
        game.WriteZipList($"zips/a0.zip AssetBundle/d0/f0.bin\n../outside.zip AssetBundle/x/y.bin\nzips/a0.zip AssetBundle/{deepest}\nzips/a0.zip AssetBundle/{deep}\n");
        try
        {
            unzip.Start(() => finished++);
            game.Host.Step(2);
        }
        finally
        {
            // The copy lies beside the package root, so the test removes it itself, even if Start
            // throws.
            File.Delete(outside);
        }

        Assert.Equal(1, finished);
        Assert.Equal("1", File.ReadAllText(game.MarkerPath));
        Assert.Equal("bundle 0", File.ReadAllText(game.CachedFile(0)));
        Assert.False(Directory.Exists(Path.Combine(game.CacheDir, "x")));
        // Both long paths begin with the folder d, so its absence shows that no part of them was
        // created.
        Assert.False(Directory.Exists(Path.Combine(game.CacheDir, "d")));
        Assert.True(game.Log.Contains("the archive is outside the package"), game.Log.All);
        Assert.True(game.Log.Contains("longer than 1024 characters"), game.Log.All);
        Assert.True(game.Log.Contains("deeper than 32 folders"), game.Log.All);
    }

    [Fact]
    public void An_archive_with_a_corrupted_version_needed_field_is_a_failed_archive_not_an_exception()
    {
        // Version 1 in the central directory makes the archive library throw ArgumentOutOfRangeException.
        const int version = 1;
        game.MakeArchives(1);
        var path = Path.Combine(game.PackageRoot, "zips", "a0.zip");
        var bytes = File.ReadAllBytes(path);
        // Guards the patching below: the archive must be as small as expected before bytes are
        // changed at computed places.
        Assert.InRange(bytes.Length, 100, 400);
        // Finds the signature of a central directory header. In the ZIP format the version needed
        // to extract is a little-endian 16-bit value 6 bytes after its start.
        var central = LastIndexOf(bytes, [0x50, 0x4B, 0x01, 0x02]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(central + 6), (ushort)version);
        File.WriteAllBytes(path, bytes);

        unzip.Start(() => finished++);
        game.Host.Step(2);

        Assert.Equal(0, finished);
        Assert.True(game.Log.HasError("[UnZipAllFile] unzip fail zips/a0.zip"), game.Log.All);
        Assert.False(File.Exists(game.MarkerPath));
    }

    /// <summary>
    /// 64 MiB from about 64 KB is roughly 1000 to 1, well over the bound of 200.
    /// </summary>
    [Fact]
    public void An_entry_that_expands_past_the_ratio_bound_is_refused_before_anything_is_written()
    {
        // 64 MiB of zeros deflate to about 64 KB: the shape of an archive made to fill the disk.
        var path = Path.Combine(game.PackageRoot, "zips", "bomb.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var archive = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            // Closed at once because an archive in Create mode allows one open entry at a time.
            // Being harmless and first, it also shows below that all entries are checked before
            // the first is written.
            archive.CreateEntry("AssetBundle/ok.bin").Open().Dispose();
            // Declared inside the block, so it is closed before the archive, which writes its
            // directory on disposal.
            using var stream = archive.CreateEntry("AssetBundle/big.bin", System.IO.Compression.CompressionLevel.SmallestSize).Open();
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < 64; i++)
                stream.Write(zeros);
        }
        game.WriteZipList("zips/bomb.zip AssetBundle/big.bin\n");

        unzip.Start(() => finished++);
        game.Host.Step(2);

        Assert.Equal(0, finished);
        Assert.True(game.Log.HasError("more than 200 times"), game.Log.All);
        Assert.False(File.Exists(Path.Combine(game.CacheDir, "big.bin")));
        Assert.False(File.Exists(Path.Combine(game.CacheDir, "ok.bin")));
    }

    /// <summary>
    /// The declared size passes the check made beforehand, so the excess can only be noticed while
    /// the data is being read. By then a temporary file may exist, and it must be gone too.
    /// </summary>
    [Fact]
    public void An_entry_that_yields_more_than_it_declares_is_stopped_and_leaves_no_file()
    {
        game.Zip("zips/a0.zip", ("AssetBundle/d0/f0.bin", new string('z', 5000)));
        game.WriteZipList("zips/a0.zip AssetBundle/d0/f0.bin\n");
        var path = Path.Combine(game.PackageRoot, "zips", "a0.zip");
        var bytes = File.ReadAllBytes(path);
        // Both headers claim 100 bytes; the data holds 5000.
        var central = LastIndexOf(bytes, [0x50, 0x4B, 0x01, 0x02]);
        // The first local header starts at byte 0 and keeps the uncompressed size at offset 22;
        // the central header keeps it at 24. Both are changed so that they agree with each other.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), 100);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), 100);
        File.WriteAllBytes(path, bytes);

        unzip.Start(() => finished++);
        game.Host.Step(2);

        Assert.Equal(0, finished);
        Assert.True(game.Log.HasError("cannot be unpacked"), game.Log.All);
        Assert.False(File.Exists(game.CachedFile(0)));
        Assert.Empty(Directory.GetFiles(game.CacheDir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Gives -1 if the pattern is absent. Searching from the end finds the last header, which in
    /// these one-entry archives is the only one.
    /// </summary>
    private static int LastIndexOf(byte[] bytes, byte[] pattern) => bytes.AsSpan().LastIndexOf(pattern);

    /// <summary>
    /// The complete label text, so a change of wording in the view must be repeated here.
    /// </summary>
    private static string Progress(int percent) => $"首次解压资源，请稍等【{percent}%】（不消耗流量）";

    /// <summary>
    /// Returns null when the view, the label or its component is missing, so a test fails on the
    /// comparison instead of with a null reference.
    /// </summary>
    private static string? ProgressText() =>
        FirstLaunchPackage.View?.transform.Find("ProgressTxt")?.GetComponent<Text>()?.text;
}
