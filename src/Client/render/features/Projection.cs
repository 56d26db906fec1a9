using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A perspective or orthographic projector drawn by this pipeline: culls with the projector's frustum, hands its
/// material the world-to-texture matrix "_ProjectionMatrix" and draws what lies inside with it. Main thread.
/// </summary>
public class Projection : ProjectorFrustum
{
    public readonly int projectionMatrixID = Shader.PropertyToID("_ProjectionMatrix");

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

    /// <summary>
    /// Projector space to texture space: divided by w, x and y run 0..1 across the frustum; z (before the divide) is the
    /// distance from the near plane as a fraction of the depth range.
    /// </summary>
    public void UpdateProjectionMatrix()
    {
        var p = projector!;
        var n = p.nearClipPlane;
        var f = p.farClipPlane;
        Matrix4x4 m;
        if (p.orthographic)
        {
            var left = p.aspectRatio * p.orthographicSize;
            m = Matrix4x4.Ortho(left, -left, p.orthographicSize, -p.orthographicSize, n, f);
        }
        else
        {
            m = Matrix4x4.Perspective(p.fieldOfView, p.aspectRatio, n, f);
            // The texture rows below are those of a projection looking along -z (w = -z): with this engine's +z one the
            // picture of a perspective projector would come out mirrored against an orthographic one. The z column is
            // the stored third row.
            m.M31 = -m.M31;
            m.M32 = -m.M32;
            m.M33 = -m.M33;
            m.M34 = -m.M34;
        }
        // Column-vector entries: m_rc is the stored M(c+1)(r+1).
        var result = m;
        result.M11 = -0.5f * m.M11;
        result.M31 = m.M31 + 0.5f * m.M34;
        result.M41 = m.M41 + 0.5f * m.M44;
        result.M22 = -0.5f * m.M22;
        result.M32 = m.M32 + 0.5f * m.M34;
        result.M42 = m.M42 + 0.5f * m.M44;
        result.M33 = 1f / (f - n);
        result.M43 = -n / (f - n);
        projectionMatrix = result;
    }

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
        var t = projector.transform;
        t.GetPositionAndRotation(out var position, out var rotation);
        var worldToProjector = Matrix4x4.Inverse(Matrix4x4.TRS(position, rotation, Vector3.One));
        material.SetMatrix(projectionMatrixID, worldToProjector * projectionMatrix);
        if (!isDraw)
            return;
        DrawWith(context, results, material, RenderQueueRange.opaque, SortingCriteria.CommonOpaque, ProjectedLayers, RenderingLayerMask.Default);
        DrawWith(context, results, material, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, ProjectedLayers, RenderingLayerMask.Default);
    }
}
