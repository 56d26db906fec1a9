/*
 * Holds a pair of ints as a mutable value type with component-wise arithmetic, exact equality and
 * rounding from the float Vector2. Distance goes through the subtraction operator and magnitude,
 * while the equality operators and the object overload end in the typed Equals. Clamp and the
 * indexer setter change the value in place; the operators and static helpers return a new one.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>2D integer vector (grid cells, pixel sizes).</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int zero => default;
    public static Vector2Int one => new(1, 1);
    public static Vector2Int up => new(0, 1);
    public static Vector2Int down => new(0, -1);
    public static Vector2Int left => new(-1, 0);
    public static Vector2Int right => new(1, 0);

    /// <summary>
    /// Kept out of System.Text.Json output because it is derived from x and y. The casts make each
    /// product a float, so large components lose precision instead of wrapping; (3, 4) gives sqrt(9
    /// + 16) = 5.
    /// </summary>
    [JsonIgnore]
    public readonly float magnitude => MathF.Sqrt(x * (float)x + y * (float)y);
    /// <summary>
    /// Int arithmetic, exact until the sum passes int.MaxValue: in an unchecked context (40000,
    /// 40000) gives -1094967296, not 3200000000.
    /// </summary>
    [JsonIgnore]
    public readonly int sqrMagnitude => x * x + y * y;

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"Vector2Int index {index} is not 0 or 1"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Vector2Int index {index} is not 0 or 1");
            }
        }
    }

    public static float Distance(Vector2Int a, Vector2Int b) => (a - b).magnitude;
    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public static Vector2Int FloorToInt(Vector2 v) => new(Mathf.FloorToInt(v.X), Mathf.FloorToInt(v.Y));
    public static Vector2Int CeilToInt(Vector2 v) => new(Mathf.CeilToInt(v.X), Mathf.CeilToInt(v.Y));
    public static Vector2Int RoundToInt(Vector2 v) => new(Mathf.RoundToInt(v.X), Mathf.RoundToInt(v.Y));

    /// <summary>
    /// Both bounds are inclusive, and Math.Clamp throws when a min component exceeds its max. (12,
    /// -3) held within (0, 0) and (9, 9) becomes (9, 0).
    /// </summary>
    public void Clamp(Vector2Int min, Vector2Int max)
    {
        x = Math.Clamp(x, min.x, max.x);
        y = Math.Clamp(y, min.y, max.y);
    }

    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    public static explicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int v) => new(-v.x, -v.y);
    public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public static Vector2Int operator *(Vector2Int a, int s) => new(a.x * s, a.y * s);
    public static Vector2Int operator *(int s, Vector2Int a) => new(a.x * s, a.y * s);
    /// <summary>
    /// Integer division truncates towards zero, so (-3, 3) / 2 is (-1, 1); an s of zero throws
    /// DivideByZeroException.
    /// </summary>
    public static Vector2Int operator /(Vector2Int a, int s) => new(a.x / s, a.y / s);

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
