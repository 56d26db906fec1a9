/*
 * Writes a bundle as a fixed-size header, a table of entry rows followed by the names, then the
 * blobs. Header and table are built in memory first, because the header holds sizes, offsets and a
 * checksum that depend on the table. The stream is then written front to back, without seeking.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>Lays out a whole bundle file: header, entry table sorted by name, string pool, blobs. Output depends only on the input.</summary>
internal static class BundleFileWriter
{
    public readonly record struct Entry(string Name, AssetKind Kind, uint Flags, byte[] Blob, uint Checksum);

    public static void Write(Stream output, string bundleName, IEnumerable<Entry> unsortedEntries)
    {
        // Ordinal order does not vary with the culture. Entries with equal names keep their input
        // order, since OrderBy is stable.
        var entries = unsortedEntries.OrderBy(e => e.Name, StringComparer.Ordinal).ToArray();
        if (entries.Length > BundleLayout.MaxEntries)
            throw new ArgumentException("Too many entries for one bundle.");
        var pool = new MemoryStream();
        var bundleNameBytes = Encoding.UTF8.GetBytes(bundleName);
        pool.Write(bundleNameBytes);
        var nameRefs = new (uint Offset, uint Length)[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(entries[i].Name);
            // Offsets count UTF-8 bytes from the start of the pool, where the bundle name lies:
            // with bundle "ui" and entries "a" and "bc" they are 2 and 3.
            nameRefs[i] = ((uint)pool.Length, (uint)bytes.Length);
            pool.Write(bytes);
        }
        var table = new byte[entries.Length * BundleLayout.EntrySize + pool.Length];
        long offset = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            var row = table.AsSpan(i * BundleLayout.EntrySize, BundleLayout.EntrySize);
            BinaryPrimitives.WriteUInt32LittleEndian(row, nameRefs[i].Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(row[4..], nameRefs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(row[8..], (uint)entries[i].Kind);
            BinaryPrimitives.WriteUInt32LittleEndian(row[12..], entries[i].Flags);
            // Relative to the first blob, whose place in the file is in the header at 24: blobs of
            // 10 and 4 bytes get 0 and 10.
            BinaryPrimitives.WriteInt64LittleEndian(row[16..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(row[24..], entries[i].Blob.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(row[32..], entries[i].Checksum);
            offset += entries[i].Blob.Length;
        }
        pool.ToArray().CopyTo(table, entries.Length * BundleLayout.EntrySize);

        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        header.Clear();
        BundleLayout.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], BundleLayout.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)entries.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)pool.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[24..], BundleLayout.HeaderSize + table.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[32..], offset);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[44..], (uint)bundleNameBytes.Length);
        // Covers the header up to the checksum field and the whole table with its names, so those
        // must be final by now. Blobs are left to the checksums passed in with their entries.
        var crc = new Crc32();
        crc.Append(header[..BundleLayout.HeaderCrcOffset]);
        crc.Append(table);
        BinaryPrimitives.WriteUInt32LittleEndian(header[BundleLayout.HeaderCrcOffset..], crc.GetCurrentHashAsUInt32());

        output.Write(header);
        output.Write(table);
        // Same order as the rows and no padding, as the stored offsets require.
        foreach (var e in entries)
            output.Write(e.Blob);
    }
}
