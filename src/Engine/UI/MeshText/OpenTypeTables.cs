/*
 * Walks the table directory of one font face in raw bytes and returns the byte range of the table
 * with the wanted tag; SdfFont reads its underline metrics through it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.UI;

/// <summary>Finds a table in a TrueType/OpenType font or collection by its tag, checking every offset against the data.</summary>
internal static class OpenTypeTables
{
    public static bool TryFind(byte[] data, int faceIndex, string tag, out int offset, out int length)
    {
        offset = length = 0;
        var span = data.AsSpan();
        var font = 0;
        if (span.Length >= 12 && Encoding.ASCII.GetString(span[..4]) == "ttcf")
        {
            var count = BinaryPrimitives.ReadInt32BigEndian(span[8..]);
            if (faceIndex < 0 || faceIndex >= count || span.Length < 12 + 4 * (faceIndex + 1))
                return false;
            // The offsets follow a 12-byte collection header, four bytes per face, so face 2 reads
            // its own at byte 20.
            font = BinaryPrimitives.ReadInt32BigEndian(span[(12 + 4 * faceIndex)..]);
        }
        if (font < 0 || font + 12 > span.Length)
            return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(span[(font + 4)..]);
        for (var i = 0; i < tables; i++)
        {
            var record = font + 12 + 16 * i;
            if (record + 16 > span.Length)
                return false;
            if (Encoding.ASCII.GetString(span.Slice(record, 4)) != tag)
                continue;
            offset = BinaryPrimitives.ReadInt32BigEndian(span[(record + 8)..]);
            length = BinaryPrimitives.ReadInt32BigEndian(span[(record + 12)..]);
            // The sum is taken as long because two large ints could wrap negative and pass. A
            // rejected range stays in the out values, so callers must test the result first.
            return offset >= 0 && length >= 0 && (long)offset + length <= span.Length;
        }
        return false;
    }
}
