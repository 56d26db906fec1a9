/*
 * Turns the package's build list into an ordered list of scene entries, each a name and a path,
 * for the runtime to boot from. Read parses the file and hands each array element to ReadEntry,
 * which falls back on NameFromPath when no usable name is given. Array order is kept, since the
 * runtime boots the first entry. The scene files themselves are not opened here, so a wrong path
 * passes unnoticed.
 */
using System.Text.Json;
using Engine.SceneManagement;

namespace Engine.Hosting;

/// <summary>Reads the package's build list, "scenes.json" (format: src/Engine/Serialization/FORMAT.md).</summary>
internal static class BuildList
{
    internal const string FileName = "scenes.json";

    /// <exception cref="PackageException">The file is missing, not JSON, malformed or empty.</exception>
    public static List<BuildEntry> Read(string packageFolder)
    {
        var file = Path.Combine(packageFolder, FileName);
        if (!File.Exists(file))
            throw new PackageException($"Build list not found: {file}");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The file can still vanish or be locked after the existence check, so I/O errors are
            // wrapped along with bad JSON.
            throw new PackageException($"Build list {file} is not readable: {e.Message}", e);
        }
        using (document)
        {
            // The kind test must come first: TryGetProperty throws InvalidOperationException on
            // anything but an object.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("scenes", out var scenes)
                || scenes.ValueKind != JsonValueKind.Array)
                throw new PackageException($"Build list {file} must be a JSON object with a \"scenes\" array");
            var entries = new List<BuildEntry>();
            var index = 0;
            foreach (var scene in scenes.EnumerateArray())
            {
                // One bad element fails the whole list; the zero-based index only serves its error
                // message.
                entries.Add(ReadEntry(scene, file, index));
                index++;
            }
            if (entries.Count == 0)
                throw new PackageException($"Build list {file} has no scenes; scene 0 is missing");
            return entries;
        }
    }

    /// <summary>The scene name for a path: the file name without ".json" and without a further ".scene".</summary>
    internal static string NameFromPath(string path)
    {
        // "Scenes/Main.scene.json" becomes "Main.scene.json", "Main.scene", then "Main"; ".json"
        // must go first, or ".scene" would not be at the end.
        var name = Path.GetFileName(path);
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            name = name[..^5];
        if (name.EndsWith(".scene", StringComparison.OrdinalIgnoreCase))
            name = name[..^6];
        return name;
    }

    private static BuildEntry ReadEntry(JsonElement scene, string file, int index)
    {
        // An empty string matches neither form and reaches the throw below.
        if (scene.ValueKind == JsonValueKind.String && scene.GetString() is { Length: > 0 } path)
            return new BuildEntry(NameFromPath(path), path);
        if (scene.ValueKind == JsonValueKind.Object
            && scene.TryGetProperty("path", out var pathElement)
            && pathElement.ValueKind == JsonValueKind.String
            && pathElement.GetString() is { Length: > 0 } objectPath)
        {
            // A missing, empty or non-string name is no error; the path supplies it.
            var name = scene.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String && nameElement.GetString() is { Length: > 0 } given
                ? given
                : NameFromPath(objectPath);
            return new BuildEntry(name, objectPath);
        }
        throw new PackageException($"Build list {file}: scene {index} must be a path string or an object with \"path\" (and \"name\")");
    }
}
