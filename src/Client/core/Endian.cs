/*
 * Swaps the bytes unconditionally, whatever the machine's own order, so a second call restores the
 * value.
 */
using System.Buffers.Binary;

namespace Vorlune;

/// <summary>Byte-order reversal of unsigned integers. Any thread.</summary>
public static class Endian
{
    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// For example, 0x11223344 becomes 0x44332211.
    /// </summary>
    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);
}
