using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Redraws the camera's culled objects at its pass event: opaque, the sky, then transparent, through the "Forward" and
/// "SRPDefaultUnlit" passes. The base of features that draw the scene again from elsewhere. Main thread, render time.
/// </summary>
public class RenderObjects : IFeature
{
    /// <summary>Object layers drawn.</summary>
    public int cullingMask = -1;

    /// <summary>Pass tags drawn; the first one leads.</summary>
    public List<ShaderTagId> shaderTagIdList = [ShaderTagIds.Forward, new ShaderTagId("SRPDefaultUnlit")];

    public virtual void Execute(PassEvent passEvent, PipelineContext pipelineContext) => Render(pipelineContext);

    public virtual AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => 0;

    public virtual void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public virtual void Render(PipelineContext pipelineContext)
    {
        DrawOpaque(pipelineContext);
        DrawSkybox(pipelineContext);
        DrawTransparent(pipelineContext);
    }

    public virtual void DrawSkybox(PipelineContext pipelineContext) => DrawSceneSky(pipelineContext);

    /// <summary>The registry's override sky when there is one, else the engine sky for cameras that clear with it.</summary>
    internal static void DrawSceneSky(PipelineContext pipelineContext)
    {
        var camera = pipelineContext.camera;
        if (camera is null)
            return;
        var sky = Features.Instance.GetOverrideSkybox();
        if (sky is not null)
            sky.Draw(pipelineContext);
        else if (camera.clearFlags == CameraClearFlags.Skybox)
            pipelineContext.context.DrawSkybox(camera);
    }

    public virtual void DrawOpaque(PipelineContext pipelineContext) =>
        Draw(pipelineContext, RenderQueueRange.opaque, SortingCriteria.CommonOpaque, cullingMask, RenderingLayerMask.Default, perObjectData: true);

    public virtual void DrawTransparent(PipelineContext pipelineContext) =>
        Draw(pipelineContext, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, cullingMask, RenderingLayerMask.Default, perObjectData: true);

    protected void Draw(PipelineContext pipelineContext, RenderQueueRange range, SortingCriteria sorting, int layerMask,
        RenderingLayerMask renderingLayerMask, bool perObjectData)
    {
        var filtering = RenderPipelineUtil.CreateFilteringSettings(pipelineContext, range, layerMask, renderingLayerMask);
        var drawing = RenderPipelineUtil.CreateDrawingSettings(pipelineContext, shaderTagIdList, sorting);
        if (!perObjectData)
            drawing.perObjectData = PerObjectData.None;
        pipelineContext.context.DrawRenderers(pipelineContext.cullingResults, ref drawing, ref filtering);
    }
}
