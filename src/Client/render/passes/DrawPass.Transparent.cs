using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

public sealed partial class DrawPass
{
    /// <summary>
    /// The main camera's transparents at the tier's lower transparent resolution: drawn over a copy of the scene depth into
    /// a target cleared to transparent black, then laid over the intermediate colour target in one blit.
    /// </summary>
    private bool TryDrawTransparentyInLowfResolution(PipelineContext context)
    {
        if (!IsApplyDiffMainTransparentResolution(context))
            return false;
        var shaders = context.resources?.builtinShaders;
        var target = RenderTarget.Instance!;
        if (shaders?.blendBlit is not { } blendShader || shaders.copyDepth is not { } copyShader || target.GetIntermediateDepthRT() is not { } depth)
            return false;
        var blendBlit = context.TryGetSharedMaterial(blendShader);
        var copyDepth = context.TryGetSharedMaterial(copyShader);
        var percent = context.quality!.mainCameraTransparentResolution;

        var cmd = CommandBufferPool.Get("BlitDepthToTransprent");
        cmd.GetTemporaryRT(rtColorHandle.id, RenderTextures.GetHDRColorRtDescriptor(context, percent, true), FilterMode.Bilinear);
        cmd.GetTemporaryRT(rtDepthHandle.id, RenderTextures.GetDepthRtDescriptor(context, percent, depth.depth), depth.filterMode);
        cmd.Blit(depth, rtDepthHandle.Identifier(), copyDepth);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);

        target.PushColorAndDepthRt(context, rtColorHandle.Identifier(), rtDepthHandle.Identifier(),
            RenderBufferAction.ColorOnlyStoreClearColor, RenderBufferAction.DepthMemoryless);
        var camera = context.camera!;
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonTransparent, true);
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.transparent, camera.cullingMask, RenderingLayerMask.Default);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
        target.Pop(context);

        cmd = CommandBufferPool.Get("BlitBackFromTransprent");
        cmd.Blit(rtColorHandle.Identifier(), target.GetIntermediateColorRT(), blendBlit, 0);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        // The two temporaries are the camera's and go back with it.
        return true;
    }
}
