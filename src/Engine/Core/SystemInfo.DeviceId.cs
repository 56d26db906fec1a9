/*
 * Caches a random id in static fields and backs it with a small text file in the data folder. The
 * getter does all its work under one lock: when nothing is cached, or Application.PathsVersion
 * differs from the version stored with the id, it loads the file or makes a new id. Read and write
 * failures of the caught kinds end as warnings, so the caller still gets an id.
 */
namespace Engine;

public static partial class SystemInfo
{
    internal const string DeviceIdFileName = "device-id";

    private static readonly object deviceIdGate = new();
    private static string? deviceId;
    private static int deviceIdPathsVersion = -1;

    /// <summary>
    /// A random id made once per data folder and kept in the file "device-id" there, so it is stable across runs
    /// and changes when the data folder is wiped. 32 lower-case hex digits. When the file cannot be written the id
    /// still holds for this run. Any thread.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (deviceIdGate)
            {
                // Read before the folder, so a version that moves on after this line differs from
                // the stored one and the next call loads again.
                var version = Application.PathsVersion;
                if (deviceId is null || deviceIdPathsVersion != version)
                {
                    deviceId = LoadOrCreateDeviceId(Application.persistentDataPath);
                    deviceIdPathsVersion = version;
                }
                return deviceId;
            }
        }
    }

    /// <summary>
    /// Clears only the cache; a stored file stays, so the next read returns the same id from it.
    /// </summary>
    private static void ResetDeviceId()
    {
        lock (deviceIdGate)
        {
            deviceId = null;
            deviceIdPathsVersion = -1;
        }
    }

    private static string LoadOrCreateDeviceId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // "N" takes exactly 32 hex digits without hyphens or braces, so an empty or
                // cut-off file fails here; formatting again turns upper-case digits into lower
                // case.
                if (Guid.TryParseExact(text, "N", out var existing))
                    return existing.ToString("N");
                Debug.LogWarning($"[SystemInfo] {path} does not hold a device id; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[SystemInfo] Cannot read {path}: {e.Message}");
        }
        var id = Guid.NewGuid().ToString("N");
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            // Written beside the target and then moved over it, so a write that stops halfway
            // leaves the file at the final path as it was.
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[SystemInfo] Cannot store the device id in {path}: {e.Message}");
            // The temporary file may not exist yet: File.Delete ignores a missing file, and a
            // missing folder throws an IOException that TryDelete logs.
            TryDelete(temp);
        }
        return id;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[SystemInfo] Cannot remove {path}: {e.Message}");
        }
    }
}
