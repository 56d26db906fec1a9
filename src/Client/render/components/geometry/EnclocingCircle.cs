using System.Numerics;

/// <summary>
/// The smallest circle on the ground (x and z) around a few points, by trying every pair and triple: only for short
/// lists. Any thread (pure).
/// </summary>
public static class EnclocingCircle
{
    private const float Margin = 0.1f;

    /// <summary>A circle; the constructor adds a small margin to the radius so the points it passes through count as inside.</summary>
    public struct Circle
    {
        public Vector3 center;
        public float radius;

        public Circle(Vector3 center, float radius)
        {
            this.center = center;
            this.radius = radius + Margin;
        }
    }

    /// <summary>The smallest pair or triple circle holding every point; no points (or one) give centre 0 and the largest radius.</summary>
    public static Circle GetEnclosingCircle(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var best = new Circle { center = Vector3.Zero, radius = float.MaxValue };
        var n = points.Count;
        for (var i = 0; i < n; i++)
        for (var j = i + 1; j < n; j++)
        {
            var circle = CalcCircle(points[i], points[j]);
            if (circle.radius < best.radius && isValidCircle(circle, points))
                best = circle;
        }
        for (var i = 0; i < n; i++)
        for (var j = i + 1; j < n; j++)
        for (var k = j + 1; k < n; k++)
        {
            var circle = CalcCircle(points[i], points[j], points[k]);
            if (circle.radius < best.radius && isValidCircle(circle, points))
                best = circle;
        }
        return best;
    }

    /// <summary>The circle with the two points as its diameter.</summary>
    public static Circle CalcCircle(Vector3 pt1, Vector3 pt2) => new((pt1 + pt2) * 0.5f, Vector3.Distance(pt1, pt2) * 0.5f);

    /// <summary>The circle through three points, measured in x and z (its centre at pt1's height).</summary>
    public static Circle CalcCircle(Vector3 pt1, Vector3 pt2, Vector3 pt3)
    {
        var b = pt2 - pt1;
        var c = pt3 - pt1;
        var center = pt1 + GetCircleCenter(b.X, b.Z, c.X, c.Z);
        return new Circle(center, Vector3.Distance(center, pt1));
    }

    /// <summary>
    /// Offset from the first point to the centre of the circle through it, (bx, by) and (cx, cy) away, as (x, 0, z);
    /// infinite or NaN for points on one line.
    /// </summary>
    public static Vector3 GetCircleCenter(float bx, float by, float cx, float cy)
    {
        var b = bx * bx + by * by;
        var c = cx * cx + cy * cy;
        var d = bx * cy - by * cx;
        return new Vector3((cy * b - by * c) / (2f * d), 0f, (bx * c - cx * b) / (2f * d));
    }

    public static bool IsInside(Circle circle, Vector3 point) => Vector3.Distance(circle.center, point) <= circle.radius;

    /// <summary>True when every point lies inside (a NaN circle holds none).</summary>
    public static bool isValidCircle(Circle circle, IReadOnlyList<Vector3> points)
    {
        foreach (var point in points)
            if (!IsInside(circle, point))
                return false;
        return true;
    }
}
