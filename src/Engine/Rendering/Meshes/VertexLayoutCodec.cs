/*
 * Converts vertex components between floats and their packed byte form, keeping no state between
 * calls. Write and Read mirror each other: both step through tightly packed components, take the
 * step from VertexAttributeDescriptor.ComponentSize and let the length of the float span decide
 * how many to convert. IsInteger and IsNormalized sort the formats by how the numbers are treated;
 * Float32 and Float16 belong to neither group.
 */
using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>Reads and writes vertex attribute components in their stored formats (little endian). Any thread.</summary>
internal static class VertexLayoutCodec
{
    /// <summary>
    /// The target starts at the attribute's first byte and must hold components.Length times the
    /// component size; if it is shorter, Slice throws after the earlier components have already
    /// been written.
    /// </summary>
    public static void Write(Span<byte> target, VertexAttributeFormat format, ReadOnlySpan<float> components)
    {
        var size = VertexAttributeDescriptor.ComponentSize(format);
        for (var i = 0; i < components.Length; i++)
        {
            var p = target.Slice(i * size, size);
            var v = components[i];
            switch (format)
            {
                case VertexAttributeFormat.Float32: BinaryPrimitives.WriteSingleLittleEndian(p, v); break;
                case VertexAttributeFormat.Float16: BinaryPrimitives.WriteHalfLittleEndian(p, (Half)v); break;
                // Clamping before scaling keeps the cast inside the byte range. Round takes ties
                // to the even number, so 0.5 gives 127.5 and is stored as 128.
                case VertexAttributeFormat.UNorm8: p[0] = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f); break;
                // Scaling by 127 keeps the range symmetric: -1 becomes -127, stored as byte 0x81,
                // and 0 stays exactly 0.
                case VertexAttributeFormat.SNorm8: p[0] = (byte)(sbyte)MathF.Round(Math.Clamp(v, -1f, 1f) * 127f); break;
                case VertexAttributeFormat.UNorm16: BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)MathF.Round(Math.Clamp(v, 0f, 1f) * 65535f)); break;
                case VertexAttributeFormat.SNorm16: BinaryPrimitives.WriteInt16LittleEndian(p, (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f)); break;
                // Integer formats are neither scaled nor rounded: the value is clamped and the
                // cast drops the fraction, so 3.9 is stored as 3 and 300 as 255.
                case VertexAttributeFormat.UInt8: p[0] = (byte)Math.Clamp(v, 0f, 255f); break;
                case VertexAttributeFormat.SInt8: p[0] = (byte)(sbyte)Math.Clamp(v, -128f, 127f); break;
                case VertexAttributeFormat.UInt16: BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)Math.Clamp(v, 0f, 65535f)); break;
                case VertexAttributeFormat.SInt16: BinaryPrimitives.WriteInt16LittleEndian(p, (short)Math.Clamp(v, -32768f, 32767f)); break;
                case VertexAttributeFormat.UInt32: BinaryPrimitives.WriteUInt32LittleEndian(p, (uint)Math.Max(0f, v)); break;
                case VertexAttributeFormat.SInt32: BinaryPrimitives.WriteInt32LittleEndian(p, (int)v); break;
                // ComponentSize gives 1 for an unknown format, so the slice above succeeds and the
                // error comes from here, but only if there is at least one component.
                default: throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown vertex format.");
            }
        }
    }

    /// <summary>
    /// Integers come back as plain floats, so 32-bit values beyond 16,777,216 may be rounded to the
    /// nearest one a float can hold.
    /// </summary>
    public static void Read(ReadOnlySpan<byte> source, VertexAttributeFormat format, Span<float> components)
    {
        var size = VertexAttributeDescriptor.ComponentSize(format);
        for (var i = 0; i < components.Length; i++)
        {
            var p = source.Slice(i * size, size);
            // The signed normalised cases need the lower limit because the most negative integer
            // has no positive twin: -128 / 127 is about -1.008, so both -128 and -127 read as -1.
            components[i] = format switch
            {
                VertexAttributeFormat.Float32 => BinaryPrimitives.ReadSingleLittleEndian(p),
                VertexAttributeFormat.Float16 => (float)BinaryPrimitives.ReadHalfLittleEndian(p),
                VertexAttributeFormat.UNorm8 => p[0] / 255f,
                VertexAttributeFormat.SNorm8 => Math.Max(-1f, (sbyte)p[0] / 127f),
                VertexAttributeFormat.UNorm16 => BinaryPrimitives.ReadUInt16LittleEndian(p) / 65535f,
                VertexAttributeFormat.SNorm16 => Math.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(p) / 32767f),
                VertexAttributeFormat.UInt8 => p[0],
                VertexAttributeFormat.SInt8 => (sbyte)p[0],
                VertexAttributeFormat.UInt16 => BinaryPrimitives.ReadUInt16LittleEndian(p),
                VertexAttributeFormat.SInt16 => BinaryPrimitives.ReadInt16LittleEndian(p),
                VertexAttributeFormat.UInt32 => BinaryPrimitives.ReadUInt32LittleEndian(p),
                VertexAttributeFormat.SInt32 => BinaryPrimitives.ReadInt32LittleEndian(p),
                _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown vertex format."),
            };
        }
    }

    /// <summary>True for the integer formats, which the vertex stage reads as ints rather than floats.</summary>
    public static bool IsInteger(VertexAttributeFormat format) =>
        format is VertexAttributeFormat.UInt8 or VertexAttributeFormat.SInt8 or VertexAttributeFormat.UInt16
            or VertexAttributeFormat.SInt16 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32;

    /// <summary>
    /// These are the formats whose values Write scales up to the integer range and Read divides
    /// back down.
    /// </summary>
    public static bool IsNormalized(VertexAttributeFormat format) =>
        format is VertexAttributeFormat.UNorm8 or VertexAttributeFormat.SNorm8 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16;
}
