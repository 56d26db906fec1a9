/*
 * Packs the vertex count, two scales, indices and words into one exactly sized array, header
 * first, with no padding or separators.
 */
using System.Buffers.Binary;

namespace Baker;

/// <summary>Writes the little-endian cluster geometry file that the client's reader takes (CLUSTER_FORMAT.md).</summary>
public static class ClusterFileWriter
{
    public static byte[] Write(uint verticesCount, float verticesScale, float uvScale, ReadOnlySpan<int> indices, ReadOnlySpan<uint> words)
    {
        // The header is five 4-byte fields, so 3 indices and 2 words take 20 + 12 + 8 = 40 bytes.
        var bytes = new byte[20 + 4 * indices.Length + 4 * words.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, verticesCount);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], verticesScale);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], uvScale);
        // Both counts are elements, not bytes; the words start at 20 + 4 × the first count.
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], indices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], words.Length);
        var at = 20;
        foreach (var index in indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], index);
            at += 4;
        }
        foreach (var word in words)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], word);
            at += 4;
        }
        return bytes;
    }
}
