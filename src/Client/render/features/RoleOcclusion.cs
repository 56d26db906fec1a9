using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Draws the camera's renderers flagged for role occlusion (rendering-layer bit 16) once more after the opaque objects
/// with the override material of the game's feature settings, which shows a role where scenery hides it. The material
/// is taken once. Main thread.
/// </summary>
public sealed class RoleOcclusion : IFeature
{
    public readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.Forward];
    public Material? overrideMaterial;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.CameraRenderBegin && overrideMaterial is null)
            overrideMaterial = (pipelineContext.featuresSetting as QZFeaturesSettings)?.roleOcclusion.material;
    }

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (overrideMaterial is null || pipelineContext.camera is not { } camera)
            return;
        var drawing = RenderPipelineUtil.CreateDrawingSettings(pipelineContext, shaderTagIdList, SortingCriteria.QuantizedFrontToBack, true);
        drawing.overrideMaterial = overrideMaterial;
        drawing.overrideMaterialPassIndex = 0;
        drawing.perObjectData = PerObjectData.None;
        drawing.enableDynamicBatching = false;
        drawing.enableInstancing = false;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(pipelineContext, RenderQueueRange.all, camera.cullingMask, RenderingLayerMask.RoleOcclusion);
        pipelineContext.context.DrawRenderers(pipelineContext.cullingResults, ref drawing, ref filtering);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
}
