/*
 * Turns the start of a bundle source into a table of named entries that BundleBlob.Read can later
 * use to find and verify each blob. Control runs one way through Read: fixed header, size
 * arithmetic, checksum over header and table, then one pass over the rows, with ReadName resolving
 * names from the string pool behind them. Each stage relies on bounds proved by the one before, so
 * the order of the checks matters. Blob contents are not read here; their checksums are only
 * carried along.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>
/// The validated header and entry table of one bundle. Reading checks everything the table says (magic, version,
/// checksum, names, kinds, flags, ranges, duplicates) before anything uses it, so a damaged file is refused whole.
/// Immutable once read; any thread.
/// </summary>
internal sealed class BundleTable
{
    /// <summary>
    /// Throws on invalid bytes instead of substituting replacement characters, which could make two
    /// different damaged names decode to the same string.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>
    /// Private, so an instance comes only from Read, after the last row has passed.
    /// </summary>
    private BundleTable(string bundleName, BundleEntry[] entries, long dataOffset, long dataLength)
    {
        BundleName = bundleName;
        Entries = entries;
        DataOffset = dataOffset;
        DataLength = dataLength;
    }

    public string BundleName { get; }

    /// <summary>Entries in table order (the writer sorts them by name).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Start of the data section from the bundle's first byte.</summary>
    public long DataOffset { get; }

    /// <summary>
    /// Bytes in the data section, which ends exactly where the source ends. Entry offsets and
    /// lengths are checked against it.
    /// </summary>
    public long DataLength { get; }

    /// <summary>Reads and validates the header and table; fails with a <see cref="BundleFormatException"/> naming the fault.</summary>
    public static BundleTable Read(BundleSource source)
    {
        var where = source.Description;
        if (source.Length < BundleLayout.HeaderSize)
            throw new BundleFormatException($"{where}: truncated header ({source.Length} of {BundleLayout.HeaderSize} bytes).");

        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        source.Read(0, header);
        if (!header[..8].SequenceEqual(BundleLayout.Magic))
            throw new BundleFormatException($"{where}: not an asset bundle (wrong magic).");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (version != BundleLayout.Version)
            throw new BundleFormatException($"{where}: unsupported bundle version {version} (this engine reads version {BundleLayout.Version}).");
        var headerFlags = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (headerFlags != 0)
            throw new BundleFormatException($"{where}: unsupported header flags 0x{headerFlags:x8}.");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var poolLength = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var dataOffset = BinaryPrimitives.ReadInt64LittleEndian(header[24..]);
        var dataLength = BinaryPrimitives.ReadInt64LittleEndian(header[32..]);
        var nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
        var nameLength = BinaryPrimitives.ReadUInt32LittleEndian(header[44..]);
        var storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleLayout.HeaderCrcOffset..]);

        if (count > BundleLayout.MaxEntries)
            throw new BundleFormatException($"{where}: entry count {count} is out of range.");
        if (poolLength > BundleLayout.MaxStringPool)
            throw new BundleFormatException($"{where}: string pool length {poolLength} is out of range.");
        // The cast makes the sum 64-bit. With 2 entries and a 30-byte pool the table takes 2 * 40
        // + 30 = 110 bytes, so the data section must start at 64 + 110 = 174.
        var tableLength = (long)count * BundleLayout.EntrySize + poolLength;
        var expectedDataOffset = BundleLayout.HeaderSize + tableLength;
        if (dataOffset != expectedDataOffset)
            throw new BundleFormatException($"{where}: data offset {dataOffset} does not follow the table (expected {expectedDataOffset}).");
        if (expectedDataOffset > source.Length)
            throw new BundleFormatException($"{where}: truncated entry table ({source.Length} bytes, the table ends at {expectedDataOffset}).");
        if (dataLength < 0 || dataOffset + dataLength > source.Length)
            throw new BundleFormatException($"{where}: truncated data ({source.Length} bytes, the data section ends at {dataOffset + dataLength}).");
        if (dataOffset + dataLength != source.Length)
            throw new BundleFormatException($"{where}: {source.Length - dataOffset - dataLength} unexpected bytes after the data section.");

        // Allocated only after the table is known to fit in the source, so a false count in a
        // short file cannot cause a huge allocation.
        var table = new byte[tableLength];
        source.Read(BundleLayout.HeaderSize, table);
        var crc = new Crc32();
        // Covers bytes 0 to 59 and then the table, in that order; the stored checksum at byte 60
        // is left out because it cannot cover itself.
        crc.Append(header[..BundleLayout.HeaderCrcOffset]);
        crc.Append(table);
        var actualCrc = crc.GetCurrentHashAsUInt32();
        if (actualCrc != storedCrc)
            throw new BundleFormatException($"{where}: corrupted header or entry table (checksum {actualCrc:x8}, expected {storedCrc:x8}).");

        var pool = table.AsSpan((int)(count * BundleLayout.EntrySize));
        // The bundle name may be empty, unlike the entry names below.
        var bundleName = ReadName(pool, nameOffset, nameLength, where, "bundle name");
        var entries = new BundleEntry[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var row = table.AsSpan(i * BundleLayout.EntrySize, BundleLayout.EntrySize);
            var name = ReadName(pool, BinaryPrimitives.ReadUInt32LittleEndian(row), BinaryPrimitives.ReadUInt32LittleEndian(row[4..]), where, $"entry {i} name");
            if (name.Length == 0)
                throw new BundleFormatException($"{where}: entry {i} has an empty name.");
            // Requiring lower case lets the ordinal duplicate check below also rule out names that
            // differ only in case.
            if (!string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal))
                throw new BundleFormatException($"{where}: entry name '{name}' is not lower-case.");
            var kind = (AssetKind)BinaryPrimitives.ReadUInt32LittleEndian(row[8..]);
            if (!Enum.IsDefined(kind))
                throw new BundleFormatException($"{where}: entry '{name}' has unknown kind {(uint)kind}.");
            var flags = BinaryPrimitives.ReadUInt32LittleEndian(row[12..]);
            // Any bit outside the known set is refused: flags of 3 leave 2 after masking and fail,
            // while 0 and 1 pass.
            if ((flags & ~BundleLayout.KnownEntryFlags) != 0)
                throw new BundleFormatException($"{where}: entry '{name}' has unsupported flags 0x{flags:x8}.");
            var offset = BinaryPrimitives.ReadInt64LittleEndian(row[16..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(row[24..]);
            // The minimum length covers the object count and directory length that BundleBlob.Read
            // takes from every blob. Subtracting instead of adding avoids overflow on huge values:
            // with 100 data bytes and offset 90, a length of 20 fails because only 10 remain.
            if (offset < 0 || length < BundleLayout.BlobPrefixSize || offset > dataLength || length > dataLength - offset)
                throw new BundleFormatException($"{where}: entry '{name}' (offset {offset}, {length} bytes) runs past the end of the data section ({dataLength} bytes).");
            // BundleBlob.Read casts the length to int, so a larger value must not get past this
            // point.
            if (length > int.MaxValue)
                throw new BundleFormatException($"{where}: entry '{name}' is too large ({length} bytes).");
            var blobChecksum = BinaryPrimitives.ReadUInt32LittleEndian(row[32..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(row[36..]) != 0)
                throw new BundleFormatException($"{where}: entry '{name}' has a non-zero reserved field.");
            if (!seen.Add(name))
                throw new BundleFormatException($"{where}: duplicate entry name '{name}'.");
            entries[i] = new BundleEntry(name, kind, flags, offset, length, blobChecksum);
        }
        return new BundleTable(bundleName, entries, dataOffset, dataLength);
    }

    private static string ReadName(ReadOnlySpan<byte> pool, uint offset, uint length, string where, string what)
    {
        // The offset is tested first so that the remainder cannot be negative. Passing also keeps
        // both values within int range for the casts below. A zero length at the very end of the
        // pool is accepted and yields an empty string.
        if (length > BundleLayout.MaxNameBytes || offset > pool.Length || length > pool.Length - offset)
            throw new BundleFormatException($"{where}: {what} lies outside the string pool.");
        try
        {
            return strictUtf8.GetString(pool.Slice((int)offset, (int)length));
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleFormatException($"{where}: {what} is not valid UTF-8.", e);
        }
    }
}
