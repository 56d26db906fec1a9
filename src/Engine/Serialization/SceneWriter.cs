/*
 * Turns live object trees into indented JSON text in two passes over the same roots. Write first
 * runs AssignIds over each tree to fill the ids map, then runs WriteObject over them to emit
 * names, transforms, components and children. The split matters because a field can refer to an
 * object that comes later in the output, and its id must already be known. ValueWriter receives
 * the same dictionary instance as this class, so it sees the ids even though the map is still
 * empty when it is constructed.
 */
using System.Text;
using System.Text.Json;
using Engine.SceneManagement;

namespace Engine.Serialization;

/// <summary>
/// Writes object trees in the scene format. Every object and component gets a file-local id (a transform shares its
/// object's), so references between written objects survive the round trip.
/// </summary>
internal sealed class SceneWriter
{
    /// <summary>
    /// Keyed by instance, so an Equals override on a component cannot make two objects share an
    /// entry.
    /// </summary>
    private readonly Dictionary<Object, long> ids = new(ReferenceEqualityComparer.Instance);
    private readonly ValueWriter values;

    public SceneWriter(IAssetResolver? resolver) => values = new ValueWriter(resolver, ids);

    public string Write(IEnumerable<GameObject> roots, SceneSettings? settings)
    {
        // Materialised because the roots are walked twice; a lazy sequence could yield different
        // objects the second time, and WriteObject would then find no id for them.
        var list = roots.Where(Object.IsAlive).ToList();
        long next = 0;
        foreach (var root in list)
            AssignIds(root, ref next);
        using var stream = new MemoryStream();
        // The inner using block ends before the stream is read: disposing the writer flushes its
        // buffered text, without which the result would be cut short.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", SceneReader.FormatVersion);
            if (settings is not null)
                WriteSettings(writer, settings);
            writer.WriteStartArray("objects");
            foreach (var root in list)
                WriteObject(writer, root, string.Empty);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Numbers a tree parent first, starting at 1. A root with a transform and one other component,
    /// plus a child with only a transform, gives root and transform 1, component 2, child and its
    /// transform 3.
    /// </summary>
    private void AssignIds(GameObject go, ref long next)
    {
        var id = ++next;
        ids[go] = id;
        foreach (var component in go.Components)
        {
            if (component is Transform transform)
                ids[transform] = id;
            else
                ids[component] = ++next;
        }
        foreach (var child in go.transform.children)
            AssignIds(child.gameObject, ref next);
    }

    private void WriteSettings(Utf8JsonWriter writer, SceneSettings settings)
    {
        writer.WriteStartObject("settings");
        writer.WritePropertyName("backgroundColor");
        values.Write(writer, settings.backgroundColor, typeof(Color), "settings.backgroundColor", 0);
        foreach (var (key, node) in settings.extra)
        {
            // This key was written just above from the typed property; writing it again would put
            // a duplicate name in the object.
            if (key == "backgroundColor")
                continue;
            writer.WritePropertyName(key);
            if (node is null)
                writer.WriteNullValue();
            else
                node.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    private void WriteObject(Utf8JsonWriter writer, GameObject go, string parentPath)
    {
        // The path, such as "Body/Arm", only tells ValueWriter where a value sits; identity comes
        // from the ids, so equal names among siblings do no harm.
        var path = parentPath.Length == 0 ? go.name : $"{parentPath}/{go.name}";
        writer.WriteStartObject();
        writer.WriteNumber("id", ids[go]);
        writer.WriteString("name", go.name);
        // An absent tag, layer or active member stands for the default tag, layer 0 or an active
        // object.
        if (go.tag != GameObject.DefaultTag)
            writer.WriteString("tag", go.tag);
        if (go.layer != 0)
            writer.WriteNumber("layer", go.layer);
        if (!go.activeSelf)
            writer.WriteBoolean("active", false);
        var t = go.transform;
        writer.WriteStartObject("transform");
        writer.WritePropertyName("position");
        values.Write(writer, t.localPosition, typeof(System.Numerics.Vector3), path, 0);
        writer.WritePropertyName("rotation");
        values.Write(writer, t.localRotation, typeof(System.Numerics.Quaternion), path, 0);
        writer.WritePropertyName("scale");
        values.Write(writer, t.localScale, typeof(System.Numerics.Vector3), path, 0);
        writer.WriteEndObject();
        writer.WriteStartArray("components");
        foreach (var component in go.Components)
        {
            // A plain transform is the "transform" member; a transform subclass also has its own members.
            if (component.GetType() == typeof(Transform) || component.IsDestroyed)
                continue;
            writer.WriteStartObject();
            // A transform subclass gets no id of its own here, because AssignIds gave it the one
            // already written for its object.
            if (component is not Transform)
                writer.WriteNumber("id", ids[component]);
            writer.WriteString("type", ComponentRegistry.GetName(component.GetType()));
            if (component is Behaviour behaviour)
                writer.WriteBoolean("enabled", behaviour.enabled);
            writer.WritePropertyName("fields");
            values.WriteMembers(writer, component, $"{path} ({component.GetType().Name})");
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        if (t.childCount > 0)
        {
            writer.WriteStartArray("children");
            foreach (var child in t.children)
                WriteObject(writer, child.gameObject, path);
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }
}
