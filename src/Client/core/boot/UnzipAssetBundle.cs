using System.Globalization;
using System.Text;
using Engine;
using Vorlune;
using SharpZip = ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Unpacks the zip archives packaged with the application into the bundle cache on the first launch, two archives per
/// frame on the framework scheduler, with <see cref="UnzipAssetBundleView"/> showing the progress. The archives and
/// the files in each are listed by "zip_list.txt" in the package; "unziped.txt" in the cache marks the work as done.
/// Nothing starts it by itself: a caller calls <see cref="Start"/> with a completion callback. An archive entry is
/// written only when its path stays inside the cache folder; others are skipped and logged. Main thread.
/// </summary>
public sealed class UnzipAssetBundle : IDisposable
{
    internal const string ZipListFile = "zip_list.txt";
    internal const string MarkerFile = "unziped.txt";
    internal const string BundlePrefix = "AssetBundle/";
    internal const int ArchivesPerFrame = 2;
    private const int BlockSize = 2048;

    /// <summary>Longest archive or file path a zip list line may name.</summary>
    internal const int MaxListPathLength = 1024;

    /// <summary>Most folders an archive or file path of the zip list may go down.</summary>
    internal const int MaxListPathDepth = 32;

    internal readonly Dictionary<string, List<string>> zipDic = new(StringComparer.Ordinal);
    internal readonly Queue<string> zipQueue = new();
    internal string unzipDir = string.Empty;
    internal LinkedListNode<Action>? updateHandle;
    internal Action? unzipFinishCallback;
    internal readonly UnzipAssetBundleView view = new();

    /// <summary>
    /// Starts the unpacking, or calls <paramref name="finishCallback"/> at once when the cache is marked as unpacked
    /// or the zip list names no archive; either way the cache's stale temporary files go first. The callback runs once, when every archive is unpacked; after a failed
    /// archive it does not run, the view stays and a later start begins again from the first archive. A start while
    /// unpacking begins again as well.
    /// </summary>
    /// <exception cref="FileNotFoundException">The package has no zip list (the callback is not called).</exception>
    public void Start(Action finishCallback)
    {
        ArgumentNullException.ThrowIfNull(finishCallback);
        RemoveStep();
        unzipFinishCallback = finishCallback;
        unzipDir = Application.persistentDataPath + "/" + EncryptMgr.GetEncryptPath("BundleCache");
        Directory.CreateDirectory(unzipDir);
        // A launch killed while unpacking leaves its temporary files; no writer of this run has started yet.
        ReplacingFile.RemoveStale(unzipDir);
        if (File.Exists(Path.Combine(unzipDir, MarkerFile)) || !ReadZipList())
        {
            CallFinish();
            return;
        }
        CrateFolders();
        StartUnzip();
    }

    /// <summary>Removes the per-frame step from the scheduler; the view is left as it is.</summary>
    public void Dispose() => RemoveStep();

