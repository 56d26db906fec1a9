/*
 * Writes the cluster asset's JSON from the lists that Run has gathered. AssetJson streams the
 * whole document in a fixed order and hands each batch to Batch, which adds the material's shader,
 * textures, states and constants. Clusters, batches and objects refer to each other by list
 * position, so the lists must be written in the order Run built them. Floats go through Format,
 * which keeps the text independent of the machine's culture.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Baker;

public sealed partial class ClusterBake
{
    /// <summary>
    /// In an object's tuple, vertex, index and cluster are where its data starts in the shared
    /// buffers; in a batch's, offset and count select a run of clusters.
    /// </summary>
    private string AssetJson(List<Cluster> clusters, List<(Matrix4x4 matrix, int vertex, int index, int cluster)> objects,
        List<(int material, int offset, int count, List<short> objects)> batches)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this block must end and dispose it before the stream
        // is read below.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("type", "Tev.Rendering.SRP.Cluster.ClusterData");
            json.WriteStartObject("data");
            json.WritePropertyName("textAsset");
            Reference(json, GeometryAsset);

            json.WriteStartArray("clusterTextureAtlas");
            foreach (var atlas in Atlases)
            {
                json.WriteStartObject();
                json.WriteString("wrapMode", atlas.WrapMode);
                json.WriteString("filterMode", atlas.FilterMode);
                json.WriteNumber("mipmapCount", atlas.MipCount);
                json.WriteStartArray("defaultTextureNames");
                // One empty name per texture keeps this array as long as "subTextures".
                foreach (var _ in atlas.Textures)
                    json.WriteStringValue("");
                json.WriteEndArray();
                json.WriteStartArray("subTextures");
                foreach (var texture in atlas.Textures)
                    Reference(json, texture);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            // No lightmaps are baked: the empty atlas goes with "isLightmapOn" false and a
            // "lightmapIndex" of -1.
            json.WriteStartArray("lightmapAtlas");
            json.WriteEndArray();

            json.WriteStartArray("clusterDataCSList");
            foreach (var c in clusters)
            {
                json.WriteStartObject();
                // The id counts over all clusters, the slot restarts in each batch. After a first
                // batch of 3 clusters, the next cluster has id 3 and slot 0, and its batch has a
                // "bufferOffset" of 3.
                json.WriteNumber("id", c.Id);
                json.WriteNumber("objectIndex", c.Object);
                json.WriteNumber("batchIndex", c.Batch);
                json.WriteNumber("batchSlot", c.Slot);
                Vector(json, "center", c.Center.X, c.Center.Y, c.Center.Z);
                Vector(json, "extents", c.Extents.X, c.Extents.Y, c.Extents.Z);
                Vector(json, "coneNormal", c.ConeNormal.X, c.ConeNormal.Y, c.ConeNormal.Z);
                // A sine of 1 marks a cluster with no usable cone, such as one of a two-sided
                // material.
                Number(json, "sinConeAngle", c.SinConeAngle);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("clusterBatchList");
            // Run adds a batch for every material, even one without meshes, so a batch's index
            // equals its material's and its count can be 0.
            for (var b = 0; b < batches.Count; b++)
                Batch(json, b, batches[b]);
            json.WriteEndArray();

            // Both lists describe the same objects in the same order; only the second carries the
            // lightmap fields.
            foreach (var list in new[] { "clusterPerObjectDataCSList", "clusterPerObjectDataVSList" })
            {
                json.WriteStartArray(list);
                foreach (var o in objects)
                {
                    json.WriteStartObject();
                    var m = o.matrix;
                    // Written row by row. System.Numerics keeps the translation in M41 to M43, so
                    // it lands in elements 12 to 14.
                    Vector(json, "matrics", m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
                    // Counted in 32-bit words, four to a vertex: an object that follows 100
                    // vertices starts at 400.
                    json.WriteNumber("vertexBufferOffset", o.vertex);
                    // Padding counts too. A mesh of 100 triangles fills two clusters, so the next
                    // object starts 384 indices and 2 clusters later.
                    json.WriteNumber("indicesBufferOffset", o.index);
                    json.WriteNumber("clusterBufferOffset", o.cluster);
                    if (list == "clusterPerObjectDataVSList")
                    {
                        json.WriteNumber("lightmapIndex", -1);
                        Vector(json, "lightmapST", 1, 1, 0, 0);
                    }
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private void Batch(Utf8JsonWriter json, int index, (int material, int offset, int count, List<short> objects) batch)
    {
        var material = Materials[batch.material];
        var clusterShader = material.Shader + ClusterShaderSuffix;
        json.WriteStartObject();
        json.WriteNumber("batchIndex", index);
        json.WriteNumber("batchClusterCount", batch.count);
        json.WriteNumber("bufferOffset", batch.offset);
        json.WriteBoolean("isLightmapOn", false);
        json.WriteNumber("renderQueue", material.RenderQueue);
        json.WriteBoolean("oddNegativeScaling", false);
        json.WritePropertyName("shader");
        // A missing shader throws before the reference is begun, and the exception leaves
        // AssetJson without a result.
        Reference(json, ShaderAssets.TryGetValue(clusterShader, out var asset)
            ? asset
            : throw new InvalidOperationException($"no shader asset for '{clusterShader}'"));
        Strings(json, "keywords", material.Keywords);
        Strings(json, "textureNames", material.Textures.Select(t => t.Property));
        json.WriteStartArray("texturePositions");
        // Pairs of atlas and slice, in the same order as "textureNames"; the state names and
        // values below are matched by position in the same way.
        foreach (var t in material.Textures)
        {
            json.WriteStartArray();
            json.WriteNumberValue(t.Atlas);
            json.WriteNumberValue(t.Slice);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        Strings(json, "materialStateNames", material.States.Select(s => s.Name));
        Numbers(json, "materialStateList", material.States.Select(s => s.Value));
        Numbers(json, "materialProperties", Constants(material));
        json.WriteStartArray("objectIndexList");
        foreach (var o in batch.objects)
            json.WriteNumberValue(o);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The constants in the material's order, each named constant padded to whole vec4s where it would straddle one.</summary>
    public static List<float> Constants(ClusterSourceMaterial material)
    {
        // Lengths 3 and 2 show the padding: the second would run from 3 to 5, so one zero is added
        // and it starts at 4. Single floats are packed without gaps.
        var values = new List<float>();
        foreach (var (_, constant) in material.Constants)
        {
            // std140: a vector never crosses a 16-byte boundary.
            if (constant.Length > 1 && values.Count % 4 != 0 && values.Count % 4 + constant.Length > 4)
                values.AddRange(new float[4 - values.Count % 4]);
            values.AddRange(constant);
        }
        // Fills up the last vec4, so those 6 values become 8. A material without constants gives
        // an empty list.
        while (values.Count % 4 != 0)
            values.Add(0f);
        return values;
    }

    /// <summary>
    /// Writes only the object, so the caller must have written a property name or be inside an
    /// array.
    /// </summary>
    private void Reference(Utf8JsonWriter json, string asset)
    {
        json.WriteStartObject();
        json.WriteString("bundle", Bundle);
        json.WriteString("asset", asset);
        json.WriteEndObject();
    }

    private static void Strings(Utf8JsonWriter json, string name, IEnumerable<string> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
            json.WriteStringValue(v);
        json.WriteEndArray();
    }

    /// <summary>
    /// Raw values put Format's text into the file as it stands. The writer still checks it, so a
    /// NaN or infinity throws instead of producing invalid JSON.
    /// </summary>
    private static void Numbers(Utf8JsonWriter json, string name, IEnumerable<float> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
            json.WriteRawValue(Format(v));
        json.WriteEndArray();
    }

    private static void Vector(Utf8JsonWriter json, string name, params float[] values) => Numbers(json, name, values);

    private static void Number(Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        json.WriteRawValue(Format(value));
    }

    /// <summary>
    /// Negative zero equals 0f, so it is replaced and written as "0", not "-0". "R" gives text that
    /// parses back to the same float.
    /// </summary>
    private static string Format(float value) => (value == 0f ? 0f : value).ToString("R", CultureInfo.InvariantCulture);
}
