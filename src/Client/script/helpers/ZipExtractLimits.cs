using SharpZip = ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// The size checks of every extraction in the client, beside the containment check of <see cref="ZipEntryPath"/>:
/// before anything is written, the declared sizes of all entries must fit the free space of the target and no
/// large entry may claim more than <see cref="MaxRatio"/> times its compressed size; while writing, an entry that
/// yields more than it declared is stopped. Archives come from the package or from downloads, so a few kilobytes
/// must not be able to fill the disk. Any thread.
/// </summary>
public static class ZipExtractLimits
{
    /// <summary>The largest expansion accepted for an entry above <see cref="RatioFreeSize"/>.</summary>
    public const long MaxRatio = 200;

    /// <summary>Entries up to this size may compress any amount (small files of zeros are harmless).</summary>
    public const long RatioFreeSize = 1024 * 1024;

    /// <summary>Space left free on the target after the declared sizes are written.</summary>
    public const long FreeSpaceReserve = 16 * 1024 * 1024;

    /// <summary>
    /// Checks the declared sizes of <paramref name="zip"/> against the free space below <paramref name="targetDirectory"/>
    /// and the ratio bound.
    /// </summary>
    /// <exception cref="InvalidDataException">An entry has no size, an impossible ratio, or the archive does not fit.</exception>
    public static void CheckArchive(SharpZip.ZipFile zip, string targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(zip);
        ArgumentNullException.ThrowIfNull(targetDirectory);
        long total = 0;
        foreach (SharpZip.ZipEntry entry in zip)
        {
            if (!entry.IsFile)
                continue;
            if (entry.Size < 0 || entry.CompressedSize < 0)
                throw new InvalidDataException($"the entry '{entry.Name}' does not declare its size");
            if (entry.Size > RatioFreeSize && entry.Size > MaxRatio * Math.Max(1, entry.CompressedSize))
                throw new InvalidDataException($"the entry '{entry.Name}' claims {entry.Size} bytes from {entry.CompressedSize}, more than {MaxRatio} times");
            total = checked(total + entry.Size);
        }
        CheckFits(total, FreeSpace(targetDirectory), targetDirectory);
    }

    /// <summary>The archive's bytes and the reserve kept free must fit; the message says both, so a refusal with room to spare explains itself.</summary>
    internal static void CheckFits(long total, long free, string targetDirectory)
    {
        if (total > free - FreeSpaceReserve)
            throw new InvalidDataException($"the archive needs {total} bytes plus the {FreeSpaceReserve} bytes ({FreeSpaceReserve / (1024 * 1024)} MiB) kept free, and {targetDirectory} has {free} free");
    }

    /// <summary>Copies one entry into <paramref name="output"/>, refusing to write past its declared size.</summary>
    /// <exception cref="InvalidDataException">The entry yields more bytes than it declared.</exception>
    public static void CopyEntry(SharpZip.ZipFile zip, SharpZip.ZipEntry entry, Stream output, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(zip);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(buffer);
        using var input = zip.GetInputStream(entry);
        long written = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (written > entry.Size)
                throw new InvalidDataException($"the entry '{entry.Name}' yields more than the {entry.Size} bytes it declares");
            output.Write(buffer, 0, read);
        }
    }

    private static long FreeSpace(string directory)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(directory)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"the free space of {directory} cannot be read: {e.Message}", e);
        }
    }
}
