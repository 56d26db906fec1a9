using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Rendering;

namespace Engine.Assets.Building;

/// <summary>
/// Hand-written meshes (".mesh.json"): "vertices", optional "normals", "tangents", "colors", "uv" to "uv4" as arrays of
/// number arrays, "indexFormat", and either "triangles" or "subMeshes" ({ "topology", "indices", "baseVertex" }).
/// Normals and bounds are computed when not given.
/// </summary>
internal static class MeshJson
{
    public static Mesh Read(JsonObject json, string file)
    {
        try
        {
            var mesh = new Mesh { name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file)) };
            mesh.indexFormat = MetaJson.Enum(json, "indexFormat", IndexFormat.UInt16);
            mesh.vertices = Rows(json, "vertices", 3).Select(f => new Vector3(f[0], f[1], f[2])).ToArray();
            if (json["tangents"] is not null)
                mesh.tangents = Rows(json, "tangents", 4).Select(f => new Vector4(f[0], f[1], f[2], f[3])).ToArray();
            if (json["colors"] is not null)
                mesh.colors = Rows(json, "colors", 4).Select(f => new Color(f[0], f[1], f[2], f[3])).ToArray();
            string[] uvNames = ["uv", "uv2", "uv3", "uv4"];
            for (var i = 0; i < uvNames.Length; i++)
                if (json[uvNames[i]] is not null)
                    mesh.SetUVs(i, Rows(json, uvNames[i], 2).Select(f => new Vector2(f[0], f[1])).ToList());
            if (json["subMeshes"] is JsonArray subs)
            {
                mesh.subMeshCount = subs.Count;
                for (var i = 0; i < subs.Count; i++)
                {
                    var s = subs[i] as JsonObject ?? throw new FormatException($"sub-mesh {i} is not an object.");
                    mesh.SetIndices(Indices(s["indices"], $"subMeshes[{i}].indices"), MetaJson.Enum(s, "topology", MeshTopology.Triangles), i, false, MetaJson.Int(s, "baseVertex"));
                }
            }
            else if (json["triangles"] is not null)
            {
                mesh.triangles = Indices(json["triangles"], "triangles");
            }
            if (json["normals"] is not null)
                mesh.normals = Rows(json, "normals", 3).Select(f => new Vector3(f[0], f[1], f[2])).ToArray();
            else if (mesh.triangles.Length > 0)
                mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
        catch (ArgumentException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static IEnumerable<float[]> Rows(JsonObject json, string key, int width) =>
        json[key] is JsonArray rows ? rows.Select(r => MetaJson.Floats(r, width, key)).ToArray() : throw new FormatException($"'{key}' must be an array.");

    private static int[] Indices(JsonNode? node, string key) =>
        node is JsonArray a ? a.Select(i => (int)MetaJson.Number(i, key)).ToArray() : throw new FormatException($"'{key}' must be an array of indices.");
}
