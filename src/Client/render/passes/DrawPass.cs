using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Analyze;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.Terrain;

namespace Tev.Rendering.SRP;

/// <summary>
/// Draws a camera's culled renderers: opaque objects, the sky, the modules that draw opaque geometry themselves
/// (instanced batches, clusters, terrain), then transparent objects, optionally at a lower resolution, with the pass
/// events around them. It is also the default final blit into the back buffer. Main thread.
/// </summary>
public sealed partial class DrawPass : IExecute, IBlit
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    public readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.Forward, ShaderTagIds.SRPDefaultUnlit];
    public readonly List<ShaderTagId> overrideShaderTagIdList = [];
    public RenderTargetHandle rtColorHandle;
    public RenderTargetHandle rtDepthHandle;

    public DrawPass(DepthMap depthMap)
    {
        this.depthMap = depthMap;
        rtColorHandle.Init("_TransparentTexture");
        rtDepthHandle.Init("_TransparentTextureDepth");
    }

    /// <summary>The depth-map item the draw pass hands its depth copy to.</summary>
    public DepthMap depthMap { get; }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRender)
            return;
        RenderTarget.Instance!.SetFinalBlit(this);
        if (!pipelineContext.isUIcamera)
        {
            DrawOpaque(pipelineContext);
            DrawSkybox(pipelineContext);
            Profilings.Begin("GPUInstances", ProfilingLevel.Level2);
            GPUInstances.Instance.Draw(pipelineContext);
            Profilings.End("GPUInstances", ProfilingLevel.Level2);
            Profilings.Begin("Clusters", ProfilingLevel.Level2);
            Clusters.Instance.DrawOpaque(pipelineContext);
            Profilings.End("Clusters", ProfilingLevel.Level2);
            Profilings.Begin("Terrains", ProfilingLevel.Level2);
            Terrains.Instance.Draw(pipelineContext);
            Profilings.End("Terrains", ProfilingLevel.Level2);
            Features.Instance.Execute(PassEvent.AfterRenderingOpaques, pipelineContext);
            if (pipelineContext.cameraTag != CameraTag.Loading)
                depthMap.CopyDepthMap(pipelineContext);
        }
        DrawTransparent(pipelineContext);
    }

    /// <summary>Intermediate when the camera renders at a reduced size (or its transparents do), so the final blit scales it.</summary>
    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext)
    {
        var quality = pipelineContext.quality;
        if (quality is null)
            return AttributeFlag.None;
        if (pipelineContext.isMainCamera)
        {
            if (IsApplyDiffMainTransparentResolution(pipelineContext) || quality.mainCameraResolution != RtDimensionSize.Full
                || SRPQualityManager.Instance.GetResolutionScale() < 1f)
                return AttributeFlag.Intermediate;
        }
        else if (pipelineContext.isUIcamera && quality.uiCameraResolution != RtDimensionSize.Full)
        {
            return AttributeFlag.Intermediate;
        }
        return AttributeFlag.None;
    }

    /// <summary>The main camera draws its transparents at a lower resolution than the rest.</summary>
    public bool IsApplyDiffMainTransparentResolution(PipelineContext pipelineContext) =>
        pipelineContext.isMainCamera && pipelineContext.quality is { } q && q.mainCameraTransparentResolution < q.mainCameraResolution;

    public void BlitToBackBuffer(PipelineContext pipelineContext, RenderTargetIdentifier colorRT)
    {
        if (pipelineContext.resources?.builtinShaders.finalBlit is not { } shader)
            return;
        var cmd = CommandBufferPool.Get("FinalBlit");
        RenderPipelineUtil.BlitToBackBuffer(pipelineContext, cmd, colorRT, pipelineContext.TryGetSharedMaterial(shader));
        // The blit hands the picture over as the global "_MainTex"; left there, every later material without a texture
        // of its own would sample the last intermediate picture instead of its declared default.
        cmd.Clear();
        cmd.SetGlobalTexture(MainTexId, new RenderTargetIdentifier(BuiltinRenderTextureType.None));
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private void DrawOpaque(PipelineContext context)
    {
        var camera = context.camera!;
        var drawSetting = context.optimize?.drawSetting;
        var opaqueMask = drawSetting?.opaqueRenderingLayerMask ?? RenderingLayerMask.Default;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.opaque, camera.cullingMask, opaqueMask);
        if (TryDrawRenderersInOptimize(context, ref filtering))
            return;
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonOpaque, true);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);

        // Transparent scene-object shadows right after the opaque objects, then the scene objects of their own class.
        drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonTransparent, true);
        drawing.perObjectData = PerObjectData.None;
        filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.transparent, camera.cullingMask, RenderingLayerMask.SceneObjShadow);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
        drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonOpaque, true);
        filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.opaque, camera.cullingMask, RenderingLayerMask.SceneObj);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
    }

    /// <summary>
    /// The main (or scene) camera's configured sequence of single-pass opaque draws, each with only the per-object data
    /// it names; true when it drew (also for an empty sequence).
    /// </summary>
    private bool TryDrawRenderersInOptimize(PipelineContext context, ref FilteringSettings filtering)
    {
        if (context.optimize?.drawSetting is not { useOverrideDraw: true } drawSetting || !(context.isMainCamera || context.isEditModeCamera))
            return false;
        foreach (var entry in drawSetting.mainCameraDrawRenderers)
        {
            overrideShaderTagIdList.Clear();
            overrideShaderTagIdList.Add(ShaderTagIds.SRPDefaultUnlit);
            overrideShaderTagIdList.Add(TagOf(entry.shaderTagType));
            var drawing = RenderPipelineUtil.CreateDrawingSettings(context, overrideShaderTagIdList, SortingCriteria.CommonOpaque, false);
            drawing.perObjectData = context.additionalLightCount > 0 ? entry.perObjectData | PerObjectData.LightIndices : entry.perObjectData;
            context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
        }
        return true;
    }

    private static ShaderTagId TagOf(DrawingRenderersSettings.ShaderTagType type) => type switch
    {
        DrawingRenderersSettings.ShaderTagType.MapPhongForward => ShaderTagIds.MapPhongForward,
        DrawingRenderersSettings.ShaderTagType.RolePhongForward => ShaderTagIds.RolePhongForward,
        DrawingRenderersSettings.ShaderTagType.UnlitForward => ShaderTagIds.UnlitForward,
        _ => ShaderTagIds.Forward,
    };

    /// <summary>A sky-box camera draws the override sky or the engine's; other cameras draw the override only as the main camera.</summary>
    private static void DrawSkybox(PipelineContext context)
    {
        var camera = context.camera!;
        var sky = Features.Instance.GetOverrideSkybox();
        if (camera.clearFlags == CameraClearFlags.Skybox)
        {
            if (sky is not null)
                sky.Draw(context);
            else
                context.context.DrawSkybox(camera);
        }
        else if (sky is not null && context.isMainCamera)
        {
            sky.Draw(context);
        }
    }

    private void DrawTransparent(PipelineContext context)
    {
        Features.Instance.Execute(PassEvent.BeforeRenderingTransparents, context);
        if (!TryDrawTransparentyInLowfResolution(context))
        {
            var camera = context.camera!;
            var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonTransparent, true);
            var mask = context.optimize?.drawSetting.transparentRenderingLayerMask ?? RenderingLayerMask.Default;
            var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.transparent, camera.cullingMask, mask);
            context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
        }
        Cullings.Instance.TryGenerateHizMap(context);
        Features.Instance.Execute(PassEvent.AfterRenderingTransparents, context);
    }
}
