/*
 * Turns the JSON text form of a mesh into a Mesh object. Read fills the vertex data first, then
 * the indices, then skinning data, and derives normals and bounds last because they depend on what
 * was set before. Rows and Indices do the array parsing and throw FormatException when the node is
 * not an array. A missing key and a JSON null both count as absent.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Rendering;

namespace Engine.Assets.Building;

/// <summary>
/// Hand-written meshes (".mesh.json"): "vertices", optional "normals", "tangents", "colors", "uv" to "uv4" as arrays of
/// number arrays, "indexFormat", and either "triangles" or "subMeshes" ({ "topology", "indices", "baseVertex" }).
/// Skinned meshes add "boneWeights" (per vertex [i0, i1, i2, i3, w0, w1, w2, w3]) and "bindposes" (16 numbers per
/// bone, in the order Matrix4x4 stores M11..M44). Normals and bounds are computed when not given.
/// </summary>
internal static class MeshJson
{
    public static Mesh Read(JsonObject json, string file)
    {
        // Argument errors raised while the mesh is filled are rethrown as FormatException, so a
        // caller handles them like the parse errors thrown here directly.
        try
        {
            // Two extensions are stripped: "rock.mesh.json" becomes "rock.mesh", then "rock".
            var mesh = new Mesh { name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file)) };
            mesh.indexFormat = MetaJson.Enum(json, "indexFormat", IndexFormat.UInt16);
            // The one required array: there is no null test before it, so a document without
            // vertices fails in Rows.
            mesh.vertices = Rows(json, "vertices", 3).Select(f => new Vector3(f[0], f[1], f[2])).ToArray();
            if (json["tangents"] is not null)
                mesh.tangents = Rows(json, "tangents", 4).Select(f => new Vector4(f[0], f[1], f[2], f[3])).ToArray();
            if (json["colors"] is not null)
                mesh.colors = Rows(json, "colors", 4).Select(f => new Color(f[0], f[1], f[2], f[3])).ToArray();
            string[] uvNames = ["uv", "uv2", "uv3", "uv4"];
            // The position in the name list is the UV channel, so "uv" fills channel 0 and "uv4"
            // channel 3.
            for (var i = 0; i < uvNames.Length; i++)
                if (json[uvNames[i]] is not null)
                    mesh.SetUVs(i, Rows(json, uvNames[i], 2).Select(f => new Vector2(f[0], f[1])).ToList());
            // When "subMeshes" is an array, "triangles" is ignored.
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
            if (json["boneWeights"] is not null)
                mesh.boneWeights = Rows(json, "boneWeights", 8).Select(BoneWeightOf).ToArray();
            if (json["bindposes"] is not null)
                mesh.bindposes = Rows(json, "bindposes", 16).Select(m => new Matrix4x4(
                    m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15])).ToArray();
            // Given normals win. Otherwise they are derived from the triangles, so this must come
            // after the indices are set; a mesh without triangles gets none.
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

    /// <summary>
    /// Indices and weights share one float row, so the first four numbers are tested before the
    /// cast: -1 and 1.5 are refused, 2 passes.
    /// </summary>
    private static BoneWeight BoneWeightOf(float[] f)
    {
        for (var i = 0; i < 4; i++)
        {
            if (f[i] < 0f || f[i] != MathF.Floor(f[i]))
                throw new FormatException($"'boneWeights': bone index {f[i]} is not a whole number of 0 or more.");
        }
        return new BoneWeight
        {
            boneIndex0 = (int)f[0], boneIndex1 = (int)f[1], boneIndex2 = (int)f[2], boneIndex3 = (int)f[3],
            weight0 = f[4], weight1 = f[5], weight2 = f[6], weight3 = f[7],
        };
    }

    private static IEnumerable<float[]> Rows(JsonObject json, string key, int width) =>
        json[key] is JsonArray rows ? rows.Select(r => MetaJson.Floats(r, width, key)).ToArray() : throw new FormatException($"'{key}' must be an array.");

    private static int[] Indices(JsonNode? node, string key) =>
        node is JsonArray a ? a.Select(i => (int)MetaJson.Number(i, key)).ToArray() : throw new FormatException($"'{key}' must be an array of indices.");
}
