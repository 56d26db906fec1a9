using System.Buffers.Binary;

namespace Vorlune;

/// <summary>
/// Checks a gettext MO file's header and string tables against its size before the reader allocates anything: a
/// file from a download must not make the reader allocate more than it holds.
/// </summary>
internal static class MoFileCheck
{
    private const uint Magic = 0x950412de;
    private const int HeaderSize = 28;

    /// <exception cref="FormatException">What is wrong: a bad magic or revision, a table or string past the end.</exception>
    public static void Check(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize)
            throw new FormatException($"the file is {file.Length} bytes, shorter than an MO header");
        var magic = BinaryPrimitives.ReadUInt32LittleEndian(file);
        var bigEndian = magic != Magic;
        if (bigEndian && BinaryPrimitives.ReadUInt32BigEndian(file) != Magic)
            throw new FormatException($"the magic number 0x{magic:x8} is not an MO file's");
        var major = Word(file, bigEndian, 4) >> 16;
        if (major > 1)
            throw new FormatException($"the revision {major} is not known");
        long count = Word(file, bigEndian, 8);
        CheckTable(file.Length, "original", Word(file, bigEndian, 12), count);
        CheckTable(file.Length, "translation", Word(file, bigEndian, 16), count);
        long hashSize = Word(file, bigEndian, 20);
        if (hashSize > 0 && Word(file, bigEndian, 24) + hashSize * 4 > file.Length)
            throw new FormatException($"the hash table of {hashSize} entries lies past the end of the {file.Length} bytes");
        foreach (var (table, name) in new[] { (Word(file, bigEndian, 12), "original"), (Word(file, bigEndian, 16), "translation") })
        {
            for (long i = 0; i < count; i++)
            {
                var at = (int)(table + i * 8);
                long length = Word(file, bigEndian, at);
                long offset = Word(file, bigEndian, at + 4);
                if (offset + length > file.Length)
                    throw new FormatException($"{name} string {i} ({length} bytes at {offset}) lies past the end of the {file.Length} bytes");
            }
        }
    }

    private static uint Word(ReadOnlySpan<byte> file, bool bigEndian, int at) =>
        bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(file[at..]) : BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);

    private static void CheckTable(long size, string name, long offset, long count)
    {
        if (offset < HeaderSize || offset + count * 8 > size)
            throw new FormatException($"the {name} table of {count} strings at {offset} lies past the end of the {size} bytes");
    }
}