    /// <summary>Reads the zip list into <see cref="zipDic"/> and <see cref="zipQueue"/>; true when it names an archive.</summary>
    private bool ReadZipList()
    {
        zipDic.Clear();
        // The queue restarts with the list: a retry after a failure begins again from the first archive.
        zipQueue.Clear();
        var text = StreamingAssets.ReadAllText(ZipListFile);
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts.Length != 2)
                continue;
            var archive = parts[0].Trim();
            var file = parts[1].Trim().Replace(BundlePrefix, string.Empty, StringComparison.Ordinal);
            if (!IsContainedListEntry(archive, file))
                continue;
            if (!zipDic.TryGetValue(archive, out var files))
            {
                files = [];
                zipDic.Add(archive, files);
                zipQueue.Enqueue(archive);
            }
            files.Add(file);
        }
        return zipDic.Count != 0;
    }

    /// <summary>
    /// A list line is used only when its archive stays inside the package and its file inside the cache, within
    /// <see cref="MaxListPathLength"/> characters and <see cref="MaxListPathDepth"/> folders; others are logged and skipped.
    /// </summary>
    private bool IsContainedListEntry(string archive, string file)
    {
        string? problem = null;
        if (archive.Length > MaxListPathLength || file.Length > MaxListPathLength)
            problem = $"a path is longer than {MaxListPathLength} characters";
        else if (archive.Count(c => c is '/' or '\\') > MaxListPathDepth || file.Count(c => c is '/' or '\\') > MaxListPathDepth)
            problem = $"a path is deeper than {MaxListPathDepth} folders";
        else if (!ZipEntryPath.TryResolve(Application.streamingAssetsPath, archive, out _))
            problem = "the archive is outside the package";
        else if (!ZipEntryPath.TryResolve(unzipDir, file, out _))
            problem = "the file would be outside the cache";
        if (problem is null)
            return true;
        var shown = archive.Length + file.Length > 200 ? (archive + " " + file)[..200] + "..." : archive + " " + file;
        Debug.LogWarning($"[UnzipAssetBundle] Skipped the {ZipListFile} line '{shown}': {problem}");
        return false;
    }

    /// <summary>Creates the folders of every listed file below the cache folder; a path that would leave it is skipped.</summary>
    private void CrateFolders()
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[UnzipAssetBundle] Start CrateFolders: {0}", unzipDir));
        foreach (var files in zipDic.Values)
        {
            foreach (var file in files)
            {
                var parts = file.Split('/');
                var folder = new StringBuilder();
                for (var i = 0; i < parts.Length - 1; i++)
                {
                    folder.Append(parts[i]).Append('/');
                    if (!ZipEntryPath.TryResolve(unzipDir, folder.ToString(), out var fullPath))
                    {
                        Debug.LogWarning($"[UnzipAssetBundle] Skipped the folders of '{file}': they would be made outside {unzipDir}");
                        break;
                    }
                    if (!TryCreateFolder(fullPath))
                        break;
                }
            }
        }
    }

    // The unpacking makes what is still missing, and reports a real failure itself.
    private static bool TryCreateFolder(string fullPath)
    {
        try
        {
            Directory.CreateDirectory(fullPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[UnzipAssetBundle] Cannot make the folder {fullPath}: {e.Message}");
            return false;
        }
    }

    private void StartUnzip()
    {
        Debug.Log("[UnzipAssetBundle] start unzip all file");
        view.Open();
        view.SetProgress(0, 100);
        updateHandle = Scheduler.AddFrameListener(UnzipStep);
    }

    /// <summary>The per-frame step: up to <see cref="ArchivesPerFrame"/> archives, then the finish once the queue is empty.</summary>
    private void UnzipStep()
    {
        for (var i = 0; i < ArchivesPerFrame; i++)
        {
            if (zipQueue.Count == 0)
            {
                Finish();
                return;
            }
            var archive = zipQueue.Dequeue();
            var succeeded = ZipEntryPath.TryResolve(Application.streamingAssetsPath, archive, out var archivePath)
                && UnZipFile(archivePath, unzipDir, string.Empty);
            view.SetProgress(zipDic.Count - zipQueue.Count, zipDic.Count);
            if (!succeeded)
            {
                Fail(archive);
                return;
            }
        }
    }

    private void Finish()
    {
        Debug.Log("[UnZipAllFile] unzip succ");
        try
        {
            File.WriteAllText(Path.Combine(unzipDir, MarkerFile), zipDic.Count.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The files are in place for this run; without the marker the next launch unpacks again.
            Debug.LogError($"[UnzipAssetBundle] Writing {MarkerFile} failed: {e.Message}");
        }
        view.Close();
        RemoveStep();
        CallFinish();
    }

    private void Fail(string archive)
    {
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[UnZipAllFile] unzip fail {0}", archive));
        RemoveStep();
    }

    private void RemoveStep()
    {
        Scheduler.RemoveFrameListener(updateHandle);
        updateHandle = null;
    }

    private void CallFinish()
    {
        var callback = unzipFinishCallback;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // The caller's continuation; its failure is its own and must not undo the unpacking.
            Debug.LogError($"[UnzipAssetBundle] The finish callback failed: {e}");
        }
    }

    /// <summary>
    /// Unpacks one archive into <paramref name="targetDir"/>, every entry under its name with "AssetBundle/" removed,
    /// replacing existing files. An entry that would leave the folder is skipped with a warning; folder entries only
    /// make their folder. False, with the error logged, when the archive cannot be read or a file cannot be written.
    /// </summary>
    internal static bool UnZipFile(string zipPath, string targetDir, string password)
    {
        try
        {
            using var zip = new SharpZip.ZipFile(zipPath, SharpZip.StringCodec.FromEncoding(new UTF8Encoding(false)));
            if (!string.IsNullOrEmpty(password))
                zip.Password = password;
            ZipExtractLimits.CheckArchive(zip, targetDir);
            var buffer = new byte[BlockSize];
            foreach (SharpZip.ZipEntry entry in zip)
            {
                if (string.IsNullOrEmpty(entry.Name))
                    continue;
                var name = entry.Name.Replace('\\', '/').Replace(BundlePrefix, string.Empty, StringComparison.Ordinal);
                if (!ZipEntryPath.TryResolve(targetDir, name, out var fullPath))
                {
                    Debug.LogWarning($"[UnzipAssetBundle] Skipped the entry '{entry.Name}' of {zipPath}: it would be written outside {targetDir}");
                    continue;
                }
                if (entry.IsDirectory || name.Length == 0 || name.EndsWith('/'))
                {
                    Directory.CreateDirectory(fullPath);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
                WriteEntry(zip, entry, fullPath, buffer);
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The archive library reports a damaged archive with whatever exception it meets (an index out of
            // range for a bad "version needed" field): every one is a bad archive, and the next launch retries.
            Debug.LogError($"[UnzipAssetBundle] {zipPath} cannot be unpacked: {e.GetType().Name}: {e.Message}");
            return false;
        }
        finally
        {
            GC.Collect();
        }
    }

    /// <summary>Writes under a temporary name and renames over the target, so a failure never leaves half a file in its place.</summary>
    private static void WriteEntry(SharpZip.ZipFile zip, SharpZip.ZipEntry entry, string fullPath, byte[] buffer) =>
        ReplacingFile.Write(fullPath, output => ZipExtractLimits.CopyEntry(zip, entry, output, buffer));
}
