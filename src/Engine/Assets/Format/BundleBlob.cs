using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>
/// Reads and writes the blob of one entry: an object directory (kinds, names, metadata) followed by the payloads.
/// Reading pulls the directory with one small read and each payload straight into its own array, and checks
/// the entry's checksum over every byte (the low 32 bits of XXH3-64, cheap enough to run on every load). Any thread.
/// </summary>
internal static class BundleBlob
{
    private const int PrefixRead = 4096;

    // One hasher per thread, reset for each entry: loads run on the main thread and on workers.
    [ThreadStatic]
    private static EntryHasher? hasher;
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    public static RawObject[] Read(BundleSource source, long dataOffset, in BundleEntry entry)
    {
        // The message prefix is only built for an error.
        var description = source.Description;
        var entryName = entry.Name;
        string Where() => $"{description}: entry '{entryName}'";
        var blobStart = dataOffset + entry.Offset;
        var blobLength = (int)entry.Length;
        var prefixLength = Math.Min(blobLength, PrefixRead);
        var prefix = ArrayPool<byte>.Shared.Rent(prefixLength);
        try
        {
            source.Read(blobStart, prefix, 0, prefixLength);
            var count = BinaryPrimitives.ReadUInt32LittleEndian(prefix);
            var directoryLength = BinaryPrimitives.ReadUInt32LittleEndian(prefix.AsSpan(4));
            if (count == 0 || count > BundleLayout.MaxObjectsPerEntry)
                throw new BundleFormatException($"{Where()}: object count {count} is out of range.");
            var recordsEnd = BundleLayout.BlobPrefixSize + (long)count * BundleLayout.ObjectRecordSize;
            if (directoryLength < recordsEnd || directoryLength > blobLength || directoryLength > BundleLayout.MaxBlobDirectory)
                throw new BundleFormatException($"{Where()}: object directory length {directoryLength} is out of range.");

            byte[] directory;
            if (directoryLength <= prefixLength)
            {
                directory = prefix;
            }
            else
            {
                directory = new byte[directoryLength];
                prefix.AsSpan(0, prefixLength).CopyTo(directory);
                source.Read(blobStart + prefixLength, directory, prefixLength, (int)directoryLength - prefixLength);
            }

            var hash = hasher ??= new EntryHasher();
            hash.Reset();
            hash.Append(directory.AsSpan(0, (int)directoryLength));
            var objects = new RawObject[count];
            var textCursor = recordsEnd;
            long payloadCursor = directoryLength;
            for (var i = 0; i < count; i++)
            {
                var record = directory.AsSpan(BundleLayout.BlobPrefixSize + i * BundleLayout.ObjectRecordSize, BundleLayout.ObjectRecordSize);
                var kind = (AssetKind)BinaryPrimitives.ReadUInt32LittleEndian(record);
                var nameLength = BinaryPrimitives.ReadUInt32LittleEndian(record[4..]);
                var metaLength = BinaryPrimitives.ReadUInt32LittleEndian(record[8..]);
                var payloadLength = BinaryPrimitives.ReadInt64LittleEndian(record[16..]);
                if (!Enum.IsDefined(kind))
                    throw new BundleFormatException($"{Where()}: object {i} has unknown kind {(uint)kind}.");
                if (BinaryPrimitives.ReadUInt32LittleEndian(record[12..]) != 0)
                    throw new BundleFormatException($"{Where()}: object {i} has a non-zero reserved field.");
                if (nameLength > BundleLayout.MaxNameBytes || textCursor + nameLength + metaLength > directoryLength)
                    throw new BundleFormatException($"{Where()}: object {i} name or metadata runs past the object directory.");
                if (payloadLength < 0 || payloadLength > blobLength - payloadCursor)
                    throw new BundleFormatException($"{Where()}: object {i} payload ({payloadLength} bytes) runs past the end of the entry.");
                var name = Decode(directory, textCursor, nameLength, description, entryName);
                textCursor += nameLength;
                var meta = Decode(directory, textCursor, metaLength, description, entryName);
                textCursor += metaLength;

                var payload = NewPayload(payloadLength);
                if (payload.Length > 0)
                {
                    // Small entries arrived whole with the prefix read.
                    var fromPrefix = (int)Math.Clamp(prefixLength - payloadCursor, 0, payload.Length);
                    if (fromPrefix > 0)
                        prefix.AsSpan((int)payloadCursor, fromPrefix).CopyTo(payload);
                    if (fromPrefix < payload.Length)
                        source.Read(blobStart + payloadCursor + fromPrefix, payload, fromPrefix, payload.Length - fromPrefix);
                    hash.Append(payload);
                }
                payloadCursor += payloadLength;
                objects[i] = new RawObject(kind, name, meta, payload);
            }
            if (payloadCursor != blobLength)
                throw new BundleFormatException($"{Where()}: {blobLength - payloadCursor} bytes of the entry belong to no object.");
            var actual = (uint)hash.GetCurrentHashAsUInt64();
            if (actual != entry.Checksum)
                throw new BundleFormatException($"{Where()}: corrupted data (checksum {actual:x8}, expected {entry.Checksum:x8}).");
            return objects;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(prefix);
        }
    }

