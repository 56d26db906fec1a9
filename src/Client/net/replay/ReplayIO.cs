using System.Text;

/// <summary>
/// Checked reads of the replay file's variable parts. A replay is outside input: every length it carries is
/// checked against the bytes left and a cap before anything is allocated, and a short read is a format error,
/// not a silent end.
/// </summary>
internal static class ReplayIO
{
    /// <summary>The longest text a replay may carry (paths, header texts), in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 64 * 1024;

    /// <summary>The longest message payload a replay may carry; the transport's default frame cap.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static long Remaining(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;

    /// <summary>Throws unless <paramref name="count"/> more bytes are in the file.</summary>
    public static void Require(BinaryReader reader, long count, string what)
    {
        if (Remaining(reader) < count)
            throw new ReplayFormatException($"{what} is cut off at offset {reader.BaseStream.Position}: {count} bytes needed, {Math.Max(0, Remaining(reader))} left");
    }

    /// <summary>A length as the file gives it, checked: not negative, within the bytes left and within <paramref name="cap"/>.</summary>
    public static int CheckLength(BinaryReader reader, long length, int cap, string what)
    {
        if (length < 0)
            throw new ReplayFormatException($"{what} has a negative length {length} at offset {reader.BaseStream.Position}");
        if (length > cap)
            throw new ReplayFormatException($"{what} has a length {length} over the cap of {cap} at offset {reader.BaseStream.Position}");
        if (length > Remaining(reader))
            throw new ReplayFormatException($"{what} has a length {length} past the end of the file at offset {reader.BaseStream.Position}");
        return (int)length;
    }

    public static float ReadSingle(BinaryReader reader, string what)
    {
        Require(reader, 4, what);
        return reader.ReadSingle();
    }

    public static int ReadInt32(BinaryReader reader, string what)
    {
        Require(reader, 4, what);
        return reader.ReadInt32();
    }

    public static byte ReadByte(BinaryReader reader, string what)
    {
        Require(reader, 1, what);
        return reader.ReadByte();
    }

    /// <summary>A text: its UTF-8 byte count as a 7-bit variable-length integer, then the bytes.</summary>
    public static string ReadString(BinaryReader reader, string what)
    {
        long length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28)
                throw new ReplayFormatException($"{what} has a length prefix longer than 5 bytes at offset {reader.BaseStream.Position}");
            var b = ReadByte(reader, what);
            length |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        var count = CheckLength(reader, length, MaxStringBytes, what);
        if (count == 0)
            return string.Empty;
        Span<byte> bytes = count <= 512 ? stackalloc byte[count] : new byte[count];
        reader.BaseStream.ReadExactly(bytes);
        return Utf8.GetString(bytes);
    }
}
