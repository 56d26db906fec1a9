/*
 * Runs the distortion in three steps: allocate the offset target, draw the tagged transparent
 * renderers into it, then blit the camera picture through the warp material into the next
 * intermediate target. Recorded commands and direct context calls share one queue, so each command
 * buffer is handed over before the context or target call that depends on it.
 */
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Draws the objects that have a "DistortionEffect" pass into a single-channel offset target and warps the camera's
/// picture by it into the next intermediate target. Its size and warp material are the game feature switches'
/// <c>distortion</c> record. Main thread, render time.
/// </summary>
public sealed class DistortionEffect : IFeature
{
    private const string GetRTCmdName = "GetDistortionRT";
    private const string RenderCmdName = "RenderDistortion";

    private RenderTargetHandle rtHandle;
    private readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.DistortionEffect];

    public DistortionEffect()
    {
        rtHandle.Init("_DistortionOffsetTex");
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.Intermediate | AttributeFlag.SingleInPassEvent;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        // A null setting or a plain FeaturesSettings has no distortion record, so nothing is
        // drawn.
        if (pipelineContext.featuresSetting is not QZFeaturesSettings features)
            return;
        var setting = features.distortion;
        var target = RenderTarget.Instance!;
        // Both checks come before any allocation, so leaving here has no temporary target to
        // release.
        if (!Engine.Object.IsAlive(setting.blitMaterial) || target.GetIntermediateColorRT() is null)
            return;
        var cmd = CommandBufferPool.Get(GetRTCmdName);
        var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, setting.rtDimensionSize, needAlpha: false);
        // Overrides the camera colour format, as the offsets need one channel.
        desc.colorFormat = RenderTextureFormat.R8;
        cmd.GetTemporaryRT(rtHandle.id, desc, FilterMode.Bilinear);
        // The allocation must be queued before the target is bound below. The helper also returns
        // the buffer to the pool, so cmd must not be used again until it is reassigned.
        Execute(pipelineContext, cmd);

        target.PushColorRt(pipelineContext, rtHandle.Identifier(), RenderBufferAction.ColorOnlyStoreClearAll);
        var filtering = RenderPipelineUtil.CreateFilteringSettings(pipelineContext, RenderQueueRange.transparent, -1, RenderingLayerMask.Default);
        var drawing = RenderPipelineUtil.CreateDrawingSettings(pipelineContext, shaderTagIdList, SortingCriteria.CommonTransparent, true);
        drawing.perObjectData = PerObjectData.None;
        pipelineContext.context.DrawRenderers(pipelineContext.cullingResults, ref drawing, ref filtering);
        // Ends the offset target's binding before the blit reads the camera picture.
        target.Pop(pipelineContext);

        cmd = CommandBufferPool.Get(RenderCmdName);
        // Taken before the next line advances the intermediate target, otherwise source and
        // destination could be the same texture.
        var source = target.GetIntermediateColorRT()!;
        var destination = target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore);
        cmd.Blit(source, destination, setting.blitMaterial);
        Execute(pipelineContext, cmd);
        target.RevertRenderTarget(pipelineContext);

        // The offset target is released last, after the warp blit has been queued.
        cmd = CommandBufferPool.Get(RenderCmdName);
        cmd.ReleaseTemporaryRT(rtHandle.id);
        Execute(pipelineContext, cmd);
    }

    /// <summary>
    /// Submits the buffer and gives it back to the pool; callers fetch a new one for further
    /// commands.
    /// </summary>
    private static void Execute(PipelineContext pipelineContext, CommandBuffer cmd)
    {
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
