using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value settings kept in one file, "preferences.json", in <see cref="Application.persistentDataPath"/>.
/// Loaded on first use (and again after the data folder changes); written only by <see cref="Save"/>, which the
/// application also runs when it quits. Saving writes a temporary file next to it and renames it over the old one,
/// so a crash leaves either the old or the new file, never half of one.
/// <para>
/// Each key holds one type: reading it as another type returns the default (an int is not read as a float or a
/// string). Setting a key to another type replaces it. A file that cannot be read whole is logged, kept aside as
/// "preferences.json.corrupt" and treated as empty.
/// </para>
/// Meant for the main thread; calls are serialised by a lock.
/// </summary>
public static class Preferences
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "preferences.json";

    private const string TempSuffix = ".tmp";

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind kind, int intValue, float floatValue, string? stringValue);

    private static readonly object gate = new();
    private static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private static bool loaded;
    private static bool dirty;
    private static int loadedPathsVersion = -1;
    private static string? loadedFolder;

    /// <summary>Full path of the preferences file in the current data folder.</summary>
    public static string filePath => Path.Combine(Application.persistentDataPath, FileName);

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <exception cref="ArgumentNullException">value is null.</exception>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not an int.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.intValue : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.floatValue : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a string.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.stringValue! : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Remove(key))
                dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Count > 0)
                dirty = true;
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes the preferences when they changed since the last load or save. A failure is logged and the changes stay
    /// pending, so a later call retries.
    /// </summary>
    public static void Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (!dirty)
                return;
            var folder = loadedFolder!;
            var path = Path.Combine(folder, FileName);
            var temp = path + TempSuffix;
            try
            {
                Directory.CreateDirectory(folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    WriteJson(stream);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[Preferences] Cannot save {path}: {e.Message}");
                TryDelete(temp);
            }
        }
    }

    /// <summary>
    /// Tests: forgets everything in memory without saving, as if the process ended; the next call loads from disk.
    /// </summary>
    public static void ResetForTests()
    {
        lock (gate)
        {
            entries.Clear();
            loaded = false;
            dirty = false;
            loadedPathsVersion = -1;
            loadedFolder = null;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.TryGetValue(key, out var old) && old == entry)
                return;
            entries[key] = entry;
            dirty = true;
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out entry) && entry.kind == kind;
        }
    }

    // Caller holds the lock.
    private static void EnsureLoaded()
    {
        var version = Application.PathsVersion;
        if (loaded && version == loadedPathsVersion)
            return;
        var folder = Application.persistentDataPath;
        if (loaded && dirty && folder != loadedFolder)
            Debug.LogWarning($"[Preferences] The data folder changed to {folder}; unsaved changes for {loadedFolder} are dropped");
        entries.Clear();
        dirty = false;
        Load(Path.Combine(folder, FileName));
        loaded = true;
        loadedPathsVersion = version;
        loadedFolder = folder;
    }

    // Whatever goes wrong reading the file (unreadable, not JSON, bytes that are not UTF-8 inside a key or value)
    // is treated alike: the file is kept aside, the store starts empty and the next save writes a fresh file. The
    // entries are taken only from a whole read, never half of one.
    private static void Load(string path)
    {
        Dictionary<string, Entry> read;
        try
        {
            if (!File.Exists(path))
                return;
            read = ReadJson(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning($"[Preferences] {path} is corrupt or unreadable ({e.GetType().Name}: {e.Message}); starting with no preferences");
            KeepCorruptCopy(path);
            return;
        }
        foreach (var (key, entry) in read)
            entries[key] = entry;
    }

    // File shape: { "key": { "int": 5 }, "other": { "float": 0.5 }, "name": { "string": "text" } }
    private static Dictionary<string, Entry> ReadJson(byte[] bytes, string path)
    {
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the top level is not an object");
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (TryReadEntry(property.Value, out var entry))
                read[property.Name] = entry;
            else
                Debug.LogWarning($"[Preferences] Skipping unreadable entry \"{property.Name}\" in {path}");
        }
        return read;
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
            return false;
        using var properties = element.EnumerateObject();
        if (!properties.MoveNext())
            return false;
        var typed = properties.Current;
        if (properties.MoveNext())
            return false;
        var value = typed.Value;
        switch (typed.Name)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String &&
                              float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                entry = new Entry(Kind.Float, 0, special, null);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private static void WriteJson(Stream stream)
    {
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using var writer = new Utf8JsonWriter(stream, options);
        writer.WriteStartObject();
        foreach (var (key, entry) in entries.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            switch (entry.kind)
            {
                case Kind.Int:
                    writer.WriteNumber("int", entry.intValue);
                    break;
                case Kind.Float when float.IsFinite(entry.floatValue):
                    writer.WriteNumber("float", entry.floatValue);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinities; keep them as text.
                    writer.WriteString("float", entry.floatValue.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.String:
                    writer.WriteString("string", entry.stringValue);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    // The unreadable file is overwritten by the next save; keep it aside for whoever investigates.
    private static void KeepCorruptCopy(string path)
    {
        try
        {
            File.Copy(path, path + ".corrupt", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Preferences] Cannot keep a copy of the corrupt file: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Preferences] Cannot remove {path}: {e.Message}");
        }
    }
}
