using System.Numerics;
using Engine;
using Plane = Engine.Plane;

namespace Vorlune;

/// <summary>
/// Frustum planes without allocation, for per-frame culling. Any thread (pure).
/// </summary>
public static class GeometryUtilityHelper
{
    /// <summary>
    /// Writes the six frustum planes of a world-to-projection matrix into <paramref name="planes"/> (at least six):
    /// left, right, bottom, top, near, far, each normalised with its normal pointing into the frustum, so a point is
    /// inside when its distance to all six is positive. The matrix is in the engine's convention (the .NET layout of
    /// the column-vector transform, OpenGL clip depth); this is the order and form the engine's plane-box test expects.
    /// </summary>
    /// <exception cref="ArgumentException">The array holds fewer than six planes.</exception>
    public static void ExtractPlanes(Plane[] planes, Matrix4x4 worldToProjectionMatrix)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
            throw new ArgumentException("The plane array needs room for six planes.", nameof(planes));
        var m = worldToProjectionMatrix;
        // Rows of the column-vector matrix are the columns of the .NET layout.
        var row0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var row1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var row2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var row3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = ToPlane(row3 + row0);
        planes[1] = ToPlane(row3 - row0);
        planes[2] = ToPlane(row3 + row1);
        planes[3] = ToPlane(row3 - row1);
        planes[4] = ToPlane(row3 + row2);
        planes[5] = ToPlane(row3 - row2);
    }

    private static Plane ToPlane(Vector4 coefficients)
    {
        var normal = new Vector3(coefficients.X, coefficients.Y, coefficients.Z);
        var length = normal.Length();
        return length > 0f ? new Plane(normal / length, coefficients.W / length) : new Plane(Vector3.UnitY, 0f);
    }
}
