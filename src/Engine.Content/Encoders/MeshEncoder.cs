/*
 * Packs a mesh's arrays as raw bytes into one payload and describes them in metadata. The payload
 * has no separators: positions come first, then the optional channels that are present, then bind
 * poses, then indices. Its layout can be worked out only from the counts, the channel list and the
 * index format in the metadata, so moving or adding a write here changes the stored format.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Rendering;

namespace Engine.Assets.Building;

/// <summary>The stored form of meshes, as <see cref="MeshCodec"/> reads it back. Build time only.</summary>
internal sealed class MeshEncoder() : AssetEncoder(AssetKind.Mesh, typeof(Mesh))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var m = (Mesh)asset;
        var n = m.vertexCount;
        var channels = new JsonArray();
        var payload = new MemoryStream();
        // Positions are written unconditionally and are not listed in "channels".
        Write(payload, m.PositionsRaw);
        void Channel<T>(string name, T[] data) where T : unmanaged
        {
            // A channel is stored only with one element per vertex, and its name and bytes are
            // added together so that list and payload stay in step. With 4 vertices, 4 normals are
            // stored and an empty tangent array is skipped. With no vertices an empty array would
            // match the count, hence the second test.
            if (data.Length != n || n == 0)
                return;
            channels.Add(name);
            Write(payload, data);
        }
        Channel("normal", m.NormalsRaw);
        Channel("tangent", m.TangentsRaw);
        Channel("color", m.ColorsRaw);
        for (var i = 0; i < 4; i++)
            Channel($"uv{i}", m.UvChannelRaw(i));
        Channel("boneWeights", m.WeightsRaw);
        Write(payload, m.PosesRaw);
        var indices = m.IndexList;
        // The index width follows the "indexFormat" stored below: six indices take 12 bytes as
        // UInt16 and 24 otherwise.
        if (m.indexFormat == IndexFormat.UInt16)
            Write(payload, indices.Select(i => (ushort)i).ToArray());
        else
            Write(payload, indices.Select(i => (uint)i).ToArray());

        var subs = new JsonArray();
        foreach (var s in m.SubMeshList)
            subs.Add(new JsonObject { ["start"] = s.indexStart, ["count"] = s.indexCount, ["topology"] = s.topology.ToString(), ["baseVertex"] = s.baseVertex });
        var b = m.bounds;
        var meta = new JsonObject
        {
            ["vertexCount"] = n,
            ["indexCount"] = indices.Count,
            ["bindposeCount"] = m.PosesRaw.Length,
            ["indexFormat"] = m.indexFormat.ToString(),
            ["channels"] = channels,
            ["subMeshes"] = subs,
            ["bounds"] = MetaJson.Array(b.center.X, b.center.Y, b.center.Z, b.extents.X, b.extents.Y, b.extents.Z),
            ["dynamic"] = m.isDynamic,
            ["readable"] = m.isReadable,
        };
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), payload.ToArray());
    }

    /// <summary>
    /// Copies the elements exactly as they lie in memory, so the field layout of T and the
    /// machine's byte order become part of the stored format.
    /// </summary>
    private static void Write<T>(Stream s, T[] data) where T : unmanaged => s.Write(MemoryMarshal.AsBytes(data.AsSpan()));
}
