using System.Numerics;

namespace Engine.Rendering;

/// <summary>Frustum planes of a world-to-clip matrix and box tests against plane sets; no allocation.</summary>
internal static class FrustumPlanes
{
    /// <summary>
    /// Writes the six planes of <paramref name="worldToClip"/> (GL clip space, row-vector order) into
    /// <paramref name="into"/>: left, right, bottom, top, near, far, normals inward and normalised.
    /// </summary>
    public static void Extract(in Matrix4x4 worldToClip, Span<Plane> into)
    {
        var m = worldToClip;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = Make(c3 + c0);
        into[1] = Make(c3 - c0);
        into[2] = Make(c3 + c1);
        into[3] = Make(c3 - c1);
        into[4] = Make(c3 + c2);
        into[5] = Make(c3 - c2);
    }

    /// <summary>True unless the box lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].normal;
            var r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + planes[i].distance + r < 0f)
                return false;
        }
        return true;
    }

    /// <summary>True unless the sphere lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        for (var i = 0; i < planes.Length; i++)
            if (planes[i].GetDistanceToPoint(center) < -radius)
                return false;
        return true;
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var length = n.Length();
        if (length <= 1e-12f)
            return new Plane { normal = Vector3.Zero, distance = 0f };
        return new Plane { normal = n / length, distance = v.W / length };
    }
}
