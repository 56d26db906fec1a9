using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A projected shadow: the casters seen from the projector are drawn into the single-channel "_ProjectionShadowTexture",
/// then the receivers inside the projector's frustum are drawn with its receive material, which samples that texture
/// through "_ProjectionMatrix". The texture lives for one execution. Main thread.
/// </summary>
public sealed class ShadowProject : Projection
{
    public RenderTargetHandle rtHandle;
    public int castShadowLayerMask;
    public Material? overrideMaterial;

    public ShadowProject()
    {
        rtHandle.Init("_ProjectionShadowTexture");
    }

    /// <summary>The projector, the caster layers (without the projector's own layer) and the caster material.</summary>
    public void SetProjector(Projector? value, int casterLayerMask, Material? casterMaterial)
    {
        SetProjector(value);
        castShadowLayerMask = casterLayerMask;
        if (Engine.Object.IsAlive(value))
            castShadowLayerMask &= ~(1 << value.gameObject.layer);
        overrideMaterial = casterMaterial;
    }

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (!Engine.Object.IsAlive(projector))
            return;
        var parameters = default(ScriptableCullingParameters);
        GetCullingParameters(pipelineContext, ref parameters);
        parameters.cullingMask = unchecked((uint)(ProjectedLayers | castShadowLayerMask));
        var results = pipelineContext.context.Cull(ref parameters);
        RenderCasterShadow(pipelineContext, results);
        if (projector.material is not null)
            RenderInCullingResults(pipelineContext, results);
        // Released after the receivers, its only reader, have been drawn.
        var cmd = CommandBufferPool.Get("ShadowProject");
        cmd.ReleaseTemporaryRT(rtHandle.id);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Draws the casters into a new "_ProjectionShadowTexture" from the projector, then restores the camera's matrices.</summary>
    public void RenderCasterShadow(PipelineContext context, CullingResults results)
    {
        var p = projector!;
        var n = p.nearClipPlane;
        var f = p.farClipPlane;
        var size = p.orthographicSize;
        var projection = p.orthographic
            ? Matrix4x4.Ortho(-p.aspectRatio * size, p.aspectRatio * size, -size, size, n, f)
            : Matrix4x4.Perspective(p.fieldOfView, p.aspectRatio, n, f);
        var percent = isTransparent
            ? RtDimensionSize.Full
            : (context.featuresSetting as QZFeaturesSettings)?.sceneShadowProjector.rtSize ?? RtDimensionSize.Percent50;
        var descriptor = RenderTextures.GetColorRtDescriptor(context, percent, false);
        descriptor.colorFormat = RenderTextureFormat.R8;
        descriptor.width = Math.Max(1, descriptor.width);
        descriptor.height = Math.Max(1, descriptor.height);

        p.transform.GetPositionAndRotation(out var position, out var rotation);
        // This engine's projections look along +z, as the projector does: its world-to-local matrix is the view as it is.
        var view = Matrix4x4.Inverse(Matrix4x4.TRS(position, rotation, Vector3.One));
        var cmd = CommandBufferPool.Get("ShadowProject");
        cmd.SetViewProjectionMatrices(view, projection);
        cmd.GetTemporaryRT(rtHandle.id, descriptor, FilterMode.Bilinear);
        context.context.ExecuteCommandBuffer(cmd);
        cmd.Clear();

        var target = RenderTarget.Instance!;
        target.PushColorRt(context, rtHandle.Identifier(), RenderBufferAction.ColorOnlyStoreClearColor, RenderBufferAction.DepthMemoryless);
        if (isTransparent)
        {
            DrawWith(context, results, overrideMaterial, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, castShadowLayerMask, RenderingLayerMask.UICastShadow);
        }
        else
        {
            DrawWith(context, results, overrideMaterial, RenderQueueRange.opaque, SortingCriteria.CommonOpaque, castShadowLayerMask, RenderingLayerMask.SceneObj);
            DrawWith(context, results, overrideMaterial, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, castShadowLayerMask, RenderingLayerMask.SceneObj);
        }
        target.Pop(context, false);

        var camera = context.camera!;
        cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
