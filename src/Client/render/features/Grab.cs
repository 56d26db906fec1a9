using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Copies the active colour target into "_GrabTexture", which stays readable for the rest of the camera (water,
/// refraction), or into a target its owner gives. Without an override only one grab runs per pass event. Main thread,
/// render time.
/// </summary>
public sealed class Grab : IFeature
{
    private RenderTargetHandle rtHandle;
    private RenderTargetIdentifier overrideDestRt = BuiltinRenderTextureType.None;
    private RtDimensionSize rtDimensionSize = RtDimensionSize.Full;

    /// <summary>The engine's 8-bit RGBA number at construction, which the format choice passes through.</summary>
    private ColorRtForamt colorRtForamt = (ColorRtForamt)RenderTextureFormat.ARGB32;

    public Grab()
    {
        rtHandle.Init("_GrabTexture");
    }

    public void SetOverrideDestRt(RenderTargetIdentifier destRt) => overrideDestRt = destRt;

    public void SetRtDimensionSize(RtDimensionSize size) => rtDimensionSize = size;

    public void SetColorRtFormat(ColorRtForamt format) => colorRtForamt = format;

    private bool HasOverride => overrideDestRt.type != BuiltinRenderTextureType.None;

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) =>
        HasOverride ? AttributeFlag.Intermediate : AttributeFlag.Intermediate | AttributeFlag.SingleInPassEvent;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        var target = RenderTarget.Instance!;
        var cmd = CommandBufferPool.Get("GrabFeature");
        RenderTargetIdentifier destination;
        if (HasOverride)
        {
            destination = RenderTarget.WrapperTarget(cmd, overrideDestRt, RenderBufferAction.ColorOnlyStore);
        }
        else
        {
            var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, rtDimensionSize, needAlpha: false);
            desc.colorFormat = RenderTextures.GetRenderTextureFormat((RenderTextureFormat)colorRtForamt, needAlpha: false);
            cmd.GetTemporaryRT(rtHandle.id, desc, FilterMode.Bilinear);
            destination = rtHandle.Identifier();
        }
        cmd.Blit(target.GetActiveColorRT(), destination);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        target.RevertRenderTarget(pipelineContext);
    }
}
