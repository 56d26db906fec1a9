/*
 * The pass-event overload does the work: it takes the current intermediate colour target as
 * source, blits it through the material into the next one, then calls RevertRenderTarget. The
 * process-step overload is empty.
 */
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Tints and warps the camera's picture while it is under water, through the given material's first pass. Main thread, render time.</summary>
public sealed class UnderWater : IFeature
{
    private readonly Material? m_material;

    public UnderWater(Material? material)
    {
        m_material = material;
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.DepthMap | AttributeFlag.SingleInPassEvent;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        var target = RenderTarget.Instance!;
        // With a missing or destroyed material, or no intermediate target, it returns before
        // requesting a new target, so the picture stays as it was.
        if (!Engine.Object.IsAlive(m_material) || target.GetIntermediateColorRT() is not { } source)
            return;
        // The source is fetched before this call, so the blit has the earlier picture to read
        // while it writes to the next target.
        var destination = target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore);
        var cmd = CommandBufferPool.Get("Under Water");
        cmd.Blit(source, destination, m_material, 0);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        target.RevertRenderTarget(pipelineContext);
    }
}
