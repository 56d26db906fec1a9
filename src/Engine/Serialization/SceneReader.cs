/*
 * Turns the text of a scene or template file into a SceneDocument in two passes. Read parses the
 * text, checks the format number, reads the settings, then lets BuildObject walk each entry of
 * "objects" depth first, creating the game objects and their components. That walk fills three
 * shared collections: the id table, the queued component members and the rectangles still to be
 * placed. Once the tree stands, Read drains the last two in that order, resolving references
 * through the id table. Malformed parts are mostly logged and replaced by a default, while
 * failures of the file as a whole surface as SceneJsonException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.SceneManagement;

namespace Engine.Serialization;

/// <summary>
/// Reads one scene or template file into template objects (outside any scene, no callbacks). Objects and components
/// are built first, then the serialised members are set, so references may point anywhere in the file.
/// Structural mistakes inside the file are logged and skipped; only a file that is not JSON or not in the format throws.
/// </summary>
internal sealed class SceneReader
{
    /// <summary>
    /// The highest "format" number accepted: with 1 here, a file saying 1 or leaving the number out
    /// is read, while 0 and 2 both throw.
    /// </summary>
    internal const int FormatVersion = 1;

    /// <summary>
    /// Each generation of children costs two levels of nesting, its object and the "children" array
    /// around it, so the parser's default limit of 64 would end at about thirty generations; 512
    /// allows roughly 250.
    /// </summary>
    private static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 512,
    };

    private readonly IAssetResolver? resolver;
    private readonly string sourceName;
    /// <summary>
    /// Objects and components share this one id space, so a component cannot reuse the number of a
    /// game object.
    /// </summary>
    private readonly Dictionary<long, Object> ids = new();
    /// <summary>
    /// The JsonElement values are views into the parsed document and become unusable once it is
    /// disposed, so this list has to be worked off inside the using block in Read.
    /// </summary>
    private readonly List<(Component component, JsonElement fields, string where)> pendingFields = new();
    private readonly List<(RectTransform rect, Vector2 offset)> anchorFromPosition = new();

    public SceneReader(IAssetResolver? resolver, string sourceName)
    {
        this.resolver = resolver;
        this.sourceName = sourceName;
    }

    /// <summary>
    /// Call it once per reader: the id table and both queues are never cleared, so a second file
    /// would meet the ids and queued members of the first.
    /// </summary>
    public SceneDocument Read(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, documentOptions);
        }
        catch (JsonException e)
        {
            throw new SceneJsonException($"{sourceName}: not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SceneJsonException($"{sourceName}: the file must be a JSON object with an \"objects\" array");
            if (root.TryGetProperty("format", out var format))
            {
                if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version < 1)
                    throw new SceneJsonException($"{sourceName}: \"format\" must be a positive integer");
                if (version > FormatVersion)
                    throw new SceneJsonException($"{sourceName}: format {version} is newer than this engine reads ({FormatVersion})");
            }
            // A missing "settings" gives default settings, and a missing "objects" gives a
            // document without roots; neither is an error.
            var settings = root.TryGetProperty("settings", out var settingsElement) ? ReadSettings(settingsElement) : new SceneSettings();
            var roots = new List<GameObject>();
            if (!root.TryGetProperty("objects", out var objects))
                return new SceneDocument(roots, settings);
            if (objects.ValueKind != JsonValueKind.Array)
                throw new SceneJsonException($"{sourceName}: \"objects\" must be an array");
            try
            {
                foreach (var element in objects.EnumerateArray())
                {
                    if (BuildObject(element, null, string.Empty) is { } go)
                        roots.Add(go);
                }
                // Created only after every entry is built, when the id table is complete, so a
                // member may refer to an object that comes later in the file.
                var values = new ValueReader(resolver, ids, sourceName);
                foreach (var (component, fields, where) in pendingFields)
                {
                    // Setting the members of one component can run code that destroys another, so
                    // each is checked just before its turn.
                    if (Object.IsAlive(component))
                        values.Populate(component, fields, where);
                }
                // Placed once every field is in: the parents are not sized yet, and the rectangle follows them when they are.
                foreach (var (rect, offset) in anchorFromPosition)
                {
                    if (Object.IsAlive(rect))
                        rect.AnchorAt(offset);
                }
            }
            catch (Exception e) when (e is not SceneJsonException)
            {
                // The caller gets no document to clean up when reading fails, so the roots
                // collected so far are destroyed here before the error is wrapped.
                foreach (var go in roots)
                    Object.DestroyImmediate(go);
                throw new SceneJsonException($"{sourceName}: reading failed: {e.Message}", e);
            }
            return new SceneDocument(roots, settings);
        }
    }

    private SceneSettings ReadSettings(JsonElement element)
    {
        var settings = new SceneSettings();
        if (element.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: \"settings\" must be an object");
            return settings;
        }
        // No id table is passed, since no object has been built yet when the settings are read.
        var values = new ValueReader(resolver, null, sourceName);
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == "backgroundColor")
            {
                try
                {
                    settings.backgroundColor = (Color)values.Read(property.Value, typeof(Color), "settings.backgroundColor", 0)!;
                }
                catch (SerializationValueException e)
                {
                    Debug.LogWarning($"[SceneJson] {sourceName}: settings.backgroundColor: {e.Message}");
                }
                continue;
            }
            // Settings other than the background colour are kept as raw JSON. Parsing the text
            // again yields a node of its own, which stays usable after the document is disposed.
            settings.extra[property.Name] = JsonNode.Parse(property.Value.GetRawText());
        }
        return settings;
    }

    /// <summary>
    /// Builds one entry and, recursively, its children; null means the entry was skipped. The steps
    /// are ordered: the pose is set before the components, because BuildComponent reads the local
    /// position of a RectTransform.
    /// </summary>
    private GameObject? BuildObject(JsonElement element, Transform? parent, string parentPath)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: an object entry under '{parentPath}' is not a JSON object; skipped");
            return null;
        }
        // The object has no path of its own before its name is known, so a bad name is reported
        // against the parent's path.
        var givenName = GetString(element, "name", parentPath);
        GameObject? go = null;
        if (element.TryGetProperty("template", out var template))
            go = InstantiateTemplate(template, parentPath);
        // An entry whose template is absent or cannot be resolved still becomes a plain object, so
        // its components and children are not lost. A name in the entry replaces the one the
        // template brought.
        go ??= new GameObject(givenName ?? "GameObject", scene: null);
        if (givenName is not null)
            go.name = givenName;
        // Used in messages only: a root "Hud" has the path "Hud" and its child "Bar" has
        // "Hud/Bar".
        var path = parentPath.Length == 0 ? go.name : $"{parentPath}/{go.name}";
        if (GetString(element, "tag", path) is { } tag)
            go.tag = tag;
        if (element.TryGetProperty("layer", out var layer))
            go.layer = ReadLayer(layer, path);
        if (element.TryGetProperty("transform", out var transform))
            ReadTransform(go.transform, transform, path);
        if (parent is not null)
            parent.AttachChildSilently(go.transform);
        // Only a literal false deactivates. A missing member leaves activeElement Undefined and
        // the object active without a warning; a value such as 0 also leaves it active, but is
        // reported.
        var active = !element.TryGetProperty("active", out var activeElement) || activeElement.ValueKind != JsonValueKind.False;
        if (activeElement.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.True or JsonValueKind.False))
            Debug.LogWarning($"[SceneJson] {sourceName}: \"active\" of '{path}' must be true or false");
        go.SetActiveSelfSilently(active);
        RecordId(element, go, path);
        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in components.EnumerateArray())
                    BuildComponent(go, entry, path);
            }
            else
            {
                Debug.LogWarning($"[SceneJson] {sourceName}: \"components\" of '{path}' must be an array");
            }
            // Runs after the whole array, so a required component listed later in the file is
            // found rather than added a second time.
            AddMissingRequirements(go, path);
        }
        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind == JsonValueKind.Array)
            {
                // The result can be ignored because a child attaches itself to the parent passed
                // in.
                foreach (var child in children.EnumerateArray())
                    BuildObject(child, go.transform, path);
            }
            else
            {
                Debug.LogWarning($"[SceneJson] {sourceName}: \"children\" of '{path}' must be an array");
            }
        }
        return go;
    }

    private GameObject? InstantiateTemplate(JsonElement reference, string parentPath)
    {
        var where = parentPath.Length == 0 ? "a root entry" : $"an entry under '{parentPath}'";
        try
        {
            var values = new ValueReader(resolver, null, sourceName);
            // The resolver owns the template it returns, so the entry gets a cloned tree that can
            // be renamed, moved and extended without touching the source.
            if (values.Read(reference, typeof(GameObject), where, 0) is GameObject source)
                return ObjectCloner.CloneTree(source, new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance));
        }
        catch (SerializationValueException e)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: template of {where}: {e.Message}");
        }
        return null;
    }

    private void BuildComponent(GameObject go, JsonElement entry, string path)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: a component entry of '{path}' is not a JSON object; skipped");
            return;
        }
        var typeName = GetString(entry, "type", path);
        if (typeName is null)
        {
            Debug.LogError($"[SceneJson] {sourceName}: a component of '{path}' has no \"type\"; skipped");
            return;
        }
        if (!ComponentRegistry.TryGetType(typeName, out var type))
        {
            Debug.LogError($"[SceneJson] Unknown component type '{typeName}' on '{path}' ({sourceName}); skipped");
            return;
        }
        // A game object already has its transform, so an entry of type Transform configures that
        // one. Required components are held back here and left to AddMissingRequirements.
        var component = type == typeof(Transform) ? go.transform : go.AddComponentCore(type, addRequired: false, sync: false);
        if (component is null)
            return;
        if (component is Behaviour behaviour && entry.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
                behaviour.enabled = enabled.ValueKind == JsonValueKind.True;
            else
                Debug.LogWarning($"[SceneJson] {sourceName}: \"enabled\" of {typeName} on '{path}' must be true or false");
        }
        RecordId(entry, component, $"{path} ({typeName})");
        var hasFields = entry.TryGetProperty("fields", out var fields);
        // Members wait until all objects exist; setting them now would miss ids that appear
        // further down.
        if (hasFields)
            pendingFields.Add((component, fields, $"{path} ({typeName})"));
        // Without an anchored position the entry's position is the offset from the anchors, not a local position
        // worked out against a parent rectangle that has no size yet.
        if (component is RectTransform rect && !(hasFields && fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("m_AnchoredPosition", out _)))
        {
            // With a local position of (10, 20, 0) and no "m_AnchoredPosition", the offset (10,
            // 20) is queued for AnchorAt. It is captured now, before the queued members are set.
            var local = rect.localPosition;
            anchorFromPosition.Add((rect, new Vector2(local.X, local.Y)));
        }
    }

    /// <summary>Components named by [RequireComponent] that the file left out are added, as AddComponent would have.</summary>
    private void AddMissingRequirements(GameObject go, string path)
    {
        // A snapshot, because the loop adds components to the same object. Requirements of the
        // added ones are not visited by this loop and are left to addRequired.
        var present = go.Components.ToArray();
        foreach (var component in present)
        {
            foreach (var required in ComponentRequirements.Of(component.GetType()))
            {
                // Asked afresh each time, so a type required by two components is added once.
                if (go.GetComponent(required) is not null)
                    continue;
                Debug.LogWarning($"[SceneJson] {sourceName}: '{path}' lacks the {required.Name} that {component.GetType().Name} requires; added");
                go.AddComponentCore(required, addRequired: true, sync: false);
            }
        }
    }

    /// <summary>
    /// Starts from the current pose, so members the entry omits keep the values a template gave
    /// them.
    /// </summary>
    private void ReadTransform(Transform transform, JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: \"transform\" of '{path}' must be an object");
            return;
        }
        var values = new ValueReader(resolver, null, sourceName);
        var position = transform.localPosition;
        var rotation = transform.localRotation;
        var scale = transform.localScale;
        Read(element, "position", ref position);
        Read(element, "scale", ref scale);
        var euler = Vector3.Zero;
        if (Read(element, "euler", ref euler))
            rotation = EulerMath.FromEuler(euler);
        // Read after "euler" so that it wins when both are present; if it is missing or malformed,
        // the rotation from "euler" stands.
        Read(element, "rotation", ref rotation);
        transform.SetLocalPoseSilently(position, rotation, scale);

        // Leaves value untouched and returns false when the member is missing or malformed, which
        // is why the defaults above survive a bad entry.
        bool Read<T>(JsonElement owner, string member, ref T value)
        {
            if (!owner.TryGetProperty(member, out var raw))
                return false;
            try
            {
                value = (T)values.Read(raw, typeof(T), $"{path}.transform.{member}", 0)!;
                return true;
            }
            catch (SerializationValueException e)
            {
                Debug.LogWarning($"[SceneJson] {sourceName}: {path}.transform.{member}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Numbers outside 0..31, fractions and unknown names end in the warning and layer 0, even if a
    /// template had set another layer. A quoted number such as "12" is looked up as a name.
    /// </summary>
    private int ReadLayer(JsonElement layer, string path)
    {
        if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var number) && number is >= 0 and <= 31)
            return number;
        if (layer.ValueKind == JsonValueKind.String && LayerMask.NameToLayer(layer.GetString()!) is var named and >= 0)
            return named;
        Debug.LogWarning($"[SceneJson] {sourceName}: layer {layer.GetRawText()} of '{path}' is not 0..31 or a layer name; using 0");
        return 0;
    }

    /// <summary>
    /// An id is optional. On a duplicate, the later object stays in the tree, but references by
    /// that id reach the first one.
    /// </summary>
    private void RecordId(JsonElement element, Object target, string where)
    {
        if (!element.TryGetProperty("id", out var idElement))
            return;
        if (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt64(out var id))
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: \"id\" of {where} must be an integer");
            return;
        }
        if (!ids.TryAdd(id, target))
            Debug.LogWarning($"[SceneJson] {sourceName}: id {id} of {where} is already used; the first keeps it");
    }

    /// <summary>
    /// A missing member gives null silently, and one of another kind, JSON null included, gives
    /// null with a warning. An empty string is returned as it is.
    /// </summary>
    private string? GetString(JsonElement element, string member, string where)
    {
        if (!element.TryGetProperty(member, out var value))
            return null;
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString();
        Debug.LogWarning($"[SceneJson] {sourceName}: \"{member}\" of '{where}' must be a string");
        return null;
    }
}
