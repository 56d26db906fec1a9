using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Draws the "PlanarShadow" pass of the camera's transparent renderers flagged with rendering-layer bit 15: the shader
/// flattens each onto the plane its material names along "_PlanarShadowDirection". Registered by its scene component
/// for one camera. Main thread.
/// </summary>
public class PlanarShadow : IFeature
{
    public readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.PlanarShadow];

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext) => DrawPlanarShadow(pipelineContext);

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    /// <summary>The queues drawn: the transparent range here, every queue for scene objects.</summary>
    protected virtual RenderQueueRange QueueRange => RenderQueueRange.transparent;

    public void DrawPlanarShadow(PipelineContext context)
    {
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonTransparent, true);
        drawing.perObjectData = PerObjectData.None;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, QueueRange, -1, RenderingLayerMask.PlanarShadow);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
    }
}
