/*
 * Packs integers, 0-to-1 floats, colours and normals into bit fields or two-component vectors, and
 * reads them back. Near rounds the floats on their way into bits and Mask sizes the variable-width
 * fields. Floats are not clamped, so callers keep them within 0 to 1, or a field spills into its
 * neighbours.
 */
using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Bit packing matching the shaders' unpacking. Shift counts are taken modulo 32 as on the GPU; "near" rounds
/// by adding one half and truncating toward zero. Any thread.
/// </summary>
public static class Packing
{
    public static uint Pack1616To32(Vector2Int data) => ((uint)data.x << 16) | ((uint)data.y & 65535u);

    /// <summary>
    /// Both halves come back as 0 to 65535, so a packed -1 returns as 65535.
    /// </summary>
    public static Vector2Int UnPack32To1616(uint data) => new((int)(data >> 16), (int)(data & 65535u));

    public static uint BitFieldExtract(uint data, int offset, int numBits) => (data >> offset) & Mask(numBits);

    public static uint UnpackInt(float f, int numBits) => Near(f * Mask(numBits));

    public static uint PackFloatToUInt(float src, int offset, int numBits) => UnpackInt(src, numBits) << offset;

    public static float UnpackUIntToFloat(uint src, int offset, int numBits) => BitFieldExtract(src, offset, numBits) / (float)Mask(numBits);

    public static uint PackToR10G10B10A2(Vector4 rgba) =>
        Near(rgba.X * 1023f) | (Near(rgba.Y * 1023f) << 10) | (Near(rgba.Z * 1023f) << 20) | (Near(rgba.W * 3f) << 30);

    public static Vector4 UnpackFromR10G10B10A2(uint rgba) => new(
        (rgba & 1023u) / 1023f,
        ((rgba >> 10) & 1023u) / 1023f,
        ((rgba >> 20) & 1023u) / 1023f,
        (rgba >> 30) / 3f);

    /// <summary>
    /// Scales |X| + |Y| + |Z| to 1 and drops Z, whose sign is lost, so Z must not be negative: (1,
    /// 0, 0) becomes (1, 1). A zero vector divides by zero.
    /// </summary>
    public static Vector2 PackNormalHemiOctEncode(Vector3 n)
    {
        var p = new Vector2(n.X, n.Y) / (MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z));
        return new Vector2(p.X + p.Y, p.X - p.Y);
    }

    public static Vector3 UnpackNormalHemiOctEncode(Vector2 f)
    {
        var v = new Vector2((f.X + f.Y) / 2f, (f.X - f.Y) / 2f);
        return Vector3.Normalize(new Vector3(v.X, v.Y, 1f - MathF.Abs(v.X) - MathF.Abs(v.Y)));
    }

    /// <summary>
    /// For 8 bits this is 255; 32 bits shifts by 0 and gives 0.
    /// </summary>
    private static uint Mask(int numBits) => (1u << numBits) - 1u;

    private static uint Near(float v) => (uint)(v + 0.5f);
}
