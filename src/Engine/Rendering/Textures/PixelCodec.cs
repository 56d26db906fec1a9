/*
 * Converts between a colour and the bytes of one texel, with one switch arm per format in each
 * direction. BytesPerPixel gives the stride by which callers cut their spans; Read and Write then
 * work from the start of the span they are given. The three switches must agree on size and
 * channel order, so a new format needs an arm in each. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads and writes single texels of the uncompressed texture formats as colours. Any thread.</summary>
internal static class PixelCodec
{
    /// <summary>
    /// RG16 is two 8-bit channels while R16 is one 16-bit channel, which is why both take 2 bytes.
    /// </summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RG16 or TextureFormat.R16 or TextureFormat.RHalf => 2,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 or TextureFormat.RGHalf or TextureFormat.RFloat => 4,
        TextureFormat.RGBAHalf or TextureFormat.RGFloat => 8,
        TextureFormat.RGBAFloat => 16,
        _ => throw new ArgumentException($"Unsupported texture format {format}.", nameof(format)),
    };

    /// <summary>
    /// Tests only that the value is a named member of the enum; the switches throw for a format
    /// they have no arm for.
    /// </summary>
    public static bool IsSupported(TextureFormat format) => Enum.IsDefined(format);

    /// <summary>
    /// Channels the format lacks read as 0 for colour and 1 for alpha, except Alpha8, which reads
    /// as white with the stored alpha. A span shorter than the texel throws.
    /// </summary>
    public static Color Read(ReadOnlySpan<byte> p, TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => new Color(1f, 1f, 1f, p[0] / 255f),
        TextureFormat.R8 => new Color(p[0] / 255f, 0f, 0f, 1f),
        TextureFormat.RG16 => new Color(p[0] / 255f, p[1] / 255f, 0f, 1f),
        TextureFormat.R16 => new Color(BinaryPrimitives.ReadUInt16LittleEndian(p) / 65535f, 0f, 0f, 1f),
        TextureFormat.RGB24 => new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, 1f),
        TextureFormat.RGBA32 => new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f),
        TextureFormat.ARGB32 => new Color(p[1] / 255f, p[2] / 255f, p[3] / 255f, p[0] / 255f),
        TextureFormat.BGRA32 => new Color(p[2] / 255f, p[1] / 255f, p[0] / 255f, p[3] / 255f),
        TextureFormat.RHalf => new Color(Half16(p, 0), 0f, 0f, 1f),
        TextureFormat.RGHalf => new Color(Half16(p, 0), Half16(p, 1), 0f, 1f),
        TextureFormat.RGBAHalf => new Color(Half16(p, 0), Half16(p, 1), Half16(p, 2), Half16(p, 3)),
        TextureFormat.RFloat => new Color(Float32(p, 0), 0f, 0f, 1f),
        TextureFormat.RGFloat => new Color(Float32(p, 0), Float32(p, 1), 0f, 1f),
        TextureFormat.RGBAFloat => new Color(Float32(p, 0), Float32(p, 1), Float32(p, 2), Float32(p, 3)),
        _ => throw new ArgumentException($"Unsupported texture format {format}.", nameof(format)),
    };

    /// <summary>
    /// Channels the format lacks are dropped, so a round trip can lose data: (0.2, 0.4, 0.6, 0.5)
    /// written as R8 reads back as (0.2, 0, 0, 1). Integer formats clamp to 0..1, while half and
    /// float formats keep negative values and values above 1.
    /// </summary>
    public static void Write(Span<byte> p, TextureFormat format, Color c)
    {
        switch (format)
        {
            case TextureFormat.Alpha8: p[0] = Unorm8(c.a); break;
            case TextureFormat.R8: p[0] = Unorm8(c.r); break;
            case TextureFormat.RG16: p[0] = Unorm8(c.r); p[1] = Unorm8(c.g); break;
            case TextureFormat.R16: BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 65535f)); break;
            case TextureFormat.RGB24: p[0] = Unorm8(c.r); p[1] = Unorm8(c.g); p[2] = Unorm8(c.b); break;
            case TextureFormat.RGBA32: p[0] = Unorm8(c.r); p[1] = Unorm8(c.g); p[2] = Unorm8(c.b); p[3] = Unorm8(c.a); break;
            case TextureFormat.ARGB32: p[0] = Unorm8(c.a); p[1] = Unorm8(c.r); p[2] = Unorm8(c.g); p[3] = Unorm8(c.b); break;
            case TextureFormat.BGRA32: p[0] = Unorm8(c.b); p[1] = Unorm8(c.g); p[2] = Unorm8(c.r); p[3] = Unorm8(c.a); break;
            case TextureFormat.RHalf: WriteHalf(p, 0, c.r); break;
            case TextureFormat.RGHalf: WriteHalf(p, 0, c.r); WriteHalf(p, 1, c.g); break;
            case TextureFormat.RGBAHalf: WriteHalf(p, 0, c.r); WriteHalf(p, 1, c.g); WriteHalf(p, 2, c.b); WriteHalf(p, 3, c.a); break;
            case TextureFormat.RFloat: WriteFloat(p, 0, c.r); break;
            case TextureFormat.RGFloat: WriteFloat(p, 0, c.r); WriteFloat(p, 1, c.g); break;
            case TextureFormat.RGBAFloat: WriteFloat(p, 0, c.r); WriteFloat(p, 1, c.g); WriteFloat(p, 2, c.b); WriteFloat(p, 3, c.a); break;
            default: throw new ArgumentException($"Unsupported texture format {format}.", nameof(format));
        }
    }

    /// <summary>
    /// Rounds to the nearest step instead of truncating, so that a byte read as b / 255 is written
    /// back as the same b. For example, 0.25 gives 63.75 and is stored as 64; 1.5 is clamped and
    /// stored as 255.
    /// </summary>
    public static byte Unorm8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// The index counts channels, not bytes: channel 3 starts at byte 6.
    /// </summary>
    private static float Half16(ReadOnlySpan<byte> p, int i) => (float)BinaryPrimitives.ReadHalfLittleEndian(p[(i * 2)..]);

    private static float Float32(ReadOnlySpan<byte> p, int i) => BinaryPrimitives.ReadSingleLittleEndian(p[(i * 4)..]);

    /// <summary>
    /// Half has less range and precision than float; 70000 becomes infinity.
    /// </summary>
    private static void WriteHalf(Span<byte> p, int i, float v) => BinaryPrimitives.WriteHalfLittleEndian(p[(i * 2)..], (Half)v);

    private static void WriteFloat(Span<byte> p, int i, float v) => BinaryPrimitives.WriteSingleLittleEndian(p[(i * 4)..], v);
}
