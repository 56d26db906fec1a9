using System.Numerics;

namespace Engine;

/// <summary>A 2D collider's shape in world x/y: closed paths (even-odd inside) or one circle. Pooled; main thread.</summary>
internal sealed class Shape2D
{
    private static readonly Stack<Shape2D> pool = new();

    private readonly List<Vector2[]> buffers = new();
    private readonly List<int> lengths = new();

    public bool IsCircle { get; private set; }

    public Vector2 Centre { get; private set; }

    public float Radius { get; private set; }

    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    public int PathCount => lengths.Count;

    public static Shape2D Rent()
    {
        var shape = pool.Count > 0 ? pool.Pop() : new Shape2D();
        shape.lengths.Clear();
        shape.IsCircle = false;
        return shape;
    }

    public static void Return(Shape2D shape) => pool.Push(shape);

    /// <summary>Room for a path of <paramref name="length"/> points, to be filled by the caller.</summary>
    public Span<Vector2> AddPath(int length)
    {
        var index = lengths.Count;
        if (buffers.Count <= index)
            buffers.Add(new Vector2[Math.Max(length, 4)]);
        if (buffers[index].Length < length)
            buffers[index] = new Vector2[length];
        lengths.Add(length);
        return buffers[index].AsSpan(0, length);
    }

    public ReadOnlySpan<Vector2> Path(int index) => buffers[index].AsSpan(0, lengths[index]);

    public void SetCircle(Vector2 centre, float radius)
    {
        IsCircle = true;
        Centre = centre;
        Radius = radius;
        Min = centre - new Vector2(radius);
        Max = centre + new Vector2(radius);
    }

    /// <summary>Finishes a set of paths: computes the box.</summary>
    public void Close()
    {
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (var p = 0; p < lengths.Count; p++)
        {
            foreach (var v in Path(p))
            {
                lo = Vector2.Min(lo, v);
                hi = Vector2.Max(hi, v);
            }
        }
        Min = lo;
        Max = hi;
    }

    public bool Contains(Vector2 point)
    {
        if (IsCircle)
            return Vector2.DistanceSquared(point, Centre) <= Radius * Radius;
        if (point.X < Min.X || point.X > Max.X || point.Y < Min.Y || point.Y > Max.Y)
            return false;
        var inside = false;
        for (var p = 0; p < lengths.Count; p++)
        {
            var path = Path(p);
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                var a = path[i];
                var b = path[j];
                if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>True when the two shapes share any point: an edge crossing, or one inside the other.</summary>
    public bool Overlaps(Shape2D other)
    {
        if (Min.X > other.Max.X || Max.X < other.Min.X || Min.Y > other.Max.Y || Max.Y < other.Min.Y)
            return false;
        if (IsCircle && other.IsCircle)
            return Vector2.Distance(Centre, other.Centre) <= Radius + other.Radius;
        if (IsCircle)
            return other.OverlapsCircle(Centre, Radius);
        if (other.IsCircle)
            return OverlapsCircle(other.Centre, other.Radius);
        if (AnyPointInside(other) || other.AnyPointInside(this))
            return true;
        for (var p = 0; p < lengths.Count; p++)
        {
            var path = Path(p);
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                for (var q = 0; q < other.lengths.Count; q++)
                {
                    var otherPath = other.Path(q);
                    for (int k = 0, l = otherPath.Length - 1; k < otherPath.Length; l = k++)
                    {
                        if (SegmentsCross(path[j], path[i], otherPath[l], otherPath[k]))
                            return true;
                    }
                }
            }
        }
        return false;
    }

    private bool OverlapsCircle(Vector2 centre, float radius)
    {
        if (Contains(centre))
            return true;
        for (var p = 0; p < lengths.Count; p++)
        {
            var path = Path(p);
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                if (SegmentDistanceSquared(centre, path[j], path[i]) <= radius * radius)
                    return true;
            }
        }
        return false;
    }

    private bool AnyPointInside(Shape2D other)
    {
        for (var p = 0; p < lengths.Count; p++)
        {
            var path = Path(p);
            if (path.Length > 0 && other.Contains(path[0]))
                return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = b - a;
        var s = d - c;
        var denominator = Cross(r, s);
        if (MathF.Abs(denominator) < 1e-12f)
            return false;
        var t = Cross(c - a, s) / denominator;
        var u = Cross(c - a, r) / denominator;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
