using System.Numerics;

namespace Engine.Rendering;

/// <summary>Light views and projections for shadow maps, in the engine's matrix convention (row vectors, GL clip space).</summary>
internal static class ShadowMath
{
    /// <summary>World to a view at <paramref name="eye"/> looking along <paramref name="forward"/> (camera space: +X right, +Y up, +Z forward).</summary>
    public static Matrix4x4 LookAlong(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return new Matrix4x4(
            r.X, u.X, f.X, 0f,
            r.Y, u.Y, f.Y, 0f,
            r.Z, u.Z, f.Z, 0f,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), -Vector3.Dot(f, eye), 1f);
    }

    /// <summary>An orthographic projection of a box ±<paramref name="halfWidth"/> × ±<paramref name="halfHeight"/>, depths near..far.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var depth = MathF.Max(far - near, 1e-4f);
        return new Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            0f, 0f, -(far + near) / depth, 1f);
    }

    /// <summary>A perspective projection: vertical field of view in degrees, width over height, depths near..far.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        var depth = MathF.Max(far - near, 1e-4f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>Axes of a local-to-world matrix (row vectors: rows 1 to 3 are the X, Y and Z axes), normalised.</summary>
    public static void Axes(in Matrix4x4 localToWorld, out Vector3 right, out Vector3 up, out Vector3 forward, out Vector3 position)
    {
        right = SafeNormalize(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13), Vector3.UnitX);
        up = SafeNormalize(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23), Vector3.UnitY);
        forward = SafeNormalize(new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33), Vector3.UnitZ);
        position = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
    }

    /// <summary>The direction and up vector of a cube face's view (GL cube map orientation).</summary>
    public static void CubeFace(CubemapFace face, out Vector3 forward, out Vector3 up)
    {
        (forward, up) = face switch
        {
            CubemapFace.PositiveX => (Vector3.UnitX, -Vector3.UnitY),
            CubemapFace.NegativeX => (-Vector3.UnitX, -Vector3.UnitY),
            CubemapFace.PositiveY => (Vector3.UnitY, Vector3.UnitZ),
            CubemapFace.NegativeY => (-Vector3.UnitY, -Vector3.UnitZ),
            CubemapFace.NegativeZ => (-Vector3.UnitZ, -Vector3.UnitY),
            _ => (Vector3.UnitZ, -Vector3.UnitY),
        };
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-8f ? v / l : fallback;
    }
}
