/*
 * Pairs a start point with a direction that the constructor and the direction setter both
 * normalise, so the distance Plane.Raycast computes is in world units and can go straight into
 * GetPoint to give the hit point.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Half-line from <see cref="origin"/> along <see cref="direction"/>, which is kept unit length.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 originValue;
    /// <summary>
    /// A default Ray runs no constructor, so its direction is zero: GetPoint then stays at the
    /// origin for any finite distance, and Plane.Raycast reports no hit.
    /// </summary>
    private Vector3 directionValue;

    public Ray(Vector3 origin, Vector3 direction)
    {
        originValue = origin;
        directionValue = direction.normalized;
    }

    public Vector3 origin
    {
        readonly get => originValue;
        set => originValue = value;
    }

    /// <summary>Unit direction; setting normalises.</summary>
    public Vector3 direction
    {
        readonly get => directionValue;
        set => directionValue = value.normalized;
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => originValue + directionValue * distance;

    /// <summary>
    /// Compares components exactly, without tolerance, so two rays along the same line with
    /// different origins are unequal.
    /// </summary>
    public readonly bool Equals(Ray other) => originValue == other.originValue && directionValue == other.directionValue;

    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(originValue, directionValue);

    public static bool operator ==(Ray x, Ray y) => x.Equals(y);

    public static bool operator !=(Ray x, Ray y) => !x.Equals(y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Origin: ({originValue.X:F2}, {originValue.Y:F2}, {originValue.Z:F2}), Dir: ({directionValue.X:F2}, {directionValue.Y:F2}, {directionValue.Z:F2})");
}
