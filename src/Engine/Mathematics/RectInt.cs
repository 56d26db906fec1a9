/*
 * Stores a corner and a size that may be negative, and derives ordered edges from them on each
 * read. Contains, Overlaps and ClampToBounds work from those edges, so they accept either sign.
 * Equality and the conversion to Rect use the raw fields instead.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Integer rectangle (pixel areas, tile ranges) by minimum corner and size.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public RectInt(Vector2Int position, Vector2Int size) : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>
    /// Ordering the two ends handles a negative width: x 10 with width -4 gives xMin 6 and xMax 10,
    /// so x is then the maximum edge.
    /// </summary>
    [JsonIgnore]
    public readonly int xMin => Math.Min(x, x + width);
    [JsonIgnore]
    public readonly int yMin => Math.Min(y, y + height);
    [JsonIgnore]
    public readonly int xMax => Math.Max(x, x + width);
    [JsonIgnore]
    public readonly int yMax => Math.Max(y, y + height);

    [JsonIgnore]
    public Vector2Int position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    [JsonIgnore]
    public Vector2Int size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    [JsonIgnore]
    public readonly Vector2Int min => new(xMin, yMin);
    [JsonIgnore]
    public readonly Vector2Int max => new(xMax, yMax);

    /// <summary>True when the cell is inside: minimum edges inclusive, maximum edges exclusive.</summary>
    public readonly bool Contains(Vector2Int position) =>
        position.x >= xMin && position.y >= yMin && position.x < xMax && position.y < yMax;

    /// <summary>
    /// Strict comparisons mean touching edges do not overlap: spans 0..4 and 4..8 fail on 4 &lt; 4.
    /// </summary>
    public readonly bool Overlaps(RectInt other) =>
        other.xMin < xMax && other.xMax > xMin && other.yMin < yMax && other.yMax > yMin;

    /// <summary>Clamps this rectangle so it lies within <paramref name="bounds"/>.</summary>
    public void ClampToBounds(RectInt bounds)
    {
        // All four edges are computed before any field is written, because each one reads x, y,
        // width or height. The ordered edges of bounds also keep Math.Clamp from throwing on min >
        // max. A rectangle wholly outside collapses onto the nearest edge: x 12, width 3 in 0..10
        // becomes x 10, width 0.
        var x0 = Math.Clamp(xMin, bounds.xMin, bounds.xMax);
        var y0 = Math.Clamp(yMin, bounds.yMin, bounds.yMax);
        var x1 = Math.Clamp(xMax, bounds.xMin, bounds.xMax);
        var y1 = Math.Clamp(yMax, bounds.yMin, bounds.yMax);
        x = x0;
        y = y0;
        width = x1 - x0;
        height = y1 - y0;
    }

    /// <summary>
    /// Negative sizes carry over unchanged, and Rect does not order its edges unless allowInverse
    /// is passed.
    /// </summary>
    public static implicit operator Rect(RectInt r) => new(r.x, r.y, r.width, r.height);

    public readonly bool Equals(RectInt other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);

    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x}, y:{y}, width:{width}, height:{height})");
}
