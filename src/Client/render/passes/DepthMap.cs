using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP;

/// <summary>
/// Gives cameras that ask for it a scene depth texture, "_CameraDepthTexture": drawn in a depth-only pre-pass before
/// the opaque objects, or copied from the intermediate depth target after them (a blit, or a compute copy into a
/// persistent float texture on GPU-driven devices). Without either the main camera may lay down early Z for the
/// renderers marked for it. Main thread, render time.
/// </summary>
public sealed class DepthMap : IExecute
{
    public enum DrawMode
    {
        None = 0,
        PreDraw = 1,
        DelayBlit = 2,
    }

    /// <summary>Threads of one group of the compute copy (its kernel's size).</summary>
    public const int CopyGroupWidth = 32;

    public const int CopyGroupHeight = 16;

    private static readonly Color Transparent = new(0f, 0f, 0f, 0f);
    private static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    private static DepthMap? s_Instance;

    public readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.DepthOnly];
    public readonly List<ShaderTagId> transparentDepthShaderTagIdList = [ShaderTagIds.DepthOnly];
    public RenderTargetHandle rtHandle;
    public RenderTargetHandle rtHandle2;
    public DrawMode drawMode = DrawMode.DelayBlit;

    private RenderTexture? gpuDepthMap;

    public DepthMap()
    {
        rtHandle.Init("_CameraDepthTexture");
        rtHandle2.Init("_CameraDepthTexture2");
        s_Instance = this;
    }

    /// <summary>The compute-written copy while GPU-driven copying is on, else none.</summary>
    public RenderTexture? gpuDepthMapTexture => gpuDepthMap;

    /// <summary>Groups of the last compute copy (x, y).</summary>
    public (int x, int y) lastDispatch { get; private set; }

    /// <summary>The camera depth texture: the GPU copy when there is one, else the "_CameraDepthTexture" target.</summary>
    public static RenderTargetIdentifier GetDepthmapIdentifier(PipelineContext context) =>
        s_Instance?.gpuDepthMap is { } gpu ? new RenderTargetIdentifier(gpu) : new RenderTargetIdentifier(CameraDepthTextureId);

    private static Camera? s_depthmapCamera;
    private static int s_depthmapFrame = -1;

    /// <summary>Marks the camera depth texture as holding the current camera's depth for the rest of its render; what fills it calls this.</summary>
    public static void SetDepthmapReady(PipelineContext context)
    {
        s_depthmapCamera = context.camera;
        s_depthmapFrame = Time.frameCount;
    }

    /// <summary>
    /// Whether the camera depth texture holds this camera's depth in this frame (the depth pyramid asks before it
    /// reads): a texture left from another camera or an earlier frame does not count.
    /// </summary>
    public static bool HasDepthmap(PipelineContext context) =>
        s_depthmapFrame == Time.frameCount && ReferenceEquals(s_depthmapCamera, context.camera);

    /// <summary>Depth map and intermediate target for every camera but the UI camera when the asset always copies depth.</summary>
    public AttributeFlag GetAttributeFlag(PipelineContext context)
    {
        if (context.isUIcamera)
            return AttributeFlag.None;
        return context.depthMapOption == TevRenderPipelineAsset.DepthMapOption.DelayBlit
            ? AttributeFlag.DepthMap | AttributeFlag.Intermediate
            : AttributeFlag.None;
    }

    /// <summary>
    /// Before each camera's render step. Under <c>Auto</c> a transparent depth map asks the copy as a depth map
    /// does: the posts that need depth ask only that flag. A multisampled depth target is never copied, so such
    /// cameras draw the pre-pass instead (the UI camera is never copied for).
    /// </summary>
    public void CalcDepthDrawMode(PipelineContext context)
    {
        var flags = context.curCameraAtrributeFlag;
        switch (context.depthMapOption)
        {
            case TevRenderPipelineAsset.DepthMapOption.Auto:
                drawMode = (flags & AttributeFlag.ExpensivePreDepthMap) != 0 ? DrawMode.PreDraw
                    : (flags & (AttributeFlag.DepthMap | AttributeFlag.IncludeTransparentDepthMap)) != 0 ? DrawMode.DelayBlit
                    : DrawMode.None;
                break;
            case TevRenderPipelineAsset.DepthMapOption.PerDraw:
                drawMode = DrawMode.PreDraw;
                break;
            case TevRenderPipelineAsset.DepthMapOption.DelayBlit:
                drawMode = DrawMode.DelayBlit;
                break;
        }
        if (!context.isUIcamera && drawMode == DrawMode.DelayBlit && MsaaControl.GetCurrentMsaaSamples() > 1)
            drawMode = DrawMode.PreDraw;
    }

    public void Execute(ProcessStep processStep, PipelineContext context)
    {
        if (processStep == ProcessStep.PipelineDispose)
        {
            ReleaseGPUDepthMap();
        }
        else if (processStep == ProcessStep.CameraRender && (context.isMainCamera || context.isEditModeCamera))
        {
            if (!PreDrawDepthMap(context))
                TryEarlyZ(context);
        }
    }

    /// <summary>The main camera's depth-only pre-pass into a 16-bit "_CameraDepthTexture"; false when it is not this camera's mode.</summary>
    public bool PreDrawDepthMap(PipelineContext context)
    {
        if (drawMode != DrawMode.PreDraw || !context.isMainCamera)
            return false;
        var cmd = CommandBufferPool.Get("PerDrawDepthmap");
        cmd.GetTemporaryRT(rtHandle.id, RenderTextures.GetDepthRtDescriptor(context, 16), FilterMode.Point);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        var target = RenderTarget.Instance!;
        target.PushColorRt(context, rtHandle.Identifier(), new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.All, Transparent));
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonOpaque, true);
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.opaque, -1, RenderingLayerMask.Default);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
        Clusters.Instance.PreDrawDepthMap(context);
        target.Pop(context);
        SetDepthmapReady(context);
        return true;
    }

    /// <summary>Depth of the renderers marked early Z into the bound target, before the opaque pass.</summary>
    public void TryEarlyZ(PipelineContext context)
    {
        if (context.optimize is not { useEarlyZ: true })
            return;
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonOpaque);
        drawing.perObjectData = PerObjectData.None;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.opaque, -1, RenderingLayerMask.EarlyZ);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
    }

    /// <summary>After the opaque objects: the intermediate depth into the depth map, when this camera copies.</summary>
    public void CopyDepthMap(PipelineContext context)
    {
        var target = RenderTarget.Instance;
        if (drawMode != DrawMode.DelayBlit || target?.GetIntermediateDepthRT() is not { } source)
            return;
        var computeCopy = context.resources?.builtinShaders.copyDepthCS;
        if (computeCopy is not null && SystemInfos.IsSupportGPUDriven() && (context.gpuDrivenFlag & GPUDrivenFlag.GenDepthMap) != 0)
        {
            CopyInCompute(context, computeCopy, source);
            return;
        }
        ReleaseGPUDepthMap();
        var cmd = CommandBufferPool.Get("CopyDetphMap");
        cmd.GetTemporaryRT(rtHandle.id, RenderTextures.GetDepthRtDescriptor(context, (int)SRPQualityManager.Instance.GetDepthMapBufferBits(context)), FilterMode.Point);
        Blit(context, cmd, source, rtHandle.Identifier());
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        SetDepthmapReady(context);
        var depthAction = (context.curCameraAtrributeFlag & AttributeFlag.IncludeTransparentDepthMap) != 0
            ? RenderBufferAction.DepthLoadStore
            : RenderBufferAction.DepthOnlyLoad;
        target.RevertRenderTarget(context, RenderBufferAction.ColorLoadStore, depthAction);
    }

    /// <summary>Transparent objects' depth into the intermediate depth, copied to "_CameraDepthTexture2".</summary>
    public void DrawTransparentDepth(PipelineContext context)
    {
        var target = RenderTarget.Instance;
        if ((context.curCameraAtrributeFlag & AttributeFlag.IncludeTransparentDepthMap) == 0 || target?.GetIntermediateDepthRT() is not { } source)
            return;
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, transparentDepthShaderTagIdList, SortingCriteria.CommonTransparent);
        drawing.perObjectData = PerObjectData.None;
        var mask = context.camera is { } camera ? camera.cullingMask : -1;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.transparent, mask, RenderingLayerMask.Default);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
        var cmd = CommandBufferPool.Get("CopyDetphMap2 (Include Transparent)");
        cmd.GetTemporaryRT(rtHandle2.id, RenderTextures.GetDepthRtDescriptor(context, 16), FilterMode.Point);
        Blit(context, cmd, source, rtHandle2.Identifier());
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        target.RevertRenderTarget(context);
    }

    public void ReleaseGPUDepthMap()
    {
        if (gpuDepthMap is null)
            return;
        RenderTextures.ReleaseTemporary(gpuDepthMap);
        gpuDepthMap = null;
    }

    /// <summary>Groups covering a size: the kernel skips threads outside the texture, so the last partial group is dispatched too.</summary>
    public static (int x, int y) CopyGroups(int width, int height) =>
        ((width + CopyGroupWidth - 1) / CopyGroupWidth, (height + CopyGroupHeight - 1) / CopyGroupHeight);

    private void CopyInCompute(PipelineContext context, ComputeShader shader, RenderTexture source)
    {
        int width = Cameras.s_cameraWidth, height = Cameras.s_cameraHeight;
        if (gpuDepthMap is not null && (gpuDepthMap.width != width || gpuDepthMap.height != height))
            ReleaseGPUDepthMap();
        if (gpuDepthMap is null)
        {
            var texture = RenderTexture.GetTemporary(RenderTextures.GetGPUDepthRtDescriptor(context, RtDimensionSize.Full, 16));
            texture.name = "_CameraDepthTexture";
            texture.wrapMode = TextureWrapMode.Clamp;
            texture.filterMode = FilterMode.Point;
            texture.Create();
            gpuDepthMap = texture;
        }
        var kernel = shader.FindKernel("CopyDepth");
        var groups = CopyGroups(gpuDepthMap.width, gpuDepthMap.height);
        lastDispatch = groups;
        var cmd = CommandBufferPool.Get("CopyDetphMap(GPUDriven)");
        cmd.SetComputeTextureParam(shader, kernel, ComputeParamNames.DestTex, gpuDepthMap);
        cmd.SetComputeTextureParam(shader, kernel, ComputeParamNames.SourceTex, source);
        cmd.DispatchCompute(shader, kernel, groups.x, groups.y, 1);
        // Effects read the camera depth by its name; here that is the compute copy.
        cmd.SetGlobalTexture(rtHandle.id, gpuDepthMap);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        SetDepthmapReady(context);
    }

    private static void Blit(PipelineContext context, CommandBuffer cmd, RenderTexture source, RenderTargetIdentifier destination)
    {
        if (context.resources?.builtinShaders.copyDepth is { } shader)
            cmd.Blit(source, destination, context.TryGetSharedMaterial(shader));
        else
            cmd.Blit(source, destination);
    }
}
