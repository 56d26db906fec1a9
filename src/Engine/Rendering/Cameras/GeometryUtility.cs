using System.Numerics;

namespace Engine;

/// <summary>
/// Frustum planes and plane-box tests. Planes come in the order left, right, bottom, top, near, far, each unit length
/// with its normal pointing into the frustum, so a point is inside when its distance to all six is positive.
/// Pure; any thread (the camera overloads: main thread).
/// </summary>
public static class GeometryUtility
{
    /// <summary>The six world-space planes of the camera's frustum (from its <see cref="Camera.cullingMatrix"/>), in a new array.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return CalculateFrustumPlanes(camera.cullingMatrix);
    }

    /// <summary>Writes the camera's six frustum planes into <paramref name="planes"/> (at least six) without allocating.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than six planes.</exception>
    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CalculateFrustumPlanes(camera.cullingMatrix, planes);
    }

    /// <summary>The six planes of the clip volume of a world-to-clip matrix (engine convention, OpenGL depth), in a new array.</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToProjectionMatrix, planes);
        return planes;
    }

    /// <summary>Writes the six planes of a world-to-clip matrix into <paramref name="planes"/> (at least six) without allocating.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than six planes.</exception>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
            throw new ArgumentException("The plane array needs room for six planes.", nameof(planes));
        var m = worldToProjectionMatrix;
        // Rows of the column-vector matrix are the columns of the .NET layout; clip space is -w <= x, y, z <= w.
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

    /// <summary>
    /// False when the box lies wholly on the outer side of any plane; true otherwise (inside or crossing). Conservative:
    /// a box outside the frustum near an edge can still answer true.
    /// </summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        var center = bounds.center;
        var extents = Vector3.Abs(bounds.extents);
        foreach (var plane in planes)
        {
            var normal = plane.normal;
            // Distance of the box corner furthest along the normal.
            var reach = Vector3.Dot(Vector3.Abs(normal), extents);
            if (Vector3.Dot(normal, center) + plane.distance + reach < 0f)
                return false;
        }
        return true;
    }

    private static Plane ToPlane(Vector4 coefficients)
    {
        var normal = new Vector3(coefficients.X, coefficients.Y, coefficients.Z);
        var length = normal.Length();
        return length > 0f ? new Plane(normal / length, coefficients.W / length) : new Plane(Vector3.UnitY, 0f);
    }
}
