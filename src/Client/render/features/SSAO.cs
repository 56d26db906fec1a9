using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A configurable feature of the pipeline asset that computes screen-space occlusion from the camera's depth into the
/// global "_ScreenSpaceOcclusionTexture" and switches the global keyword "_SCREEN_SPACE_OCCLUSION" for the shaders
/// drawn after it (the keyword keeps its last value between frames). Main thread, render time.
/// </summary>
public sealed class SSAO : BaseScriptableRender
{
    public const string Keyword = "_SCREEN_SPACE_OCCLUSION";

    private static readonly int ScreenSpaceOcclusionTexture = Shader.PropertyToID("_ScreenSpaceOcclusionTexture");
    private static readonly int ScreenSpaceOcclusionColor = Shader.PropertyToID("_ScreenSpaceOcclusionColor");

    public bool useSSAO;
    public float intensity;
    public float samleRadius;
    public int sampleCount;
    public RtDimensionSize rtSize = RtDimensionSize.Full;
    public Color color = new(0f, 0f, 0f, 0f);

    private readonly int paramsId = Shader.PropertyToID("_SSAOParams");
    private RenderTargetHandle rtHandle1;
    private RenderTargetHandle rtHandle2;

    public SSAO()
    {
        rtHandle1.Init("_SSAO_OcclusionTexture1");
        rtHandle2.Init("_SSAO_OcclusionTexture2");
    }

    /// <summary>The depth pre-pass the occlusion reads, while on.</summary>
    public override AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) =>
        useSSAO ? attributeFlag | AttributeFlag.ExpensivePreDepthMap : AttributeFlag.None;

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        var cmd = CommandBufferPool.Get("SSAO");
        if (!useSSAO || pipelineContext.resources?.featureMaterials.ssao is not { } material || !Engine.Object.IsAlive(material))
        {
            cmd.DisableShaderKeyword(Keyword);
            Execute(pipelineContext, cmd);
            return;
        }
        material.SetVector(paramsId, new Vector4(intensity, samleRadius, (float)rtSize / 100f, sampleCount));
        var target = RenderTarget.Instance!;
        var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, rtSize, needAlpha: false);
        cmd.GetTemporaryRT(rtHandle1.id, desc, FilterMode.Bilinear);
        // The occlusion pass reads depth only; a camera drawing straight into its own target has no colour texture to bind.
        var source = target.GetActiveColorRT();
        if (source.type == BuiltinRenderTextureType.CameraTarget)
            source = BuiltinRenderTextureType.None;
        cmd.Blit(source, rtHandle1.Identifier(), material, 0);
        cmd.GetTemporaryRT(rtHandle2.id, desc, FilterMode.Bilinear);
        cmd.Blit(rtHandle1.Identifier(), rtHandle2.Identifier(), material, 1);
        cmd.Blit(rtHandle2.Identifier(), rtHandle1.Identifier(), material, 2);
        // Texture 1 is not asked for again: a request under a held name hands out a fresh texture, and pass 3 would
        // read that instead of pass 2's result.
        cmd.Blit(rtHandle1.Identifier(), rtHandle2.Identifier(), material, 3);
        cmd.SetGlobalTexture(ScreenSpaceOcclusionTexture, rtHandle2.Identifier());
        cmd.SetGlobalVector(ScreenSpaceOcclusionColor, new Vector4(color.r, color.g, color.b, color.a));
        cmd.EnableShaderKeyword(Keyword);
        Execute(pipelineContext, cmd);
        target.RevertRenderTarget(pipelineContext);
    }

    /// <summary>A disposed pipeline leaves the occlusion off: the next one (another tier) may not compute it.</summary>
    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.PipelineDispose)
            Shader.DisableKeyword(Keyword);
    }

    private static void Execute(PipelineContext pipelineContext, CommandBuffer cmd)
    {
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
