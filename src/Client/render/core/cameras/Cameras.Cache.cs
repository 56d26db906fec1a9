using System.Numerics;

namespace Tev.Rendering.SRP;

/// <summary>Camera values computed once per camera render: the context's <see cref="PipelineContext.calcedFlag"/> marks what is cached.</summary>
public static partial class Cameras
{
    private static readonly Vector4[] frustumPlanes = new Vector4[6];
    private static readonly Vector4[] frustumFloatPlanes = new Vector4[6];
    private static readonly Vector3[] frustumCorners = new Vector3[8];
    private static Vector3 frustumBoundsMinPos;
    private static Vector3 frustumBoundsMaxPos;
    private static Matrix4x4 vpMatrixGpu;
    private static Matrix4x4 vpMatrixCpu;

    /// <summary>Times the planes were computed (tests).</summary>
    internal static int PlaneComputations { get; private set; }

    /// <summary>The current camera's six planes; the shared cache array, valid for this camera's render.</summary>
    public static Vector4[] GetFrustumPlanes(PipelineContext context)
    {
        if (!Cached(context, CameraCalcedFlag.FrustumPlanes))
        {
            CameraUtility.GetFrustumPlanes(context.camera!, frustumPlanes);
            PlaneComputations++;
        }
        return frustumPlanes;
    }

    /// <summary>Copies the cached planes into <paramref name="planes"/>, as many as it holds (at most 6).</summary>
    public static void GetFrustumPlanes(PipelineContext context, Span<Vector4> planes)
    {
        var cached = GetFrustumPlanes(context);
        cached.AsSpan(0, Math.Min(planes.Length, 6)).CopyTo(planes);
    }

    /// <summary>The cached planes in the array handed to parallel jobs.</summary>
    public static Vector4[] GetFrustumFloatPlanes(PipelineContext context)
    {
        GetFrustumPlanes(context).CopyTo(frustumFloatPlanes, 0);
        return frustumFloatPlanes;
    }

    public static Vector3[] GetFrustumCorners(PipelineContext context)
    {
        if (!Cached(context, CameraCalcedFlag.FrustumCorners))
            CameraUtility.GetFrustumCorners(context.camera!, frustumCorners);
        return frustumCorners;
    }

    public static void GetFrustumBounds(PipelineContext context, out Vector3 minPos, out Vector3 maxPos)
    {
        if (!Cached(context, CameraCalcedFlag.FrustumBounds))
            CameraUtility.GetFrustumBounds(context.camera!, out frustumBoundsMinPos, out frustumBoundsMaxPos);
        minPos = frustumBoundsMinPos;
        maxPos = frustumBoundsMaxPos;
    }

    public static Matrix4x4 GetGpuVpMatrix(PipelineContext context)
    {
        if (!Cached(context, CameraCalcedFlag.GPUVpMatrix))
            vpMatrixGpu = CameraUtility.GetGpuVpMatrix(context.camera!);
        return vpMatrixGpu;
    }

    public static Matrix4x4 GetCpuVpMatrix(PipelineContext context)
    {
        if (!Cached(context, CameraCalcedFlag.CPUVpMatrix))
            vpMatrixCpu = CameraUtility.GetCpuVpMatrix(context.camera!);
        return vpMatrixCpu;
    }

    /// <summary>True when the value is already cached for this camera; else marks it as about to be.</summary>
    private static bool Cached(PipelineContext context, CameraCalcedFlag flag)
    {
        if ((context.calcedFlag & flag) != 0)
            return true;
        context.calcedFlag |= flag;
        return false;
    }
}
