using GameFramework;

public static partial class UtilToolbox
{
    /// <summary>
    /// The folder part of <paramref name="path"/> (before its last separator, "\" or "/"), written with "/";
    /// the empty text for a bare file name. Web requests, encrypted files and downloads use it too.
    /// </summary>
    public static string GetDirectoryName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return (Path.GetDirectoryName(path.Replace('\\', '/')) ?? string.Empty).Replace('\\', '/');
    }

    /// <summary>Deletes the file when it exists.</summary>
    public static void DeleteFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>1 when the file does not exist, 2 when it has more than <paramref name="length"/> bytes, 0 otherwise.</summary>
    public static int IsFileInfoLimit(string path, long length)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
            return 1;
        return file.Length > length ? 2 : 0;
    }

    /// <summary>The file's size in whole KiB (rounded down); -1 when it does not exist.</summary>
    public static int GetFileInfoLength(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? (int)Math.Min(file.Length / 1024, int.MaxValue) : -1;
    }

    /// <summary>The CRC-32 of the file's bytes; 0 (and an error line) for a missing file.</summary>
    /// <exception cref="IOException">"GetCrcFromFile fail:" and the reason, when reading fails.</exception>
    public static uint GetCrcFromFile(string filePath)
    {
        try
        {
            return Utility.Verifier.GetCrc32FromFile(filePath);
        }
        catch (Exception e)
        {
            throw new IOException("GetCrcFromFile fail:" + e.Message, e);
        }
    }
}
