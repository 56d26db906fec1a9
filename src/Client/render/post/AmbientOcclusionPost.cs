/*
 * Applies ambient occlusion as a chain of material blits over the camera picture. IsOpening has to
 * run before Render: it caches the volume settings in m_Settings, and Render reads them without
 * checking the switch again. At the CameraRender step Execute calls Render, which copies the
 * picture, builds the occlusion in two alternating temporaries and composites the result into the
 * source target.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>
/// Darkens creases with a screen-space occlusion term computed from the camera depth map, at a percentage of the
/// camera size, and writes the composite back into the current intermediate target. Main thread.
/// </summary>
public sealed class AmbientOcclusionPost : IPost
{
    /// <summary>
    /// Refreshed only by IsOpening after its flag check passes; an early false leaves the previous
    /// value here.
    /// </summary>
    public AmbientOcclusion? m_Settings;

    public bool IsOpening(PipelineContext pipelineContext)
    {
        if (!PostProcessing.IsOpenPostComponent(pipelineContext, PostProcessingFlag.AmbientOcclusion))
            return false;
        m_Settings = VolumeManager.instance.stack.GetComponent<AmbientOcclusion>();
        return m_Settings is not null && m_Settings.openSSAO.value;
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.CameraRender)
            Render(pipelineContext);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.IncludeTransparentDepthMap;

    public PostProcessingFlag GetPostProcessingFlag() => PostProcessingFlag.AmbientOcclusion;

    /// <summary>"_ScreenSpaceOcclusionParams": (intensity, radius, size fraction, sample count).</summary>
    public static Vector4 OcclusionParams(AmbientOcclusion settings) =>
        new(settings.intensity.value, settings.radius.value, (int)settings.mode.value / 100f, settings.quaility.value);

    public void Render(PipelineContext pipelineContext)
    {
        // A missing piece returns before a buffer is taken from the pool, so the picture stays
        // unchanged.
        if (m_Settings is not { } settings || RenderTarget.Instance?.GetIntermediateColorRT() is not { } source
            || PostProcessing.SharedMaterial(pipelineContext, pipelineContext.resources?.postShaders.ambientOcclusion, "ambient-occlusion") is not { } material)
            return;
        var cmd = CommandBufferPool.Get("AmbientOcclusion");
        // With default intensity, radius and sample count and a mode numbered 50, this is (0.25,
        // 0.25, 0.5, 4).
        material.SetVector(AmbientOcclusionConstantBuffer.paramsId, OcclusionParams(settings));
        var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, settings.mode.value, needAlpha: false);
        // Keeps at least one texel per side when a small camera is scaled down.
        desc.width = Math.Max(1, desc.width);
        desc.height = Math.Max(1, desc.height);
        cmd.GetTemporaryRT(AmbientOcclusionConstantBuffer.rtHandle0, desc, FilterMode.Bilinear);
        cmd.GetTemporaryRT(AmbientOcclusionConstantBuffer.rtHandle1, desc, FilterMode.Bilinear);
        cmd.GetTemporaryRT(AmbientOcclusionConstantBuffer.rtHandle2, desc, FilterMode.Bilinear);
        cmd.Blit(source, AmbientOcclusionConstantBuffer.rtHandle0);
        // Passes 0 to 3 alternate between rtHandle1 and rtHandle2, so none reads the target it
        // writes. The result ends in rtHandle2, while rtHandle0 keeps the picture for the
        // composite.
        cmd.Blit(AmbientOcclusionConstantBuffer.rtHandle0, AmbientOcclusionConstantBuffer.rtHandle1, material, 0);
        cmd.Blit(AmbientOcclusionConstantBuffer.rtHandle1, AmbientOcclusionConstantBuffer.rtHandle2, material, 1);
        cmd.Blit(AmbientOcclusionConstantBuffer.rtHandle2, AmbientOcclusionConstantBuffer.rtHandle1, material, 2);
        cmd.Blit(AmbientOcclusionConstantBuffer.rtHandle1, AmbientOcclusionConstantBuffer.rtHandle2, material, 3);
        // Bound by name because rtHandle0 is the input of the pass 4 blit.
        cmd.SetGlobalTexture(AmbientOcclusionConstantBuffer.occlusionTexture, AmbientOcclusionConstantBuffer.rtHandle2);
        var color = settings.color.value;
        cmd.SetGlobalVector(AmbientOcclusionConstantBuffer.occlusionColor, new Vector4(color.r, color.g, color.b, color.a));
        cmd.Blit(AmbientOcclusionConstantBuffer.rtHandle0, source, material, 4);
        cmd.ReleaseTemporaryRT(AmbientOcclusionConstantBuffer.rtHandle0);
        cmd.ReleaseTemporaryRT(AmbientOcclusionConstantBuffer.rtHandle1);
        cmd.ReleaseTemporaryRT(AmbientOcclusionConstantBuffer.rtHandle2);
        // Render neither executes nor releases cmd itself; End receives it fully recorded, so add
        // new commands above this call.
        DepthOfFieldPost.End(pipelineContext, cmd);
    }
}
