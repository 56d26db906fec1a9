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
    /// <summary>The camera's frustum planes (its projection times its world-to-camera matrix) into <paramref name="planes"/>.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than six planes.</exception>
    public static void ExtractPlanes(Plane[] planes, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ExtractPlanes(planes, camera.worldToCameraMatrix * camera.projectionMatrix);
    }

    public static void ExtractPlanes(Plane[] planes, Matrix4x4 worldToProjectionMatrix)
        => GeometryUtility.CalculateFrustumPlanes(worldToProjectionMatrix, planes);
}
