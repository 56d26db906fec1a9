using System.Text;
using Engine;
using GameFramework;
using SharpZip = ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Zip archives for the scripts: one file or a folder tree into an archive, and an archive into a folder.
/// Entry names are UTF-8 and carry the format's UTF-8 flag; archives have no folder entries. Encryption is the
/// format's traditional password encryption with the password of <see cref="ScriptHelperSettings"/>. Errors
/// reach the caller; an archive or file is written under a temporary name and renamed when complete, so a
/// failure never leaves a half-written file in place of a good one. Main thread.
/// </summary>
public static class ZipUtils
{
    private const int UnZipBlockSize = 2048;

    // Unix file type and permission bits (regular file, rw-r--r--) in the high half of the external attributes.
    private const int UnixRegularFile0644 = unchecked((int)(0x81A4u << 16));

    /// <summary>
    /// Zips <paramref name="fileToZip"/> into "<paramref name="zipedPath"/>/<paramref name="zipedFileName"/>.zip"
    /// (the file's name up to its last dot when no name is given) as one entry named after the file, then calls
    /// <paramref name="action"/>.
    /// </summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    public static void ZipFile(string fileToZip, string zipedPath, string zipedFileName = "", Action? action = null,
        int compressionLevel = 5, int blockSize = 2048, bool isEncrypt = false)
    {
        ArgumentNullException.ThrowIfNull(fileToZip);
        ArgumentNullException.ThrowIfNull(zipedPath);
        ArgumentOutOfRangeException.ThrowIfNegative(compressionLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(compressionLevel, 9);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockSize);
        fileToZip = fileToZip.Replace('\\', '/');
        zipedPath = zipedPath.Replace('\\', '/');
        if (!File.Exists(fileToZip))
            throw new FileNotFoundException("指定要压缩的文件: " + fileToZip + " 不存在!", fileToZip);
        var entryName = fileToZip[(fileToZip.LastIndexOf('/') + 1)..];
        if (string.IsNullOrEmpty(zipedFileName))
        {
            // A name without a dot (or only a leading one) keeps the whole name rather than an empty one.
            var dot = entryName.LastIndexOf('.');
            zipedFileName = dot > 0 ? entryName[..dot] : entryName;
        }
        var archivePath = zipedPath + "/" + zipedFileName + ".zip";
        ReplacingFile.Write(archivePath, output =>
        {
            using var zip = OpenWriter(output, isEncrypt);
            using var source = new FileStream(fileToZip, FileMode.Open, FileAccess.Read, FileShare.Read);
            zip.SetLevel(compressionLevel);
            zip.PutNextEntry(NewEntry(entryName));
            var buffer = new byte[blockSize];
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                zip.Write(buffer, 0, read);
            zip.CloseEntry();
            zip.Finish();
        });
        action?.Invoke();
    }

    /// <summary>
    /// Zips every file under <paramref name="directoryToZip"/> into "<paramref name="zipedPath"/>/<paramref name="zipedFileName"/>.zip"
    /// (the folder's own name when no name is given), each entry named by its path relative to the folder with "/"
    /// between parts, then calls <paramref name="action"/>. Empty folders leave no trace. An archive written inside
    /// the folder is not put into itself.
    /// </summary>
    /// <exception cref="FileNotFoundException">The folder does not exist.</exception>
    public static void ZipDirectory(string directoryToZip, string zipedPath, string zipedFileName = "", Action? action = null, bool isEncrypt = false)
    {
        ArgumentNullException.ThrowIfNull(directoryToZip);
        ArgumentNullException.ThrowIfNull(zipedPath);
        if (!Directory.Exists(directoryToZip))
            throw new FileNotFoundException("指定的目录: " + directoryToZip + " 不存在!", directoryToZip);
        if (string.IsNullOrEmpty(zipedFileName))
            zipedFileName = Path.GetFileName(Path.TrimEndingDirectorySeparator(directoryToZip.Replace('\\', '/')));
        var archivePath = zipedPath + "/" + zipedFileName + ".zip";
        var fullArchive = Path.GetFullPath(archivePath);
        ReplacingFile.Write(archivePath, output =>
        {
            using var zip = OpenWriter(output, isEncrypt);
            var skip = new HashSet<string>(StringComparer.Ordinal) { fullArchive };
            if (output is FileStream file)
                skip.Add(Path.GetFullPath(file.Name));
            AddFolder(zip, directoryToZip, string.Empty, skip);
            zip.Finish();
        });
        action?.Invoke();
    }

    /// <summary>
    /// Extracts <paramref name="zipFile"/> into <paramref name="targetDirectory"/>, entry by entry in archive order.
    /// An entry whose path would leave the folder is skipped with a warning. With <paramref name="overWrite"/> off
    /// an existing file is kept. <paramref name="password"/> reads encrypted entries; empty or null means none.
    /// Calls <paramref name="action"/> after the archive is closed.
    /// </summary>
    /// <exception cref="FileNotFoundException">The target folder does not exist.</exception>
    public static void UnZip(string zipFile, string targetDirectory, Action? action = null, string? password = "", bool overWrite = true)
    {
        ArgumentNullException.ThrowIfNull(zipFile);
        ArgumentNullException.ThrowIfNull(targetDirectory);
        zipFile = zipFile.Replace('\\', '/');
        targetDirectory = targetDirectory.Replace('\\', '/');
        if (!Directory.Exists(targetDirectory))
        {
            var message = "指定的目录: " + targetDirectory + " 不存在!";
            Debug.LogError(message);
            throw new FileNotFoundException(message, targetDirectory);
        }
        if (!targetDirectory.EndsWith('/'))
            targetDirectory += "/";
        try
        {
            using var zip = new SharpZip.ZipFile(zipFile, Utf8Names());
            if (!string.IsNullOrEmpty(password))
                zip.Password = password;
            ZipExtractLimits.CheckArchive(zip, targetDirectory);
            foreach (SharpZip.ZipEntry entry in zip)
                Extract(zip, entry, targetDirectory, overWrite);
        }
        catch (Exception e) when (e is not (IOException or UnauthorizedAccessException or InvalidDataException or OutOfMemoryException))
        {
            // The archive library reports a damaged archive with whatever exception it meets: one clear error.
            var message = $"[ZipUtils] UnZip: {zipFile} is not a readable archive: {e.GetType().Name}: {e.Message}";
            Debug.LogError(message);
            throw new InvalidDataException(message, e);
        }
        action?.Invoke();
    }

    private static void Extract(SharpZip.ZipFile zip, SharpZip.ZipEntry entry, string targetDirectory, bool overWrite)
    {
        var name = entry.Name.Replace('\\', '/');
        if (!ZipEntryPath.TryResolve(targetDirectory, name, out var fullPath))
        {
            Debug.LogWarning($"[ZipUtils] UnZip skipped the entry '{name}': it would be written outside {targetDirectory}");
            return;
        }
        var fileName = name[(name.LastIndexOf('/') + 1)..];
        if (fileName.Length == 0)
        {
            Directory.CreateDirectory(fullPath);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        if (!overWrite && File.Exists(fullPath))
            return;
        ReplacingFile.Write(fullPath, output => ZipExtractLimits.CopyEntry(zip, entry, output, new byte[UnZipBlockSize]));
    }

    private static void AddFolder(SharpZip.ZipOutputStream zip, string folder, string prefix, HashSet<string> skip)
    {
        if (!Path.EndsInDirectorySeparator(folder))
            folder += Path.DirectorySeparatorChar;
        foreach (var path in Directory.GetFileSystemEntries(folder))
        {
            var name = path.Replace('\\', '/');
            name = name[(name.LastIndexOf('/') + 1)..];
            if (Directory.Exists(path))
            {
                AddFolder(zip, path, prefix + name + "/", skip);
                continue;
            }
            if (skip.Contains(Path.GetFullPath(path)))
                continue;
            var bytes = File.ReadAllBytes(path);
            var entry = NewEntry(prefix + name);
            entry.Size = bytes.Length;
            entry.Crc = Utility.Verifier.GetCrc32(bytes);
            zip.PutNextEntry(entry);
            zip.Write(bytes, 0, bytes.Length);
            zip.CloseEntry();
        }
    }

    /// <summary>
    /// A file entry stamped now, flagged UTF-8 and marked as made on Unix with mode 0644: readers that convert
    /// names from a DOS code page for DOS-made entries would otherwise garble Chinese names even with the flag.
    /// </summary>
    private static SharpZip.ZipEntry NewEntry(string name) => new(name)
    {
        DateTime = DateTime.Now,
        IsUnicodeText = true,
        HostSystem = (int)SharpZip.HostSystemID.Unix,
        ExternalFileAttributes = UnixRegularFile0644,
    };

    private static SharpZip.ZipOutputStream OpenWriter(Stream output, bool isEncrypt)
    {
        var zip = new SharpZip.ZipOutputStream(output, Utf8Names()) { IsStreamOwner = false };
        if (isEncrypt)
            zip.Password = ScriptHelperSettings.Current.ZipPassword;
        return zip;
    }

    // Names are read and written as UTF-8 whether or not an entry carries the UTF-8 flag; per archive, so
    // nothing else in the process that uses the library is affected.
    private static SharpZip.StringCodec Utf8Names() => SharpZip.StringCodec.FromEncoding(new UTF8Encoding(false));
}
