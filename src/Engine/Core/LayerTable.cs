using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The package's layer names, "layers.json": one JSON object mapping a layer index 0..31 (as a string) to its name,
/// e.g. <c>{ "8": "Walkable" }</c>. The Packer checks it and the runtime applies it to <see cref="LayerMask"/> at boot;
/// layers it does not name keep the built-in names.
/// </summary>
public static class LayerTable
{
    public const string FileName = "layers.json";

    /// <summary>The entries of a layer table, index to name.</summary>
    /// <exception cref="FormatException">Not a JSON object of index → name, an index outside 0..31, or an index named twice; the message names the entry.</exception>
    public static SortedDictionary<int, string> Parse(ReadOnlySpan<byte> json)
    {
        var table = new SortedDictionary<int, string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("must be a JSON object of layer index to name, e.g. { \"8\": \"Walkable\" }");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 31)
                    throw new FormatException($"entry \"{entry.Name}\": a layer index must be a whole number from 0 to 31");
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException($"entry \"{entry.Name}\": the layer name must be a string");
                if (!table.TryAdd(index, entry.Value.GetString()!))
                    throw new FormatException($"entry \"{entry.Name}\": layer {index} is named twice (\"{table[index]}\" and \"{entry.Value.GetString()}\")");
            }
        }
        return table;
    }

    /// <summary>Reads the package's table, if it has one, into <see cref="LayerMask"/>.</summary>
    /// <exception cref="Hosting.PackageException">The file is unreadable or malformed.</exception>
    internal static void Apply(string packageFolder)
    {
        var file = Path.Combine(packageFolder, FileName);
        if (!File.Exists(file))
            return;
        SortedDictionary<int, string> table;
        try
        {
            table = Parse(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new Hosting.PackageException($"Layer table {file} is not valid: {e.Message}", e);
        }
        foreach (var (index, name) in table)
            LayerMask.SetLayerName(index, name);
    }
}
