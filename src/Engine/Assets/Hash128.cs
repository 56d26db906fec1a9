using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// A 128-bit hash value, as the bundle manifest gives for every bundle. The text form is 32 lower-case
/// hexadecimal digits, one pair per byte in storage order (the four words little-endian). Immutable; any thread.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly uint u32_0;
    private readonly uint u32_1;
    private readonly uint u32_2;
    private readonly uint u32_3;

    public Hash128(uint u32_0, uint u32_1, uint u32_2, uint u32_3)
    {
        this.u32_0 = u32_0;
        this.u32_1 = u32_1;
        this.u32_2 = u32_2;
        this.u32_3 = u32_3;
    }

    public Hash128(ulong u64_0, ulong u64_1)
        : this((uint)u64_0, (uint)(u64_0 >> 32), (uint)u64_1, (uint)(u64_1 >> 32))
    {
    }

    /// <summary>True unless all 128 bits are zero.</summary>
    public bool isValid => (u32_0 | u32_1 | u32_2 | u32_3) != 0;

    /// <summary>The hash of a byte sequence: the 128-bit MD5 digest, so a bundle's hash text equals the MD5 checksum of its file.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    /// <summary>The hash of a text's UTF-8 bytes.</summary>
    public static Hash128 Compute(string text) => Compute(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The hash of a stream's remaining bytes.</summary>
    public static Hash128 Compute(Stream stream)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(stream, digest);
        return FromBytes(digest);
    }

    /// <summary>Builds a hash from 16 bytes in storage order.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16)
            throw new ArgumentException("A 128-bit hash needs exactly 16 bytes.", nameof(bytes));
        return new Hash128(
            BinaryPrimitives.ReadUInt32LittleEndian(bytes),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]));
    }

    /// <summary>Writes the 16 bytes in storage order.</summary>
    public void WriteBytes(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, u32_0);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], u32_1);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], u32_2);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], u32_3);
    }

    /// <summary>
    /// Reads the text form. Up to 32 hexadecimal digits are read (either case); a shorter text fills the
    /// leading bytes. A text that is empty, too long or holds another character gives the all-zero (invalid) hash.
    /// </summary>
    public static Hash128 Parse(string? hashString)
    {
        if (string.IsNullOrEmpty(hashString) || hashString.Length > 32)
            return default;
        Span<byte> bytes = stackalloc byte[16];
        bytes.Clear();
        for (var i = 0; i < hashString.Length; i++)
        {
            var digit = HexValue(hashString[i]);
            if (digit < 0)
                return default;
            bytes[i / 2] |= (byte)(i % 2 == 0 ? digit << 4 : digit);
        }
        return FromBytes(bytes);
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[16];
        WriteBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public bool Equals(Hash128 other) =>
        u32_0 == other.u32_0 && u32_1 == other.u32_1 && u32_2 == other.u32_2 && u32_3 == other.u32_3;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    /// <summary>The XOR of the four 32-bit words.</summary>
    public override int GetHashCode() => unchecked((int)(u32_0 ^ u32_1 ^ u32_2 ^ u32_3));

    public int CompareTo(Hash128 other)
    {
        var c = u32_0.CompareTo(other.u32_0);
        if (c != 0)
            return c;
        c = u32_1.CompareTo(other.u32_1);
        if (c != 0)
            return c;
        c = u32_2.CompareTo(other.u32_2);
        return c != 0 ? c : u32_3.CompareTo(other.u32_3);
    }

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);

    public static bool operator <(Hash128 a, Hash128 b) => a.CompareTo(b) < 0;

    public static bool operator >(Hash128 a, Hash128 b) => a.CompareTo(b) > 0;
}
