using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine;
using Engine.Collections;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>
/// Reads the little-endian geometry file of a <see cref="ClusterData"/> (CLUSTER_FORMAT.md). The header is checked
/// against the file's length before anything is allocated, so a damaged file costs no memory and loads nothing.
/// Main thread.
/// </summary>
public static class ClusterFileStreamReader
{
    public const int HeaderSize = 20;

    /// <summary>
    /// Reads <paramref name="asset"/> into new persistent arrays that the caller owns. An absent asset gives empty
    /// arrays, no vertices and scales of 1, and is not an error. On an error the arrays are empty as well and
    /// <paramref name="error"/> says what is wrong.
    /// </summary>
    public static bool ReadStaticMeshAsset(TextAsset? asset, out NativeArray<int> indices, out NativeArray<uint> vertices,
        out uint verticesCount, out float verticesScale, out float uvScale, out string? error)
    {
        error = asset is null ? null : Check(asset.bytes);
        if (asset is null || error is not null)
        {
            indices = new NativeArray<int>(0, Allocator.Persistent);
            vertices = new NativeArray<uint>(0, Allocator.Persistent);
            verticesCount = 0;
            verticesScale = 1f;
            uvScale = 1f;
            return error is null;
        }
        var bytes = asset.bytes.AsSpan();
        verticesCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        verticesScale = BinaryPrimitives.ReadSingleLittleEndian(bytes[4..]);
        uvScale = BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]);
        var n = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var m = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        // The arrays are overwritten whole at once, so they are not cleared first.
        indices = new NativeArray<int>(n, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
        vertices = new NativeArray<uint>(m, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
        bytes.Slice(HeaderSize, 4 * n).CopyTo(MemoryMarshal.AsBytes(indices.AsSpan()));
        bytes.Slice(HeaderSize + 4 * n, 4 * m).CopyTo(MemoryMarshal.AsBytes(vertices.AsSpan()));
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(indices.AsSpan(), indices.AsSpan());
            BinaryPrimitives.ReverseEndianness(vertices.AsSpan(), vertices.AsSpan());
        }
        return true;
    }

    /// <summary>What is wrong with the header of <paramref name="bytes"/>, or null; counts are compared in 64 bits.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize)
            return $"the geometry file has {bytes.Length} bytes, less than its {HeaderSize}-byte header";
        var verticesCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        long n = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        long m = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (n < 0)
            return $"the index count {n} is negative";
        if (m < 0)
            return $"the vertex word count {m} is negative";
        if (HeaderSize + 4 * n + 4 * m > bytes.Length)
            return $"the header claims {n} indices and {m} vertex words ({HeaderSize + 4 * n + 4 * m} bytes) but the file has {bytes.Length} bytes";
        if (m != 4L * verticesCount)
            return $"{m} vertex words do not make {verticesCount} vertices of 4 words";
        return null;
    }
}
