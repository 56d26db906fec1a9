using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Third-order spherical harmonics of an RGB lighting environment: 9 coefficients per colour channel, 27 in all.
/// Coefficients are stored with the basis constants and the diffuse convolution already folded in, so the light
/// leaving a white diffuse surface with normal n = (x, y, z) is
/// c0 + c1·y + c2·z + c3·x + c4·xy + c5·yz + c6·(3z² − 1) + c7·xz + c8·(x² − y²) per channel
/// (<see cref="Evaluate(Vector3)"/>). Shader constants are packed straight from these values. A plain value; any thread.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    /// <summary>Coefficients per colour channel.</summary>
    public const int CoefficientCount = 9;

    // Squared basis normalisation constants: projecting a direction onto band l and evaluating it again multiplies
    // each polynomial term by the square of its constant.
    private const float K0 = 0.0795774715f;   // (0.282095)^2 = 1 / (4π)
    private const float K1 = 0.2387324146f;   // (0.488603)^2 = 3 / (4π)
    private const float K2a = 1.1936620732f;  // (1.092548)^2 = 15 / (4π)
    private const float K2b = 0.0994718394f;  // (0.315392)^2 = 5 / (16π)
    private const float K2c = 0.2984155183f;  // (0.546274)^2 = 15 / (16π)

    // Cosine-lobe convolution per band (π, 2π/3, π/4).
    private const float A0 = MathF.PI;
    private const float A1 = 2f * MathF.PI / 3f;
    private const float A2 = MathF.PI / 4f;

    private Coefficients values;

    [InlineArray(27)]
    private struct Coefficients
    {
        private float element0;
    }

    /// <summary>Coefficient <paramref name="coefficient"/> (0..8) of channel <paramref name="rgb"/> (0 red, 1 green, 2 blue).</summary>
    /// <exception cref="IndexOutOfRangeException">A channel or coefficient out of range.</exception>
    public float this[int rgb, int coefficient]
    {
        readonly get => values[Index(rgb, coefficient)];
        set => values[Index(rgb, coefficient)] = value;
    }

    /// <summary>
    /// The seven shader vectors of this probe, in the order "_SHAr", "_SHAg", "_SHAb", "_SHBr", "_SHBg", "_SHBb", "_SHC":
    /// for a unit normal n the light is dot(A, (n, 1)) + dot(B, n.xyzz * n.yzzx) + C.rgb * (n.x² − n.y²) per colour.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="destination"/> holds fewer than seven vectors.</exception>
    public readonly void GetShaderCoefficients(Span<Vector4> destination)
    {
        if (destination.Length < 7)
            throw new ArgumentException("Seven vectors are needed.", nameof(destination));
        for (var c = 0; c < 3; c++)
        {
            destination[c] = new Vector4(this[c, 3], this[c, 1], this[c, 2], this[c, 0] - this[c, 6]);
            destination[3 + c] = new Vector4(this[c, 4], this[c, 5], this[c, 6] * 3f, this[c, 7]);
        }
        destination[6] = new Vector4(this[0, 8], this[1, 8], this[2, 8], 1f);
    }

    /// <summary>Sets every coefficient to 0.</summary>
    public void Clear() => values = default;

    /// <summary>Adds light that is the same from every direction: evaluates to <paramref name="color"/> more everywhere.</summary>
    public void AddAmbientLight(Color color)
    {
        values[0] += color.r;
        values[CoefficientCount] += color.g;
        values[2 * CoefficientCount] += color.b;
    }

    /// <summary>
    /// Adds a directional light; <paramref name="direction"/> points from the surface towards the light. A surface facing the light evaluates to about color × intensity (as a
    /// realtime light's N·L term would give), a surface facing away to about 0.
    /// </summary>
    public void AddDirectionalLight(Vector3 direction, Color color, float intensity)
    {
        var lengthSquared = direction.LengthSquared();
        if (lengthSquared < 1e-12f || !float.IsFinite(lengthSquared))
            return;
        var d = direction / MathF.Sqrt(lengthSquared);
        Span<float> basis = stackalloc float[CoefficientCount];
        Polynomial(d, basis);
        basis[0] *= A0 * K0;
        basis[1] *= A1 * K1;
        basis[2] *= A1 * K1;
        basis[3] *= A1 * K1;
        basis[4] *= A2 * K2a;
        basis[5] *= A2 * K2a;
        basis[6] *= A2 * K2b;
        basis[7] *= A2 * K2a;
        basis[8] *= A2 * K2c;
        // Lambert's 1/π is left out so that facing the light gives colour × intensity, as realtime lights are shaded.
        var scale = intensity;
        for (var i = 0; i < CoefficientCount; i++)
        {
            values[i] += basis[i] * color.r * scale;
            values[CoefficientCount + i] += basis[i] * color.g * scale;
            values[2 * CoefficientCount + i] += basis[i] * color.b * scale;
        }
    }

    /// <summary>The light leaving a white diffuse surface whose normal is <paramref name="normal"/> (normalised here); alpha 1.</summary>
    public readonly Color Evaluate(Vector3 normal)
    {
        var lengthSquared = normal.LengthSquared();
        var n = lengthSquared > 1e-12f ? normal / MathF.Sqrt(lengthSquared) : Vector3.UnitZ;
        Span<float> basis = stackalloc float[CoefficientCount];
        Polynomial(n, basis);
        float r = 0f, g = 0f, b = 0f;
        for (var i = 0; i < CoefficientCount; i++)
        {
            r += values[i] * basis[i];
            g += values[CoefficientCount + i] * basis[i];
            b += values[2 * CoefficientCount + i] * basis[i];
        }
        return new Color(r, g, b, 1f);
    }

    /// <summary>Evaluates every direction of <paramref name="directions"/> into <paramref name="results"/> (at least as long).</summary>
    /// <exception cref="ArgumentException"><paramref name="results"/> is shorter than <paramref name="directions"/>.</exception>
    public readonly void Evaluate(ReadOnlySpan<Vector3> directions, Span<Color> results)
    {
        if (results.Length < directions.Length)
            throw new ArgumentException("The results are shorter than the directions.", nameof(results));
        for (var i = 0; i < directions.Length; i++)
            results[i] = Evaluate(directions[i]);
    }

    /// <summary>Copies the 27 coefficients, channel by channel (red 0..8, green 0..8, blue 0..8).</summary>
    public readonly void CopyTo(Span<float> destination)
    {
        if (destination.Length < 3 * CoefficientCount)
            throw new ArgumentException("The destination holds fewer than 27 values.", nameof(destination));
        ((ReadOnlySpan<float>)values).CopyTo(destination);
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (var i = 0; i < 3 * CoefficientCount; i++)
            a.values[i] += b.values[i];
        return a;
    }

    public static SphericalHarmonicsL2 operator -(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (var i = 0; i < 3 * CoefficientCount; i++)
            a.values[i] -= b.values[i];
        return a;
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 a, float s)
    {
        for (var i = 0; i < 3 * CoefficientCount; i++)
            a.values[i] *= s;
        return a;
    }

    public static SphericalHarmonicsL2 operator *(float s, SphericalHarmonicsL2 a) => a * s;

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    public readonly bool Equals(SphericalHarmonicsL2 other) =>
        ((ReadOnlySpan<float>)values).SequenceEqual((ReadOnlySpan<float>)other.values);

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var v in (ReadOnlySpan<float>)values)
            hash.Add(v);
        return hash.ToHashCode();
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="weight"/> into this, without copying the struct around.</summary>
    internal void AddWeighted(in SphericalHarmonicsL2 source, float weight)
    {
        for (var i = 0; i < 3 * CoefficientCount; i++)
            values[i] += source.values[i] * weight;
    }

    private static void Polynomial(Vector3 n, Span<float> basis)
    {
        basis[0] = 1f;
        basis[1] = n.Y;
        basis[2] = n.Z;
        basis[3] = n.X;
        basis[4] = n.X * n.Y;
        basis[5] = n.Y * n.Z;
        basis[6] = 3f * n.Z * n.Z - 1f;
        basis[7] = n.X * n.Z;
        basis[8] = n.X * n.X - n.Y * n.Y;
    }

    private static int Index(int rgb, int coefficient)
    {
        if ((uint)rgb > 2 || (uint)coefficient >= CoefficientCount)
            throw new IndexOutOfRangeException($"Spherical harmonics index [{rgb}, {coefficient}] is out of range [0..2, 0..8].");
        return rgb * CoefficientCount + coefficient;
    }
}
