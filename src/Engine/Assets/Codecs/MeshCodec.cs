/*
 * Rebuilds a Mesh from metadata counts and a binary payload. Decode validates the counts and
 * channel names, then pulls the arrays through Reader, a forward-only cursor, so the sequence of
 * Take calls is the payload layout. After End confirms that all bytes were used, the sub-meshes
 * are checked against the indices and vertices, and Mesh.Restore receives everything at once.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Engine.Assets.Format;
using Engine.Rendering;

namespace Engine.Assets.Codecs;

/// <summary>
/// Meshes: counts, channel list, sub-meshes and bounds in the metadata; the payload holds positions, then each
/// listed channel in a fixed order, bind poses and indices, little-endian and tightly packed.
/// </summary>
internal sealed class MeshCodec : AssetCodec
{
    /// <summary>
    /// Used only to recognise names; the Take calls in Decode fix the real order. A new channel
    /// needs both a name here and a Take at its place in the payload.
    /// </summary>
    private static readonly string[] channelOrder = ["normal", "tangent", "color", "uv0", "uv1", "uv2", "uv3", "boneWeights"];

    public override AssetKind Kind => AssetKind.Mesh;

    public override Type ObjectType => typeof(Mesh);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"mesh '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var n = MetaJson.Int(meta, "vertexCount");
        var indexCount = MetaJson.Int(meta, "indexCount");
        var poseCount = MetaJson.Int(meta, "bindposeCount");
        var format = MetaJson.Enum(meta, "indexFormat", IndexFormat.UInt16);
        // A missing count reads as 0 and passes. A negative one must stop here, because its
        // negative byte size would get past the length test in Take.
        if (n < 0 || indexCount < 0 || poseCount < 0)
            throw new FormatException($"{where}: negative counts.");
        // As a set, it makes order and duplicates in the metadata irrelevant: ["uv0", "normal"]
        // still reads normals first.
        var channels = new HashSet<string>(StringComparer.Ordinal);
        if (meta["channels"] is JsonArray list)
            foreach (var c in list)
            {
                var name = c?.GetValue<string>() ?? string.Empty;
                if (Array.IndexOf(channelOrder, name) < 0)
                    throw new FormatException($"{where}: unknown vertex channel '{name}'.");
                channels.Add(name);
            }

        var reader = new Reader(raw.Payload, where);
        // Positions are read even when no channel is listed. With 4 vertices plus "normal" and
        // "uv0", the vertex part takes 48 + 48 + 32 = 128 bytes.
        var positions = reader.Take<Vector3>(n);
        var normals = channels.Contains("normal") ? reader.Take<Vector3>(n) : [];
        var tangents = channels.Contains("tangent") ? reader.Take<Vector4>(n) : [];
        var colors = channels.Contains("color") ? reader.Take<Color>(n) : [];
        var uvs = new Vector2[4][];
        for (var i = 0; i < 4; i++)
            uvs[i] = channels.Contains($"uv{i}") ? reader.Take<Vector2>(n) : [];
        var weights = channels.Contains("boneWeights") ? reader.Take<BoneWeight>(n) : [];
        // Bind poses follow their own count, not the vertex count.
        var poses = reader.Take<Matrix4x4>(poseCount);
        // Both widths are widened to int. ToList runs the conversion at once, so an index above
        // int.MaxValue fails here and not at some later use.
        var indices = format == IndexFormat.UInt16
            ? reader.Take<ushort>(indexCount).Select(i => (int)i).ToList()
            : reader.Take<uint>(indexCount).Select(i => i <= int.MaxValue ? (int)i : throw new FormatException($"{where}: index {i} is out of range.")).ToList();
        // Must follow the last Take, since it compares the cursor with the payload's end.
        reader.End();

        var subMeshes = new List<SubMeshInfo>();
        if (meta["subMeshes"] is JsonArray subs)
            foreach (var node in subs)
            {
                var s = node as JsonObject ?? throw new FormatException($"{where}: a sub-mesh is not an object.");
                var info = new SubMeshInfo(MetaJson.Int(s, "start"), MetaJson.Int(s, "count"), MetaJson.Enum(s, "topology", MeshTopology.Triangles), MetaJson.Int(s, "baseVertex"));
                if (info.indexStart < 0 || info.indexCount < 0 || info.indexStart + info.indexCount > indexCount)
                    throw new FormatException($"{where}: sub-mesh {subMeshes.Count} lies outside the {indexCount} indices.");
                // The base vertex is added before the range test: index 2 with base vertex 10
                // needs at least 13 vertices.
                for (var i = info.indexStart; i < info.indexStart + info.indexCount; i++)
                    if (indices[i] + info.baseVertex >= n || indices[i] + info.baseVertex < 0)
                        throw new FormatException($"{where}: index {indices[i]} of sub-mesh {subMeshes.Count} is outside the {n} vertices.");
                // Added only after passing the checks, so Count in the messages above is the
                // zero-based number of the sub-mesh being tested.
                subMeshes.Add(info);
            }
        // Restore thus receives at least one sub-mesh, if only an empty one.
        if (subMeshes.Count == 0)
            subMeshes.Add(new SubMeshInfo(0, 0, MeshTopology.Triangles, 0));

        var bounds = new Bounds();
        // The last three numbers are half sizes and are doubled for the constructor: 1, 2, 3
        // become 2, 4, 6.
        if (MetaJson.OptionalFloats(meta, "bounds", 6) is { } b)
            bounds = new Bounds(new Vector3(b[0], b[1], b[2]), new Vector3(b[3], b[4], b[5]) * 2f);
        var mesh = new Mesh { name = raw.Name };
        mesh.Restore(positions, normals, tangents, colors, uvs, weights, poses, format, indices, subMeshes, bounds);
        if (MetaJson.Bool(meta, "dynamic"))
            mesh.MarkDynamic();
        // Comes last, once the data and the dynamic mark are in place; only an explicit false gets
        // here.
        if (!MetaJson.Bool(meta, "readable", true))
            mesh.UploadMeshData(true);
        return mesh;
    }

    /// <summary>
    /// Holds a span, so it cannot be captured by a lambda or outlive the call. Copying it would
    /// also copy the position, and the two cursors would drift apart.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly string where;
        private int position;

        public Reader(ReadOnlySpan<byte> data, string where)
        {
            this.data = data;
            this.where = where;
            position = 0;
        }

        public T[] Take<T>(int count) where T : unmanaged
        {
            // Computed as long because the product can exceed an int: 200,000,000 Vector3 values
            // need 2,400,000,000 bytes.
            var size = (long)count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            if (size > data.Length - position)
                throw new FormatException($"{where}: the payload is too short for its channels.");
            // Cast reinterprets the bytes in place; ToArray copies them, so the result does not
            // depend on the payload afterwards.
            var result = MemoryMarshal.Cast<byte, T>(data.Slice(position, (int)size)).ToArray();
            position += (int)size;
            return result;
        }

        public readonly void End()
        {
            if (position != data.Length)
                throw new FormatException($"{where}: {data.Length - position} bytes of the payload belong to no channel.");
        }
    }
}
