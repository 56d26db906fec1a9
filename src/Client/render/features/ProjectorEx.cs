using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// The engine's projector drawn by this pipeline: the scene culled with the projector's (orthographic) frustum, and
/// what lies inside drawn again with the projector's material, which is handed the box's texture matrix
/// "_ProjectionMatrix". Its frustum is fixed at construction. Main thread.
/// </summary>
public sealed class ProjectorEx : ProjectorFrustum
{
    public ProjectorEx(Projector projector)
    {
        this.projector = projector;
        UpdateFrustum();
    }

    /// <summary>Always the orthographic box, whatever the projector's kind.</summary>
    public override void UpdateFrustum()
    {
        WriteCorners(true);
        UpdateProjectionMatrix(true);
    }

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (!Engine.Object.IsAlive(projector) || projector.material is not { } material)
            return;
        var parameters = default(ScriptableCullingParameters);
        GetCullingParameters(pipelineContext, ref parameters);
        var results = pipelineContext.context.Cull(ref parameters);
        RenderInCullingResults(pipelineContext, results, material);
    }

    private void RenderInCullingResults(PipelineContext context, CullingResults results, Material material)
    {
        // The engine's projector hands its material the projector's matrix; this engine's leaves that to the feature.
        SetProjectionMatrix(material);
        if (isTransparent)
            DrawWith(context, results, material, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, ProjectedLayers, RenderingLayerMask.Default);
        else
            DrawWith(context, results, material, RenderQueueRange.opaque, SortingCriteria.CommonOpaque, ProjectedLayers, RenderingLayerMask.Default);
    }
}
