using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A configurable feature that runs one pass of its material as a full-screen blit: into a temporary target named by
/// <see cref="renderTextureName"/>, which later features of the camera can sample, or from the current intermediate
/// colour target into the next one. Main thread, render time.
/// </summary>
public sealed class ScriptableRenderFeature : BaseScriptableRender
{
    public enum RenderType
    {
        /// <summary>Produce a named target from the active colour target.</summary>
        GenerateRT = 0,

        /// <summary>Process the intermediate colour target into the other intermediate target.</summary>
        ProcessIRT = 1,
    }

    public RenderType renderType = RenderType.GenerateRT;
    public Material? material;
    public string passName = "Forward";
    public string cmdName = "ScriptableRenderFeature";
    public string renderTextureName = "ScriptableRenderFeatureRT";
    public RtDimensionSize rtDimensionSize = RtDimensionSize.Full;

    /// <summary>Stored with the record; the generated target keeps the pipeline's colour format.</summary>
    public ColorRtForamt colorRtForamt = ColorRtForamt.RGB565;

    private RenderTargetHandle rtHandle;
    private int passIndex;

    /// <summary>Even without a material: the feature reads or replaces the camera's picture.</summary>
    public override AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => attributeFlag | AttributeFlag.Intermediate;

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (!Engine.Object.IsAlive(material))
            return;
        if (isDirty)
        {
            rtHandle.Init(renderTextureName);
            passIndex = material.FindPass(passName);
            isDirty = false;
        }
        var target = RenderTarget.Instance!;
        if (renderType == RenderType.GenerateRT)
        {
            var cmd = CommandBufferPool.Get(cmdName);
            cmd.GetTemporaryRT(rtHandle.id, RenderTextures.GetColorRtDescriptor(pipelineContext, rtDimensionSize, needAlpha: false), FilterMode.Bilinear);
            cmd.Blit(target.GetActiveColorRT(), rtHandle.Identifier(), material, passIndex);
            pipelineContext.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            target.RevertRenderTarget(pipelineContext);
            return;
        }
        if (target.GetIntermediateColorRT() is not { } source)
            return;
        var destination = target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore);
        var buffer = CommandBufferPool.Get(cmdName);
        buffer.Blit(source, destination, material, passIndex);
        pipelineContext.context.ExecuteCommandBuffer(buffer);
        CommandBufferPool.Release(buffer);
        target.RevertRenderTarget(pipelineContext);
    }
}