    /// <summary>Payload arrays are filled completely, so they need no zeroing.</summary>
    private static byte[] NewPayload(long length) =>
        length == 0 ? [] : GC.AllocateUninitializedArray<byte>((int)length);

    private static string Decode(byte[] directory, long offset, uint length, string description, string entryName)
    {
        if (length == 0)
            return string.Empty;
        try
        {
            return strictUtf8.GetString(directory, (int)offset, (int)length);
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleFormatException($"{description}: entry '{entryName}': a name or metadata text is not valid UTF-8.", e);
        }
    }

    /// <summary>Encodes objects into one entry blob and returns it with its checksum.</summary>
    public static (byte[] Blob, uint Checksum) Write(IReadOnlyList<EncodedObject> objects)
    {
        if (objects.Count == 0 || objects.Count > BundleLayout.MaxObjectsPerEntry)
            throw new ArgumentException("An entry holds 1 to 65,536 objects.", nameof(objects));
        var names = new byte[objects.Count][];
        var metas = new byte[objects.Count][];
        long directoryLength = BundleLayout.BlobPrefixSize + (long)objects.Count * BundleLayout.ObjectRecordSize;
        long total = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            names[i] = Encoding.UTF8.GetBytes(objects[i].Name);
            metas[i] = Encoding.UTF8.GetBytes(objects[i].Meta);
            if (names[i].Length > BundleLayout.MaxNameBytes)
                throw new ArgumentException($"Object name '{objects[i].Name}' is longer than {BundleLayout.MaxNameBytes} bytes.");
            directoryLength += names[i].Length + metas[i].Length;
            total += objects[i].Payload.Length;
        }
        if (directoryLength > BundleLayout.MaxBlobDirectory || directoryLength + total > int.MaxValue)
            throw new ArgumentException("The entry is too large for one blob.");
        var blob = new byte[directoryLength + total];
        var span = blob.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)objects.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)directoryLength);
        var cursor = BundleLayout.BlobPrefixSize + objects.Count * BundleLayout.ObjectRecordSize;
        for (var i = 0; i < objects.Count; i++)
        {
            var record = span.Slice(BundleLayout.BlobPrefixSize + i * BundleLayout.ObjectRecordSize, BundleLayout.ObjectRecordSize);
            BinaryPrimitives.WriteUInt32LittleEndian(record, (uint)objects[i].Kind);
            BinaryPrimitives.WriteUInt32LittleEndian(record[4..], (uint)names[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(record[8..], (uint)metas[i].Length);
            BinaryPrimitives.WriteInt64LittleEndian(record[16..], objects[i].Payload.Length);
            names[i].CopyTo(span[cursor..]);
            cursor += names[i].Length;
            metas[i].CopyTo(span[cursor..]);
            cursor += metas[i].Length;
        }
        foreach (var o in objects)
        {
            o.Payload.Span.CopyTo(span[cursor..]);
            cursor += o.Payload.Length;
        }
        return (blob, (uint)XxHash3.HashToUInt64(blob));
    }
}
