using Debug = Engine.Debug;

namespace Tev.Rendering.SRP;

/// <summary>Deletions that never throw to the caller: a failure is logged by its message.</summary>
public static class FilesUtility
{
    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Deletes the tree, clearing the read-only mark of files first.</summary>
    public static void DeleteDirectory(string path)
    {
        try
        {
            if (!Directory.Exists(path))
                return;
            foreach (var file in Directory.GetFiles(path))
            {
                if (File.GetAttributes(file).ToString().Contains("ReadOnly", StringComparison.Ordinal))
                    File.SetAttributes(file, FileAttributes.Normal);
                DeleteFile(file);
            }
            foreach (var directory in Directory.GetDirectories(path))
            {
                // A linked folder goes as a link: what it points to is not this tree's to delete.
                if (new DirectoryInfo(directory).LinkTarget is not null)
                    Directory.Delete(directory, false);
                else
                    DeleteDirectory(directory);
            }
            Directory.Delete(path, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(e.Message);
        }
    }
}
