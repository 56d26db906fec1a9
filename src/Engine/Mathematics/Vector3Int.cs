/*
 * Holds three ints as a mutable value type that converts to and from the float Vector3 and the
 * two-component Vector2Int. Conversion to Vector3 is implicit, but coming back needs a choice of
 * FloorToInt, CeilToInt or RoundToInt, which apply the matching Mathf call to each component.
 * Equality, hashing and text all use x, y and z.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>3D integer vector (grid cells, voxel coordinates).</summary>
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z = 0)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3Int zero => default;
    public static Vector3Int one => new(1, 1, 1);
    public static Vector3Int up => new(0, 1, 0);
    public static Vector3Int down => new(0, -1, 0);
    public static Vector3Int left => new(-1, 0, 0);
    public static Vector3Int right => new(1, 0, 0);
    public static Vector3Int forward => new(0, 0, 1);
    public static Vector3Int back => new(0, 0, -1);

    [JsonIgnore]
    public readonly float magnitude => MathF.Sqrt(x * (float)x + y * (float)y + z * (float)z);
    /// <summary>
    /// The products and their sum stay in int, so the result is exact only while it fits: in an
    /// unchecked context (30000, 30000, 30000) gives -1594967296, not 2700000000.
    /// </summary>
    [JsonIgnore]
    public readonly int sqrMagnitude => x * x + y * y + z * z;

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"Vector3Int index {index} is not 0 to 2"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Vector3Int index {index} is not 0 to 2");
            }
        }
    }

    /// <summary>
    /// The subtraction runs in ints before magnitude turns to floats, so in an unchecked context a
    /// difference beyond the int range wraps before the length is taken.
    /// </summary>
    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;
    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));
    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.X), Mathf.FloorToInt(v.Y), Mathf.FloorToInt(v.Z));
    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.X), Mathf.CeilToInt(v.Y), Mathf.CeilToInt(v.Z));
    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.X), Mathf.RoundToInt(v.Y), Mathf.RoundToInt(v.Z));

    /// <summary>
    /// Writes to this instance, so a call through a readonly field alters only a copy. The axes are
    /// handled in order: if the y bounds are inverted, Math.Clamp throws after x has already been
    /// changed.
    /// </summary>
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        x = Math.Clamp(x, min.x, max.x);
        y = Math.Clamp(y, min.y, max.y);
        z = Math.Clamp(z, min.z, max.z);
    }

    /// <summary>
    /// A float holds every int exactly only up to 16777216 in size, so a component of 16777217
    /// arrives as 16777216.
    /// </summary>
    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Explicit because z is dropped: (1, 2, 3) becomes (1, 2), and converting that back gives (1,
    /// 2, 0).
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator -(Vector3Int v) => new(-v.x, -v.y, -v.z);
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3Int operator *(Vector3Int a, int s) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3Int operator *(int s, Vector3Int a) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3Int operator /(Vector3Int a, int s) => new(a.x / s, a.y / s, a.z / s);

    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is Vector3Int v && Equals(v);
    /// <summary>
    /// Combines the same fields that Equals compares, so equal values hash alike. HashCode.Combine
    /// is seeded per process, so the result must not be stored or compared between runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);
    public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}
