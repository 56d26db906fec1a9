using System.Text.Json.Nodes;
using Engine.Serialization;

namespace Engine.Assets.Building;

/// <summary>
/// Packing check of scene and template files: the fields of a particle system and of its modules must be ones the
/// system stores. At run time an unknown member is only a warning; in content it is a typing mistake that would ship
/// a silently different effect, so the packer refuses the file and names the member.
/// </summary>
internal static class ParticleFieldCheck
{
    public static void Check(JsonNode? document, string file)
    {
        if (document?["objects"] is JsonArray objects)
            CheckObjects(objects, string.Empty, file);
    }

    private static void CheckObjects(JsonArray objects, string parent, string file)
    {
        foreach (var node in objects)
        {
            if (node is not JsonObject entry)
                continue;
            var name = entry["name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : "GameObject";
            var path = parent.Length == 0 ? name : parent + "/" + name;
            if (entry["components"] is JsonArray components)
            {
                foreach (var component in components)
                {
                    if (component is JsonObject c && c["type"] is JsonValue t && t.TryGetValue<string>(out var typeName)
                        && ComponentRegistry.TryGetType(typeName, out var type) && typeof(ParticleSystem).IsAssignableFrom(type)
                        && c["fields"] is JsonObject fields)
                        CheckFields(SerializedType.For(type), fields, path, string.Empty, file, 0);
                }
            }
            if (entry["children"] is JsonArray children)
                CheckObjects(children, path, file);
        }
    }

    private static void CheckFields(SerializedType type, JsonObject fields, string path, string prefix, string file, int depth)
    {
        foreach (var (key, value) in fields)
        {
            if (!type.TryGetMember(key, out var member))
                throw new ContentException($"{file}: the particle system on '{path}' has no module field '{prefix}{key}'.");
            // The module records (one level down) are checked the same way; their values are checked when read.
            if (depth == 0 && value is JsonObject inner && member.Type.IsClass && member.Type.IsNested && member.Type.DeclaringType == typeof(ParticleSystem))
                CheckFields(SerializedType.For(member.Type), inner, path, key + ".", file, depth + 1);
        }
    }
}
