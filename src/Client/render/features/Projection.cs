using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A perspective or orthographic projector drawn by this pipeline: culls with the projector's frustum, hands its
/// material the world-to-texture matrix "_ProjectionMatrix" and draws what lies inside with it. Main thread.
/// </summary>
public class Projection : ProjectorFrustum
{
    public void SetIsDraw(bool value) => isDraw = value;

    public void SetIsInTransparent(bool value) => isTransparent = value;

    /// <summary>Takes the projector's frustum and texture matrix as they are now.</summary>
    public void SetProjector(Projector? value)
    {
        projector = value;
        if (Engine.Object.IsAlive(projector))
            UpdateFrustum();
    }

    public override void UpdateFrustum()
    {
        base.UpdateFrustum();
        UpdateProjectionMatrix();
    }

    /// <summary>The texture matrix of the projector's own kind (<see cref="ProjectorFrustum.UpdateProjectionMatrix(bool)"/>).</summary>
    public void UpdateProjectionMatrix() => UpdateProjectionMatrix(projector!.orthographic);

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (!Engine.Object.IsAlive(projector) || projector.material is null)
            return;
        var parameters = default(ScriptableCullingParameters);
        GetCullingParameters(pipelineContext, ref parameters);
        RenderInCullingResults(pipelineContext, pipelineContext.context.Cull(ref parameters));
    }

    /// <summary>"_ProjectionMatrix" on the projector's material; when drawing, the opaque then the transparent renderers inside with it.</summary>
    public void RenderInCullingResults(PipelineContext context, CullingResults results)
    {
        var material = projector!.material!;
        SetProjectionMatrix(material);
        if (!isDraw)
            return;
        DrawWith(context, results, material, RenderQueueRange.opaque, SortingCriteria.CommonOpaque, ProjectedLayers, RenderingLayerMask.Default);
        DrawWith(context, results, material, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, ProjectedLayers, RenderingLayerMask.Default);
    }
}
