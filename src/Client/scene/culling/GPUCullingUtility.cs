using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Culling;

/// <summary>
/// Writes the parameters and switches of the GPU culling tests into a command buffer for one compute shader. With
/// isSceneViewDebug the camera values are the main camera's, so a scene view shows what the main camera culls.
/// Main thread.
/// </summary>
public static class GPUCullingUtility
{
    /// <summary>The planes last written by <see cref="UseFrustumCulling"/>.</summary>
    public static readonly Vector4[] frustumPlanes = new Vector4[6];

    private static readonly Vector3[] cornerScratch = new Vector3[8];

    /// <summary>Scene-view debugging: the edit-mode camera while playing shows what the main camera culls.</summary>
    public static bool IsSceneViewDebug(PipelineContext context) =>
        context.isEditModeCamera && Application.isPlaying && Cameras.mainCamera is not null;

    /// <summary>The six planes and the world box of the frustum; off leaves the planes as they were and zeroes the box.</summary>
    public static void UseFrustumCulling(PipelineContext context, CommandBuffer cmd, ComputeShader cs, bool isSceneViewDebug)
    {
        var on = context.cullingSetting?.useFrustum ?? false;
        Vector3 min = default, max = default;
        if (on)
        {
            if (isSceneViewDebug && Cameras.mainCamera is { } main)
            {
                CameraUtility.GetFrustumPlanes(main, frustumPlanes);
                CameraUtility.GetFrustumCorners(main, cornerScratch);
                WorldBounds(main, cornerScratch, out min, out max);
            }
            else
            {
                Cameras.GetFrustumPlanes(context, frustumPlanes);
                WorldBounds(context.camera!, Cameras.GetFrustumCorners(context), out min, out max);
            }
        }
        cmd.SetComputeVectorArrayParam(cs, CullingShaderID.FrustumPlanes, frustumPlanes);
        cmd.SetComputeVectorParam(cs, CullingShaderID.FrusutmBoundsMinPos, new Vector4(min, 0f));
        cmd.SetComputeVectorParam(cs, CullingShaderID.FrusutmBoundsMaxPos, new Vector4(max, 0f));
        cmd.SetComputeIntParam(cs, CullingShaderID.IsUseFrustumCulling, on ? 1 : 0);
    }

    /// <summary>
    /// The previous main-camera frame's pyramid, its size and matrix. "_HizMipmap" is always bound; without a pyramid
    /// it is a white texture (farthest depth everywhere), so a kernel that samples it anyway occludes nothing.
    /// </summary>
    public static void UseHizCulling(PipelineContext context, CommandBuffer cmd, ComputeShader cs, int kernelIndex, bool isSceneViewDebug)
    {
        var pyramid = Engine.Object.IsAlive(context.lastHizMipmap) ? context.lastHizMipmap : null;
        var on = (context.cullingSetting?.hiz.useHiz ?? false) && pyramid is not null && (context.isMainCamera || isSceneViewDebug);
        if (on)
        {
            cmd.SetComputeMatrixParam(cs, CullingShaderID.LastCameraVPMatrix, context.lastVpMatrix);
            cmd.SetComputeVectorParam(cs, CullingShaderID.HizResParams, new Vector4(pyramid!.width, pyramid.height, pyramid.mipmapCount, 0f));
        }
        cmd.SetComputeTextureParam(cs, kernelIndex, CullingShaderID.HizMipmap,
            pyramid is not null ? new RenderTargetIdentifier(pyramid) : new RenderTargetIdentifier(Texture2D.whiteTexture));
        cmd.SetComputeIntParam(cs, CullingShaderID.IsUseHizCulling, on ? 1 : 0);
    }

    /// <summary>
    /// The screen-size test for the main camera (or the scene view); a cullingSize of exactly -1 takes both the size
    /// and the near distance from the settings. Returns whether the test is on.
    /// </summary>
    public static bool UseSizeCulling(PipelineContext context, CommandBuffer cmd, ComputeShader cs, bool isSceneViewDebug, float cullingSize = -1f,
        float cullingNear = 0f)
    {
        var size = context.cullingSetting?.sizeCulling;
        var on = (size?.useSize ?? false) && (context.isMainCamera || isSceneViewDebug);
        if (on)
        {
            var camera = WriteCameraMatrixAndSize(context, cmd, cs, isSceneViewDebug);
            cmd.SetComputeVectorParam(cs, CullingShaderID.CameraPosition, new Vector4(Cameras.GetCameraCullingPosition(camera), 0f));
            if (cullingSize == -1f)
            {
                cullingSize = size!.screenSizeCulling;
                cullingNear = size.cullingNear;
            }
            cmd.SetComputeVectorParam(cs, CullingShaderID.CullingSizeParams, new Vector4(cullingSize, cullingNear, 0f, 0f));
        }
        cmd.SetComputeIntParam(cs, CullingShaderID.IsUseSizeCulling, on ? 1 : 0);
        return on;
    }

    /// <summary>The camera's forward for the main camera (or the scene view); other cameras only get the switch off.</summary>
    public static void UseBackfaceCulling(PipelineContext context, CommandBuffer cmd, ComputeShader cs, bool isSceneViewDebug)
    {
        var on = context.isMainCamera || isSceneViewDebug;
        if (on)
        {
            var camera = isSceneViewDebug ? Cameras.mainCamera ?? context.camera! : context.camera!;
            cmd.SetComputeVectorParam(cs, CullingShaderID.CameraDir, new Vector4(camera.transform.forward, 0f));
        }
        cmd.SetComputeIntParam(cs, CullingShaderID.IsUseBackfaceCulling, on ? 1 : 0);
    }

    /// <summary>The matrix and render size that level-of-detail kernels measure with; nothing for other cameras.</summary>
    public static void UseLodCulling(PipelineContext context, CommandBuffer cmd, ComputeShader cs, bool isSceneViewDebug)
    {
        if (context.isMainCamera || isSceneViewDebug)
            WriteCameraMatrixAndSize(context, cmd, cs, isSceneViewDebug);
    }

    /// <summary>"_CameraVPMatrix" and "_CameraParams" of the current camera, or of the main camera for the scene view; returns that camera.</summary>
    private static Camera WriteCameraMatrixAndSize(PipelineContext context, CommandBuffer cmd, ComputeShader cs, bool isSceneViewDebug)
    {
        if (isSceneViewDebug && Cameras.mainCamera is { } main)
        {
            cmd.SetComputeMatrixParam(cs, CullingShaderID.CameraVPMatrix, CameraUtility.GetGpuVpMatrix(main));
            cmd.SetComputeVectorParam(cs, CullingShaderID.CameraParams, new Vector4(Cameras.s_mainCameraWidth, Cameras.s_mainCameraHeight, 0f, 0f));
            return main;
        }
        cmd.SetComputeMatrixParam(cs, CullingShaderID.CameraVPMatrix, Cameras.GetGpuVpMatrix(context));
        cmd.SetComputeVectorParam(cs, CullingShaderID.CameraParams, new Vector4(Cameras.s_cameraWidth, Cameras.s_cameraHeight, 0f, 0f));
        return context.camera!;
    }

    /// <summary>The world-space box of camera-local frustum corners: culling kernels compare it with world bounds.</summary>
    private static void WorldBounds(Camera camera, Vector3[] localCorners, out Vector3 min, out Vector3 max)
    {
        var toWorld = camera.cameraToWorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var corner in localCorners)
        {
            var world = Vector3.Transform(corner, toWorld);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
    }
}
