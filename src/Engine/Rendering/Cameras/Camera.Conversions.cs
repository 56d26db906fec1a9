using System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between world, viewport (0..1 over the camera's viewport, origin bottom-left) and screen (pixels of the
/// target, origin bottom-left) positions. The z of a viewport or screen position is the distance in front of the
/// camera plane (camera-space z) in world units; negative behind the camera.
/// </summary>
public sealed partial class Camera
{
    /// <summary>
    /// A world point to viewport space; z is its distance in front of the camera plane. A point behind the camera
    /// gets a negative z (its x and y come out mirrored, as the projection divides by a negative w).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var cameraPoint = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cameraPoint, 1f), projectionMatrix);
        // A point on the camera plane projects to infinity; a tiny w keeps the answer finite.
        var w = MathF.Abs(clip.W) < 1e-7f ? (clip.W < 0f ? -1e-7f : 1e-7f) : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cameraPoint.Z);
    }

    /// <inheritdoc cref="WorldToViewportPoint(Vector3)"/>
    public Vector3 WorldToViewportPoint(Vector3 position, MonoOrStereoscopicEye eye) => WorldToViewportPoint(position);

    /// <summary>A world point to screen pixels; z is its distance in front of the camera plane.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <inheritdoc cref="WorldToScreenPoint(Vector3)"/>
    public Vector3 WorldToScreenPoint(Vector3 position, MonoOrStereoscopicEye eye) => WorldToScreenPoint(position);

    /// <summary>A viewport point with z = distance in front of the camera plane to the world point there.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position) =>
        Vector3.Transform(ViewportToCameraPoint(position.X, position.Y, position.Z), cameraToWorldMatrix);

    /// <inheritdoc cref="ViewportToWorldPoint(Vector3)"/>
    public Vector3 ViewportToWorldPoint(Vector3 position, MonoOrStereoscopicEye eye) => ViewportToWorldPoint(position);

    /// <summary>A screen point with z = distance in front of the camera plane to the world point there.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <inheritdoc cref="ScreenToWorldPoint(Vector3)"/>
    public Vector3 ScreenToWorldPoint(Vector3 position, MonoOrStereoscopicEye eye) => ScreenToWorldPoint(position);

    /// <summary>Screen pixels to viewport space; z passes through. A viewport of no size maps everything to its origin.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        var x = r.width > 0f ? (position.X - r.x) / r.width : 0f;
        var y = r.height > 0f ? (position.Y - r.y) / r.height : 0f;
        return new Vector3(x, y, position.Z);
    }

    /// <summary>Viewport space to screen pixels; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.X * r.width, r.y + position.Y * r.height, position.Z);
    }

    /// <summary>
    /// The world ray through a viewport point (z ignored): it starts on the near clip plane and runs away from the
    /// camera (parallel to the view axis for orthographic cameras).
    /// </summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        GetClipLine(position.X, position.Y, out var near, out var far);
        var toWorld = cameraToWorldMatrix;
        var origin = Vector3.Transform(near, toWorld);
        var direction = Vector3.Transform(far, toWorld) - origin;
        return new Ray(origin, direction.LengthSquared() > 0f ? direction : transform.forward);
    }

    /// <inheritdoc cref="ViewportPointToRay(Vector3)"/>
    public Ray ViewportPointToRay(Vector3 position, MonoOrStereoscopicEye eye) => ViewportPointToRay(position);

    /// <summary>The world ray through a screen point (z ignored), starting on the near clip plane.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <inheritdoc cref="ScreenPointToRay(Vector3)"/>
    public Ray ScreenPointToRay(Vector3 position, MonoOrStereoscopicEye eye) => ScreenPointToRay(position);

    /// <summary>
    /// Writes the four corners of the part <paramref name="viewport"/> (0..1 over the camera's viewport) of the plane
    /// <paramref name="z"/> units in front of the camera, in camera space (+Z forward), into
    /// <paramref name="outCorners"/>[0..3]: bottom-left, top-left, top-right, bottom-right. Every eye gets the mono
    /// frustum. The caller owns the array.
    /// </summary>
    /// <exception cref="ArgumentException">The array holds fewer than four entries.</exception>
    public void CalculateFrustumCorners(Rect viewport, float z, MonoOrStereoscopicEye eye, Vector3[] outCorners)
    {
        ArgumentNullException.ThrowIfNull(outCorners);
        if (outCorners.Length < 4)
            throw new ArgumentException("The corner array needs room for four corners.", nameof(outCorners));
        outCorners[0] = ViewportToCameraPoint(viewport.xMin, viewport.yMin, z);
        outCorners[1] = ViewportToCameraPoint(viewport.xMin, viewport.yMax, z);
        outCorners[2] = ViewportToCameraPoint(viewport.xMax, viewport.yMax, z);
        outCorners[3] = ViewportToCameraPoint(viewport.xMax, viewport.yMin, z);
    }

    /// <summary>The camera-space point at viewport (x, y) whose camera-space z is <paramref name="z"/>.</summary>
    private Vector3 ViewportToCameraPoint(float x, float y, float z)
    {
        GetClipLine(x, y, out var near, out var far);
        var depth = far.Z - near.Z;
        if (MathF.Abs(depth) < 1e-12f)
            return near;
        return Vector3.Lerp(near, far, (z - near.Z) / depth);
    }

    /// <summary>The camera-space points on the near and far clip planes that project to viewport (x, y).</summary>
    private void GetClipLine(float x, float y, out Vector3 near, out Vector3 far)
    {
        if (!Matrix4x4.Invert(projectionMatrix, out var inverse))
            inverse = Matrix4x4.Identity;
        var ndcX = x * 2f - 1f;
        var ndcY = y * 2f - 1f;
        near = Unproject(new Vector4(ndcX, ndcY, -1f, 1f), inverse);
        far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseProjection)
    {
        var v = Vector4.Transform(ndc, inverseProjection);
        return MathF.Abs(v.W) > 1e-20f ? new Vector3(v.X, v.Y, v.Z) / v.W : new Vector3(v.X, v.Y, v.Z);
    }
}
