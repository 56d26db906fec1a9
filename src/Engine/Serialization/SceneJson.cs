using System.Text;
using System.Text.Json;
using Engine.SceneManagement;

namespace Engine.Serialization;

/// <summary>
/// Reads and writes scene and template files, the format documented in FORMAT.md beside this file. Main thread.
/// </summary>
public static class SceneJson
{
    /// <summary>
    /// Reads a scene or template file into root objects that live outside any scene ("templates"): they get no callbacks
    /// until they are instantiated or moved into a scene. Unknown component types and bad members are logged and skipped.
    /// The caller owns the objects (destroy them when they are no longer needed).
    /// </summary>
    /// <exception cref="SceneJsonException">The text is not JSON, or not in the scene format.</exception>
    public static IReadOnlyList<GameObject> Read(string json, IAssetResolver? resolver = null) => ReadDocument(json, resolver, "template").Roots;

    /// <summary>Writes object trees (and no scene settings). References to objects outside them become asset references or null.</summary>
    public static string Write(IEnumerable<GameObject> roots, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return new SceneWriter(resolver).Write(roots, null);
    }

    /// <summary>Writes a loaded scene: its settings and its root objects.</summary>
    public static string Write(Scene scene, IAssetResolver? resolver = null)
    {
        var data = scene.Data ?? throw new ArgumentException("The scene is not valid.", nameof(scene));
        return new SceneWriter(resolver).Write(data.roots, data.settings);
    }

    /// <summary>
    /// Sets the serialised members of <paramref name="target"/> (any object: a component, a settings class) from a JSON
    /// object of members, with the value rules of scene files. References by id are not available here.
    /// </summary>
    /// <exception cref="SceneJsonException">The text is not a JSON object.</exception>
    public static void Populate(object target, string fieldsJson, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(fieldsJson);
        try
        {
            using var document = JsonDocument.Parse(fieldsJson, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SceneJsonException($"members of {target.GetType().Name} must be a JSON object");
            new ValueReader(resolver, null, target.GetType().Name).Populate(target, document.RootElement, target.GetType().Name);
        }
        catch (JsonException e)
        {
            throw new SceneJsonException($"members of {target.GetType().Name}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>The serialised members of <paramref name="source"/> as a JSON object, with the value rules of scene files.</summary>
    public static string WriteFields(object source, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            new ValueWriter(resolver, new Dictionary<Object, long>()).WriteMembers(writer, source, source.GetType().Name);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    internal static SceneDocument ReadDocument(string json, IAssetResolver? resolver, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new SceneReader(resolver, sourceName).Read(json);
    }
}
