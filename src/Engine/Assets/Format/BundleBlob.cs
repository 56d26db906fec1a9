using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>
/// Reads and writes the blob of one entry: an object directory (kinds, names, metadata) followed by the payloads.
/// Reading takes the directory from a small per-thread window and each payload straight into its own array, and
/// checks the entry's checksum over every byte (the low 32 bits of XXH3-64, cheap enough to run on every load).
/// The read that ends a blob also fetches the start of the blob after it, so loading entries in file order costs
/// one read each. Any thread.
/// </summary>
internal static class BundleBlob
{
    private const int WindowSize = 4096;

    // Per thread, so workers and the main thread never share a window or a hasher.
    [ThreadStatic]
    private static ReadWindow? window;
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>Bytes of one source already read: the start of the next blob, or several small blobs at once.</summary>
    private sealed class ReadWindow
    {
        public byte[] Bytes = new byte[WindowSize];
        public byte[] Spare = new byte[WindowSize];
        public readonly EntryHasher Hash = new();
        public long SourceId;
        public long Position;
        public int Length;

        /// <summary>Where the blob at <paramref name="position"/> starts in <see cref="Bytes"/> when its first <paramref name="count"/> bytes are there; -1 otherwise.</summary>
        public int Find(BundleSource source, long position, int count) =>
            Length > 0 && SourceId == source.Id && position >= Position && position + count <= Position + Length
                ? (int)(position - Position)
                : -1;

        public void Hold(BundleSource source, long position, int length)
        {
            SourceId = source.Id;
            Position = position;
            Length = length;
        }

        /// <summary>The spare buffer, filled by the read that ended a blob, becomes the window.</summary>
        public void TakeSpare(BundleSource source, long position, int length)
        {
            (Bytes, Spare) = (Spare, Bytes);
            Hold(source, position, length);
        }
    }

    public static RawObject[] Read(BundleSource source, long dataOffset, in BundleEntry entry)
    {
        // The message prefix is only built for an error.
        var description = source.Description;
        var entryName = entry.Name;
        string Where() => $"{description}: entry '{entryName}'";
        var state = window ??= new ReadWindow();
        var blobStart = dataOffset + entry.Offset;
        var blobLength = (int)entry.Length;
        var at = state.Find(source, blobStart, Math.Min(blobLength, WindowSize));
        if (at < 0)
        {
            // A whole window even for a small blob: the blobs after it come along.
            var available = (int)Math.Min(WindowSize, source.Length - blobStart);
            state.Length = 0;
            source.Read(blobStart, state.Bytes, 0, Math.Max(available, Math.Min(blobLength, WindowSize)));
            state.Hold(source, blobStart, available);
            at = 0;
        }
        var bytes = state.Bytes;
        var have = (int)Math.Min(state.Length - at, blobLength);
        var storedCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
        var directoryLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
        if (storedCount == 0 || storedCount > BundleLayout.MaxObjectsPerEntry)
            throw new BundleFormatException($"{Where()}: object count {storedCount} is out of range.");
        var objectCount = (int)storedCount;
        var recordsEnd = BundleLayout.BlobPrefixSize + (long)objectCount * BundleLayout.ObjectRecordSize;
        if (directoryLength < recordsEnd || directoryLength > blobLength || directoryLength > BundleLayout.MaxBlobDirectory)
            throw new BundleFormatException($"{Where()}: object directory length {directoryLength} is out of range.");

        // The directory is bounded by the blob, whose range the table checked against the file.
        byte[] directory;
        var directoryAt = at;
        if (directoryLength <= have)
        {
            directory = bytes;
        }
        else
        {
            directory = new byte[directoryLength];
            bytes.AsSpan(at, have).CopyTo(directory);
            source.Read(blobStart + have, directory, have, (int)directoryLength - have);
            directoryAt = 0;
        }

        var hash = state.Hash;
        hash.Reset();
        hash.Append(directory.AsSpan(directoryAt, (int)directoryLength));
        var objects = new RawObject[objectCount];
        var textCursor = recordsEnd;
        long payloadCursor = directoryLength;
        var next = (Position: 0L, Length: 0);
        for (var i = 0; i < objectCount; i++)
        {
            var record = directory.AsSpan(directoryAt + BundleLayout.BlobPrefixSize + i * BundleLayout.ObjectRecordSize, BundleLayout.ObjectRecordSize);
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
            var name = Decode(directory, directoryAt + textCursor, nameLength, description, entryName);
            textCursor += nameLength;
            var meta = Decode(directory, directoryAt + textCursor, metaLength, description, entryName);
            textCursor += metaLength;

            var payload = NewPayload(payloadLength);
            if (payload.Length > 0)
            {
                var fromWindow = (int)Math.Clamp(have - payloadCursor, 0, payload.Length);
                if (fromWindow > 0)
                    bytes.AsSpan(at + (int)payloadCursor, fromWindow).CopyTo(payload);
                if (fromWindow < payload.Length)
                {
                    var position = blobStart + payloadCursor + fromWindow;
                    if (payloadCursor + payloadLength == blobLength)
                    {
                        // The blob's last read: the next blob's start comes with it.
                        var ahead = (int)Math.Min(WindowSize, source.Length - blobStart - blobLength);
                        next = (blobStart + blobLength, source.ReadWithNext(position, payload, fromWindow, payload.Length - fromWindow, state.Spare.AsMemory(0, Math.Max(ahead, 0))));
                    }
                    else
                    {
                        source.Read(position, payload, fromWindow, payload.Length - fromWindow);
                    }
                }
                hash.Append(payload);
            }
            payloadCursor += payloadLength;
            objects[i] = new RawObject(kind, name, meta, payload);
        }
        if (payloadCursor != blobLength)
            throw new BundleFormatException($"{Where()}: {blobLength - payloadCursor} bytes of the entry belong to no object.");
        if (next.Length > 0)
            state.TakeSpare(source, next.Position, next.Length);
        var actual = (uint)hash.GetCurrentHashAsUInt64();
        if (actual != entry.Checksum)
            throw new BundleFormatException($"{Where()}: corrupted data (checksum {actual:x8}, expected {entry.Checksum:x8}).");
        return objects;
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
