using System.Numerics;

namespace Engine;

public sealed partial class Camera
{
    private Matrix4x4? worldToCameraOverride;
    private Matrix4x4? projectionOverride;
    private Matrix4x4? nonJitteredProjectionOverride;
    private Matrix4x4? cullingOverride;
    private Matrix4x4? previousViewProjection;
    private bool obliqueWarned;

    /// <summary>
    /// World to camera space (left-handed, +Z forward, view depth = +z): the inverse of the transform's position and
    /// rotation, scale ignored. Setting fixes the matrix until <see cref="ResetWorldToCameraMatrix"/>.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => worldToCameraOverride ?? ComputeWorldToCamera();
        set => worldToCameraOverride = value;
    }

    /// <summary>Camera space to world: the inverse of <see cref="worldToCameraMatrix"/>.</summary>
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            if (worldToCameraOverride is { } custom)
                return Matrix4x4.Invert(custom, out var inverse) ? inverse : Matrix4x4.Identity;
            transform.GetPositionAndRotation(out var position, out var rotation);
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            m.Translation = position;
            return m;
        }
    }

    /// <summary>
    /// Camera space to OpenGL clip space (z -1 at near, +1 at far) from the field of view, aspect and clip planes, or
    /// the orthographic box. Setting fixes the matrix until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => projectionOverride ?? ComputeProjection();
        set => projectionOverride = value;
    }

    /// <summary>
    /// The projection without sub-pixel jitter: <see cref="projectionMatrix"/> unless set on its own (by a pipeline that
    /// jitters the projection and keeps the clean one here). Reset with <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 nonJitteredProjectionMatrix
    {
        get => nonJitteredProjectionOverride ?? projectionMatrix;
        set => nonJitteredProjectionOverride = value;
    }

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/> (a camera-space plane
    /// (nx, ny, nz, d): points with n·p + d &gt; 0 are kept), for OpenGL clip space (depth -1 at the plane); the side
    /// planes and the x and y of every point stay as they were. A plane through the camera position leaves the
    /// projection unchanged (logged once per camera). Main thread.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var projection = projectionMatrix;
        // With the matrix in column-vector rows (clip = M v), the near plane is row2 + row3 = 0; make row2 = a·C - row3,
        // scaling C so that the far corner opposite the plane keeps depth +1.
        var row3 = new Vector4(projection.M14, projection.M24, projection.M34, projection.M44);
        if (!(MathF.Abs(clipPlane.W) > 1e-6f) || !Matrix4x4.Invert(projection, out var inverse))
        {
            if (!obliqueWarned)
            {
                obliqueWarned = true;
                Debug.LogWarning($"[Camera] '{name}': an oblique plane through the camera position ({clipPlane}) leaves the projection unchanged.");
            }
            return projection;
        }
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var scale = 2f * Vector4.Dot(row3, corner) / Vector4.Dot(clipPlane, corner);
        var row2 = clipPlane * scale - row3;
        projection.M13 = row2.X;
        projection.M23 = row2.Y;
        projection.M33 = row2.Z;
        projection.M43 = row2.W;
        return projection;
    }

    /// <summary>
    /// World to clip space used for culling: <c>worldToCameraMatrix * projectionMatrix</c> (applied in that order)
    /// unless set; <see cref="ResetCullingMatrix"/> follows the camera again.
    /// </summary>
    public Matrix4x4 cullingMatrix
    {
        get => cullingOverride ?? worldToCameraMatrix * projectionMatrix;
        set => cullingOverride = value;
    }

    /// <summary>
    /// The view-projection (<c>worldToCamera * nonJitteredProjection</c>) of the camera's previous render, set by the
    /// render context after each render; before the first render it is the current one, so motion starts at zero.
    /// </summary>
    public Matrix4x4 previousViewProjectionMatrix
    {
        get => previousViewProjection ?? worldToCameraMatrix * nonJitteredProjectionMatrix;
        set => previousViewProjection = value;
    }

    /// <summary>Whether <see cref="projectionMatrix"/> was set by hand rather than computed.</summary>
    public bool hasCustomProjectionMatrix => projectionOverride.HasValue;

    /// <summary>Makes <see cref="worldToCameraMatrix"/> follow the transform again.</summary>
    public void ResetWorldToCameraMatrix() => worldToCameraOverride = null;

    /// <summary>Makes <see cref="projectionMatrix"/> and <see cref="nonJitteredProjectionMatrix"/> follow the camera's settings again.</summary>
    public void ResetProjectionMatrix()
    {
        projectionOverride = null;
        nonJitteredProjectionOverride = null;
    }

    /// <summary>Makes <see cref="cullingMatrix"/> follow the view and projection again.</summary>
    public void ResetCullingMatrix() => cullingOverride = null;

    private Matrix4x4 ComputeWorldToCamera()
    {
        transform.GetPositionAndRotation(out var position, out var rotation);
        // Undo the translation, then the rotation; the transform's scale does not distort the view.
        return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
    }

    private Matrix4x4 ComputeProjection()
    {
        var far = farClipPlaneValue;
        if (orthographicValue)
        {
            var near = nearClipPlaneValue;
            // A box of no depth has no projection; keep it just thick enough to stay invertible.
            if (!(MathF.Abs(far - near) > 1e-5f))
                far = near + 1e-5f;
            var halfHeight = orthographicSizeValue;
            var halfWidth = halfHeight * aspect;
            return Matrix4x4.Ortho(-halfWidth, halfWidth, -halfHeight, halfHeight, near, far);
        }
        // Perspective needs 0 < near < far; settings outside that are pulled in rather than failing every frame.
        var perspectiveNear = nearClipPlaneValue > 1e-5f ? nearClipPlaneValue : 1e-5f;
        if (!(far > perspectiveNear * (1f + 1e-5f)))
            far = perspectiveNear * (1f + 1e-5f) + 1e-5f;
        return Matrix4x4.Perspective(fieldOfViewValue, aspect, perspectiveNear, far);
    }
}
