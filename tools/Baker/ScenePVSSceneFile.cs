using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.SceneManagement;
using Tev.Rendering.SRP.SceneModule;

namespace Baker;

/// <summary>
/// <c>pvs &lt;scene&gt;</c>: packs the scene's content folder, loads the scene headless on the null device with every
/// bundle of the package, bakes its one visibility set and writes the three baked fields into the scene file in
/// place, keeping the rest of the text (comments, layout) as it is.
/// </summary>
public static class ScenePVSSceneFile
{
    public const string ComponentType = "Tev.Rendering.SRP.SceneModule.ScenePVS";

    private const string SceneSuffix = ".scene.json";

    /// <summary>Bakes the scene file at <paramref name="scenePath"/> (under a content folder's bundles) in place.</summary>
    public static ScenePVSBake.Result BakeFile(string scenePath)
    {
        var path = Path.GetFullPath(scenePath);
        if (!path.EndsWith(SceneSuffix, StringComparison.Ordinal) || !File.Exists(path))
            throw new ArgumentException($"'{scenePath}' is not a scene file (*{SceneSuffix})", nameof(scenePath));
        var content = ContentRootOf(path);
        var sceneName = Path.GetFileName(path)[..^SceneSuffix.Length];
        var package = Path.Combine(Path.GetTempPath(), "baker-pvs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var layout = ContentPacker.Pack(content, package);
            var result = BakeLoaded(layout, sceneName);
            var text = File.ReadAllBytes(path);
            var baked = WriteFields(text, result);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, baked);
            File.Move(temp, path, overwrite: true);
            return result;
        }
        finally
        {
            if (Directory.Exists(package))
                Directory.Delete(package, recursive: true);
        }
    }

    private static ScenePVSBake.Result BakeLoaded(PackageLayout layout, string sceneName)
    {
        // The scene's own components log about what a bake does not run (scripts, the pipeline); only errors matter.
        var filter = Debug.filterLogType;
        Debug.filterLogType = LogType.Error;
        using var host = new HeadlessHost();
        try
        {
            foreach (var file in layout.BundleFiles.Values.Order(StringComparer.Ordinal))
                AssetBundle.LoadFromFile(Path.Combine(layout.Root, file));
            SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
            var scene = SceneManager.GetSceneByName(sceneName);
            if (!scene.IsValid())
                throw new InvalidOperationException($"The scene '{sceneName}' did not load.");
            var sets = scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<ScenePVS>(true)).ToArray();
            if (sets.Length != 1)
                throw new InvalidOperationException($"The scene '{sceneName}' has {sets.Length} visibility sets; the bake takes exactly one.");
            return ScenePVSBake.Bake(sets[0]);
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
            Debug.filterLogType = filter;
        }
    }

    /// <summary>The folder above the scene that holds "bundles" with the scene in it.</summary>
    private static string ContentRootOf(string scenePath)
    {
        for (var dir = Path.GetDirectoryName(scenePath); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (Path.GetFileName(dir) == "bundles" && Path.GetDirectoryName(dir) is { } root)
                return root;
        }
        throw new ArgumentException($"'{scenePath}' is not inside a content folder's bundles folder", nameof(scenePath));
    }

    /// <summary>
    /// The scene text with the set's baked fields replaced (or added at the end of its fields), everything else byte
    /// for byte as it was.
    /// </summary>
    public static byte[] WriteFields(byte[] sceneText, ScenePVSBake.Result result)
    {
        var fields = FindFields(sceneText);
        var values = new (string name, string json)[]
        {
            ("m_ScenePVSCellsBakeCount", result.BakeCount.ToString(CultureInfo.InvariantCulture)),
            ("m_ScenePVSCellsBakeFlags", ByteArray(result.BakeFlags)),
            ("m_VisibleFlags", ByteArray(result.VisibleFlags)),
        };
        var edits = new List<(int start, int end, string text)>();
        var added = new StringBuilder();
        foreach (var (name, json) in values)
        {
            if (fields.Members.TryGetValue(name, out var span))
                edits.Add((span.start, span.end, json));
            else
                added.Append(fields.Members.Count == 0 && added.Length == 0 ? " " : ", ").Append('"').Append(name).Append("\": ").Append(json);
        }
        if (added.Length > 0)
            edits.Add((fields.AppendAt, fields.AppendAt, added.ToString()));
        var output = new List<byte>(sceneText.Length + 4096);
        var at = 0;
        foreach (var (start, end, text) in edits.OrderBy(e => e.start))
        {
            output.AddRange(sceneText.AsSpan(at, start - at).ToArray());
            output.AddRange(Encoding.UTF8.GetBytes(text));
            at = end;
        }
        output.AddRange(sceneText.AsSpan(at).ToArray());
        return output.ToArray();
    }

    private static string ByteArray(byte[] bytes) => "[" + string.Join(", ", bytes.Select(b => b.ToString(CultureInfo.InvariantCulture))) + "]";

    /// <summary>The value spans of the set component's fields by name, and where a new member goes (after the last value).</summary>
    private sealed record FieldsSpan(Dictionary<string, (int start, int end)> Members, int AppendAt);

    private static FieldsSpan FindFields(byte[] sceneText)
    {
        var reader = new Utf8JsonReader(sceneText, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<FieldsSpan>();
        if (!reader.Read())
            throw new FormatException("The scene file is empty.");
        Walk(ref reader, found);
        return found.Count switch
        {
            1 => found[0],
            0 => throw new FormatException($"The scene file has no {ComponentType} component with \"fields\"."),
            _ => throw new FormatException($"The scene file has {found.Count} {ComponentType} components; the bake takes exactly one."),
        };
    }

    /// <summary>Walks one value (the reader on its first token), collecting the set components' fields spans.</summary>
    private static void Walk(ref Utf8JsonReader reader, List<FieldsSpan> found)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                Walk(ref reader, found);
            return;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
            return;
        string? type = null;
        FieldsSpan? fields = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            reader.Read();
            if (name == "type" && reader.TokenType == JsonTokenType.String)
                type = reader.GetString();
            else if (name == "fields" && reader.TokenType == JsonTokenType.StartObject)
                fields = Members(ref reader, found);
            else
                Walk(ref reader, found);
        }
        if (type == ComponentType && fields is not null)
            found.Add(fields);
    }

    /// <summary>The members of a fields object (the reader on its start), each value's span; nested values are walked too.</summary>
    private static FieldsSpan Members(ref Utf8JsonReader reader, List<FieldsSpan> found)
    {
        var members = new Dictionary<string, (int start, int end)>(StringComparer.Ordinal);
        var appendAt = (int)reader.BytesConsumed;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                reader.Skip();
            appendAt = (int)reader.BytesConsumed;
            members[name] = (start, appendAt);
        }
        return new FieldsSpan(members, appendAt);
    }
}
