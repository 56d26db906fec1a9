using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// 2D rectangle by position (<see cref="x"/>, <see cref="y"/>: the minimum corner) and size. Which way y grows is the
/// caller's convention (up in screen space, down in the immediate-mode GUI). Public fields so it serialises plainly.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect zero => default;

    /// <summary>Rectangle from its minimum and maximum corners.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    [JsonIgnore]
    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.X;
            y = value.Y;
        }
    }

    [JsonIgnore]
    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.X;
            height = value.Y;
        }
    }

    /// <summary>Centre; setting moves the rectangle and keeps its size.</summary>
    [JsonIgnore]
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            x = value.X - width * 0.5f;
            y = value.Y - height * 0.5f;
        }
    }

    /// <summary>Minimum corner; setting keeps the maximum corner where it is.</summary>
    [JsonIgnore]
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.X;
            yMin = value.Y;
        }
    }

    /// <summary>Maximum corner; setting keeps the minimum corner where it is.</summary>
    [JsonIgnore]
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.X;
            yMax = value.Y;
        }
    }

    /// <summary>Left edge, <see cref="x"/>; setting keeps the right edge where it is.</summary>
    [JsonIgnore]
    public float xMin
    {
        readonly get => x;
        set
        {
            var old = xMax;
            x = value;
            width = old - x;
        }
    }

    /// <summary>Bottom (minimum y) edge, <see cref="y"/>; setting keeps the other edge where it is.</summary>
    [JsonIgnore]
    public float yMin
    {
        readonly get => y;
        set
        {
            var old = yMax;
            y = value;
            height = old - y;
        }
    }

    /// <summary>x + width; setting changes the width.</summary>
    [JsonIgnore]
    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    /// <summary>y + height; setting changes the height.</summary>
    [JsonIgnore]
    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    /// <summary>True when the point is inside; the minimum edges are inside, the maximum edges are not. A negative size contains nothing.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    /// <summary>Contains; with <paramref name="allowInverse"/> a negative size is flipped first.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse) =>
        allowInverse ? OrderMinMax(this).Contains(point) : Contains(point);

    /// <summary>Contains for the (X, Y) of a 3D point.</summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>True when the rectangles share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>Overlaps; with <paramref name="allowInverse"/> negative sizes are flipped first.</summary>
    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        if (!allowInverse)
            return Overlaps(other);
        return OrderMinMax(this).Overlaps(OrderMinMax(other));
    }

    /// <summary>Point at normalised coordinates (0,0 is the minimum corner, 1,1 the maximum); coordinates are clamped to 0..1.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.X),
        Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.Y));

    /// <summary>Normalised coordinates (clamped to 0..1) of a point in the rectangle.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.X),
        Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.Y));

    private static Rect OrderMinMax(Rect r) =>
        MinMaxRect(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Max(r.xMin, r.xMax), MathF.Max(r.yMin, r.yMax));

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
