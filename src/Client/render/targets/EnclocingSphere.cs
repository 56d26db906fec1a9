/*
 * Finds the sphere by growing it point by point: MoveToFront starts from the sphere FromSupport
 * draws through the current support points and re-solves whenever IsOutside reports a point beyond
 * it. Each recursion fixes one more support point on the surface, up to four. GetEnclosingSphere
 * copies the input first, because the search reorders its list.
 */
using System.Numerics;

namespace Tev.Rendering.SRP;

/// <summary>The smallest sphere around a set of points (Welzl's algorithm with move-to-front).</summary>
public static class EnclocingSphere
{
    /// <summary>Grows spheres slightly so that the support points count as inside despite rounding.</summary>
    public const float RadiusEpsilon = 1.00001f;

    /// <summary>(centre x, y, z, radius); no points give the zero sphere.</summary>
    public static Vector4 GetEnclosingSphere(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vector3>(points);
        var support = new Vector3[4];
        return MoveToFront(list, list.Count, support, 0);
    }

    private static Vector4 MoveToFront(List<Vector3> points, int count, Vector3[] support, int supportCount)
    {
        var sphere = FromSupport(support, supportCount);
        if (supportCount == 4)
            return sphere;
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            if (!IsOutside(sphere, p))
                continue;
            support[supportCount] = p;
            // Only the points before i are searched again, now with p fixed on the surface. The
            // nested call reorders nothing at or beyond i, so p is still at i for the removal
            // below.
            sphere = MoveToFront(points, i, support, supportCount + 1);
            points.RemoveAt(i);
            // A point that forced a re-solve is tested early in later passes, so the sphere gets
            // large sooner and fewer re-solves follow.
            points.Insert(0, p);
        }
        return sphere;
    }

    private static bool IsOutside(Vector4 sphere, Vector3 p)
    {
        var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
        return Vector3.DistanceSquared(p, centre) - sphere.W * sphere.W > RadiusEpsilon - 1f;
    }

    private static Vector4 FromSupport(Vector3[] s, int count)
    {
        switch (count)
        {
            case 1:
                // A point's sphere is the point grown by the epsilon; the radius must not be negative.
                return new Vector4(s[0], RadiusEpsilon - 1f);
            case 2:
                return new Vector4((s[0] + s[1]) * 0.5f, Vector3.Distance(s[0], s[1]) * 0.5f + (RadiusEpsilon - 1f));
            case 3:
            {
                Vector3 a = s[1] - s[0], b = s[2] - s[0];
                var axb = Vector3.Cross(a, b);
                var denominator = 2f * Vector3.Dot(axb, axb);
                if (denominator == 0f)
                    return Vector4.Zero;
                // Offset from s[0] to the circumcentre: (0,0,0), (2,0,0), (0,2,0) give denominator
                // 32 and offset (1,1,0), radius about 1.414.
                var offset = (a.LengthSquared() * Vector3.Cross(b, axb) + b.LengthSquared() * Vector3.Cross(axb, a)) / denominator;
                return new Vector4(s[0] + offset, offset.Length() * RadiusEpsilon);
            }
            case 4:
            {
                Vector3 a = s[1] - s[0], b = s[2] - s[0], c = s[3] - s[0];
                var denominator = 2f * Vector3.Dot(a, Vector3.Cross(b, c));
                // Zero when the four points lie in one plane; the test prevents a division by
                // zero.
                if (denominator == 0f)
                    return Vector4.Zero;
                var offset = (c.LengthSquared() * Vector3.Cross(a, b) + b.LengthSquared() * Vector3.Cross(c, a) + a.LengthSquared() * Vector3.Cross(b, c)) / denominator;
                return new Vector4(s[0] + offset, offset.Length() * RadiusEpsilon);
            }
            default:
                return Vector4.Zero;
        }
    }
}
