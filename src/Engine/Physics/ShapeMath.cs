using System.Numerics;

namespace Engine;

/// <summary>
/// Ray and closest-point tests on primitive shapes in world space. Ray tests take a unit direction and report the entry
/// distance; a ray that starts inside a solid reports no hit. Sphere sweeps are rays against the shape grown by the
/// sphere's radius.
/// </summary>
internal static class ShapeMath
{
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, float maxDistance, out float t)
    {
        t = 0f;
        var m = origin - centre;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c > 0f && b > 0f)
            return false;
        if (c <= 0f)
            return false;
        // The squared miss distance from the closest approach, not b² − c, which cancels badly far from the sphere.
        var across = m - direction * b;
        var discriminant = radius * radius - Vector3.Dot(across, across);
        if (discriminant < 0f)
            return false;
        t = -b - MathF.Sqrt(discriminant);
        return t >= 0f && t <= maxDistance;
    }

    /// <summary>Ray against the capsule around segment [a, b] with <paramref name="radius"/>.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance, out float t)
    {
        t = 0f;
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba < 1e-12f)
            return RaySphere(origin, direction, a, radius, maxDistance, out t);
        if (SegmentDistanceSquared(origin, a, b) <= radius * radius)
            return false;
        // Measured from the ray's point nearest the capsule: far origins would cancel away the radius in float.
        var shift = MathF.Max(Vector3.Dot((a + b) * 0.5f - origin, direction), 0f);
        var oa = origin + direction * shift - a;
        var bard = Vector3.Dot(ba, direction);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(direction, oa);
        var oaoa = Vector3.Dot(oa, oa);
        var qa = baba - bard * bard;
        var best = float.PositiveInfinity;
        if (qa > 1e-9f * baba)
        {
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - radius * radius * baba;
            var h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                var tc = (-qb - MathF.Sqrt(h)) / qa;
                var y = baoa + tc * bard;
                if (shift + tc >= 0f && y > 0f && y < baba)
                    best = shift + tc;
            }
        }
        if (RaySphere(origin, direction, a, radius, maxDistance, out var ta))
            best = MathF.Min(best, ta);
        if (RaySphere(origin, direction, b, radius, maxDistance, out var tb))
            best = MathF.Min(best, tb);
        t = best;
        return best < float.PositiveInfinity && best <= maxDistance;
    }

    /// <summary>
    /// Ray against the box [min, max] given in the frame of <paramref name="origin"/> and <paramref name="direction"/>;
    /// <paramref name="axis"/> is the face axis entered (its sign in <paramref name="sign"/>).
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxDistance, out float t, out int axis, out float sign)
    {
        t = 0f;
        axis = 0;
        sign = 1f;
        var enter = float.NegativeInfinity;
        var exit = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i])
                    return false;
                continue;
            }
            var inv = 1f / d;
            var t1 = (min[i] - o) * inv;
            var t2 = (max[i] - o) * inv;
            var faceSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                faceSign = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
                sign = faceSign;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit)
                return false;
        }
        if (enter < 0f)
            return false;
        t = enter;
        return true;
    }

    /// <summary>One-sided ray against triangle (a, b, c); the front face is the side of cross(b − a, c − a).</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance, bool twoSided, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // det > 0: the ray runs against the face normal, so it meets the front face.
        if (twoSided ? MathF.Abs(det) < 1e-12f : det < 1e-12f)
            return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxDistance;
    }

    /// <summary>A sphere of <paramref name="radius"/> swept along the ray against triangle (a, b, c), from either side.</summary>
    public static bool SweepTriangle(Vector3 origin, Vector3 direction, float radius, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float t)
    {
        var best = float.PositiveInfinity;
        if (float.IsFinite(maxDistance))
        {
            // Most candidates miss the swept box entirely.
            var end = origin + direction * maxDistance;
            var grow = new Vector3(radius);
            if (!AabbTree.Overlaps(Vector3.Min(origin, end) - grow, Vector3.Max(origin, end) + grow, Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c))))
            {
                t = 0f;
                return false;
            }
        }
        var normal = Vector3.Cross(b - a, c - a);
        var length = normal.Length();
        if (length < 1e-12f)
        {
            t = 0f;
            return false;
        }
        var offset = normal * (radius / length);
        if (RayTriangle(origin, direction, a + offset, b + offset, c + offset, maxDistance, true, out var tf))
            best = tf;
        if (RayTriangle(origin, direction, a - offset, b - offset, c - offset, maxDistance, true, out var tb))
            best = MathF.Min(best, tb);
        if (RayCapsule(origin, direction, a, b, radius, maxDistance, out var t0))
            best = MathF.Min(best, t0);
        if (RayCapsule(origin, direction, b, c, radius, maxDistance, out var t1))
            best = MathF.Min(best, t1);
        if (RayCapsule(origin, direction, c, a, radius, maxDistance, out var t2))
            best = MathF.Min(best, t2);
        t = best;
        return best < float.PositiveInfinity && best <= maxDistance;
    }

    /// <summary>The point of segment [a, b] nearest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = Vector3.Dot(ab, ab);
        if (lengthSquared < 1e-12f)
            return a;
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * s;
    }

    public static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>The point of triangle (a, b, c) nearest to <paramref name="p"/> (by regions of the vertices, edges and face).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }

    /// <summary>Unit normal of the triangle's front face, or zero for a degenerate one.</summary>
    public static Vector3 TriangleNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        return length < 1e-12f ? Vector3.Zero : n / length;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
