using System.Numerics;
using Engine;
using Engine.Rendering;
using Debug = Engine.Debug;
using Plane = Engine.Plane;

namespace Tev.Rendering.SRP;

/// <summary>Uncached camera maths: frustum planes, corners and bounds, view-projection matrices. Main thread.</summary>
public static class CameraUtility
{
    private static readonly Plane[] planeScratch = new Plane[6];
    private static readonly Vector3[] cornerScratch = new Vector3[4];
    private static readonly Vector3[] boundsScratch = new Vector3[8];

    /// <summary>The six world planes (left, right, bottom, top, near, far) as (normal, distance); the array must hold exactly 6.</summary>
    public static void GetFrustumPlanes(Camera camera, Vector4[] planes)
    {
        if (planes.Length != 6)
        {
            Debug.LogError("[CameraUtility] GetFrustumPlanes, frustumPlanes参数不对，长度必须为6");
            return;
        }
        WritePlanes(camera, planes);
    }

    /// <summary>The first planes, as many as <paramref name="planes"/> holds (at most 6), without the length check.</summary>
    public static void GetFrustumPlanes(Camera camera, Span<Vector4> planes) => WritePlanes(camera, planes);

    /// <summary>Corners 0-3 of the whole viewport at the near plane, 4-7 at the far plane, camera-local; the array must hold exactly 8.</summary>
    public static void GetFrustumCorners(Camera camera, Vector3[] corners)
    {
        if (corners.Length != 8)
        {
            Debug.LogError("[CameraUtility] GetFrustumCorners, frustumCorners参数不对，长度必须为8");
            return;
        }
        var viewport = new Rect(0f, 0f, 1f, 1f);
        camera.CalculateFrustumCorners(viewport, camera.nearClipPlane, MonoOrStereoscopicEye.Mono, cornerScratch);
        cornerScratch.CopyTo(corners, 0);
        camera.CalculateFrustumCorners(viewport, camera.farClipPlane, MonoOrStereoscopicEye.Mono, cornerScratch);
        cornerScratch.CopyTo(corners, 4);
    }

    /// <summary>The component-wise minimum and maximum of the eight corners (camera-local).</summary>
    public static void GetFrustumBounds(Camera camera, out Vector3 minPos, out Vector3 maxPos)
    {
        GetFrustumCorners(camera, boundsScratch);
        minPos = boundsScratch[0];
        maxPos = boundsScratch[0];
        foreach (var corner in boundsScratch)
        {
            minPos = Vector3.Min(minPos, corner);
            maxPos = Vector3.Max(maxPos, corner);
        }
    }

    /// <summary>
    /// The projection as the graphics interface takes it, times world-to-camera. On the OpenGL device the GPU
    /// projection is the engine's projection unchanged (GL.GetGPUProjectionMatrix is the identity conversion), so
    /// this equals <see cref="GetCpuVpMatrix"/>.
    /// </summary>
    public static Matrix4x4 GetGpuVpMatrix(Camera camera) => camera.worldToCameraMatrix * GL.GetGPUProjectionMatrix(camera.projectionMatrix, false);

    /// <summary>The camera's projection times world-to-camera (stored in .NET order: world-to-camera first).</summary>
    public static Matrix4x4 GetCpuVpMatrix(Camera camera) => camera.worldToCameraMatrix * camera.projectionMatrix;

    private static void WritePlanes(Camera camera, Span<Vector4> planes)
    {
        GeometryUtility.CalculateFrustumPlanes(camera, planeScratch);
        var count = Math.Min(planes.Length, 6);
        for (var i = 0; i < count; i++)
            planes[i] = new Vector4(planeScratch[i].normal, planeScratch[i].distance);
    }
}
